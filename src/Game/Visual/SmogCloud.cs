using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// Puffs of smog hanging over a polluted planet: the children of this object. They share one private
/// copy of their material, so fading it fades this cloud alone; each bobs gently on its own beat,
/// and puffs that would hang over the level's paths are left out so they never hide Teo or a
/// device. The cloud thins away when the level is won or when <see cref="Clear()"/> is called (a
/// clean-up can send "Clear" by name).
/// </summary>
public sealed class SmogCloud : Component
{
    /// <summary>Radius of the planet the cloud hangs over: the puffs' placements stand on it.</summary>
    public float Radius = 5f;
    /// <summary>How far each puff rises and sinks, in world units.</summary>
    public float BobHeight = 0.08f;
    /// <summary>Bobs per second.</summary>
    public float BobSpeed = 0.25f;
    /// <summary>Drift of the whole cloud about its up axis; a drifting cloud may pass over the paths.</summary>
    public float DriftDegreesPerSecond;
    /// <summary>Puffs whose foot lies closer than this to a path node of the planet are hidden.</summary>
    public float ClearOfNodes = 1.4f;
    public bool ClearOnWin = true;
    public float ClearDelay = 0.3f;
    public float ClearDuration = 2.5f;

    private readonly List<(Transform Puff, Vector3 Home, float Phase)> _puffs = new();
    private Material? _material;
    private float _opacity = 1f;
    private float _baseAlpha;
    private Routine? _clearing;
    private LevelManager? _level;

    /// <summary>1 while the smog hangs there, falling to 0 as it clears.</summary>
    public float Opacity => _opacity;

    /// <summary>The copy of the smog material this cloud's puffs share.</summary>
    public Material? Material => _material;

    protected override void OnStart()
    {
        Material? source = null;
        var renderers = GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var r in renderers)
        {
            if (r.Material == null) continue;
            source ??= r.Material;
            if (r.Material != source) continue;
            _material ??= source.Clone(source.Name + " (" + Name + ")");
            r.Material = _material;
        }
        _baseAlpha = _material?.Color.A ?? 1f;
        foreach (var child in Transform.Children)
        {
            // A golden-ratio spread keeps neighbouring puffs off each other's beat.
            _puffs.Add((child, child.LocalPosition, _puffs.Count * 2.39996f));
        }
        HideOverPaths();
        if (ClearOnWin)
        {
            _level = LevelManager.Inst;
            if (_level != null && !_level.IsDestroyed && _level.Object.Runtime == Object.Runtime) _level.onLevelWin += OnLevelWin;
            else _level = null;
        }
    }

    private void HideOverPaths()
    {
        if (ClearOfNodes <= 0f || PlanetGround.PlanetOf(Object) is not { } planet) return;
        var centre = planet.Transform.Position;
        var nodes = planet.GetComponentsInChildren<NavNode>();
        foreach (var (puff, _, _) in _puffs)
        {
            var foot = MathX.NormalizeSafe(puff.Position - centre) * Radius;
            foreach (var node in nodes)
            {
                if (Vector3.Distance(foot, MathX.NormalizeSafe(node.Transform.Position - centre) * Radius) >= ClearOfNodes) continue;
                puff.Object.SetActive(false);
                break;
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (_level != null) _level.onLevelWin -= OnLevelWin;
        _level = null;
    }

    protected override void OnUpdate()
    {
        var t = (float)Time.GameSeconds;
        if (DriftDegreesPerSecond != 0f) Transform.LocalRotation *= MathX.AngleAxis(DriftDegreesPerSecond * Time.DeltaTime, Vector3.UnitY);
        foreach (var (puff, rest, phase) in _puffs)
        {
            if (puff.Object.IsDestroyed) continue;
            var up = MathX.NormalizeSafe(rest);
            puff.LocalPosition = rest + up * (BobHeight * MathF.Sin(t * BobSpeed * MathF.Tau + phase));
        }
    }

    /// <summary>Thins the cloud away over <see cref="ClearDuration"/> seconds.</summary>
    public void Clear() => Clear(ClearDuration);

    /// <summary>Thins the cloud away over <paramref name="seconds"/> of game time, then hides its puffs.</summary>
    public void Clear(float seconds)
    {
        if (_clearing is { IsRunning: true } || _opacity <= 0f) return;
        _clearing = StartRoutine(Fade(0f, seconds));
    }

    private void OnLevelWin()
    {
        if (_clearing is { IsRunning: true } || _opacity <= 0f) return;
        _clearing = StartRoutine(Fade(ClearDelay, ClearDuration));
    }

    private IEnumerator<object?> Fade(float delay, float seconds)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        var from = _opacity;
        for (var elapsed = 0f; elapsed < seconds; elapsed += Time.DeltaTime)
        {
            SetOpacity(from * (1f - elapsed / seconds));
            yield return null;
        }
        SetOpacity(0f);
        foreach (var (puff, _, _) in _puffs)
        {
            if (!puff.Object.IsDestroyed) puff.Object.SetActive(false);
        }
    }

    private void SetOpacity(float opacity)
    {
        _opacity = Math.Clamp(opacity, 0f, 1f);
        if (_material != null) _material.Color = _material.Color.WithAlpha(_baseAlpha * _opacity);
    }
}
