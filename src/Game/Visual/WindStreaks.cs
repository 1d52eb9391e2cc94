using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// Draws the wind of a wind volume as pale streaks that run through its box, in the direction
/// the wind blows, fading in where they enter and out where they leave: where a turbine would
/// spin, and which way it must face, is there to see. The streaks turn with the volume, so a
/// fan's streaks show where it blows now. Sits beside the wind cone and its box collider.
/// </summary>
public sealed class WindStreaks : Component
{
    public int Count = 7;
    /// <summary>Travel speed, units per second.</summary>
    public float Speed = 1.1f;
    /// <summary>Length of one streak, units.</summary>
    public float Length = 0.4f;
    public float Width = 0.035f;
    public Color Tint = new(0.92f, 0.97f, 1f, 0.85f);
    /// <summary>Share of the box's height, from its floor, that the streaks keep to (low over the ground reads as wind).</summary>
    public float HeightShare = 0.6f;
    public int Seed = 7;

    private readonly List<(LineRenderer Line, Vector2 Across, float Phase)> _streaks = new();
    private Vector3 _along;
    private Vector3 _side;
    private Vector3 _up;
    private Vector3 _start;
    private float _travel;

    /// <summary>The streaks, for looking at.</summary>
    public IEnumerable<LineRenderer> Lines => _streaks.Select(s => s.Line);

    protected override void OnStart()
    {
        var box = GetComponent<BoxCollider>();
        var cone = GetComponent<Devices.WindCone>();
        if (box == null || cone == null)
        {
            Log.Warning($"{Object.Name} needs a wind cone and its box to draw its wind", Object);
            return;
        }
        _along = MathX.NormalizeSafe(cone.LocalSpaceWindDirection);
        if (_along == Vector3.Zero) return;
        _up = MathF.Abs(_along.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        _side = Vector3.Normalize(Vector3.Cross(_up, _along));
        _up = Vector3.Cross(_along, _side);
        var half = box.Size * 0.5f;
        float Extent(Vector3 axis) => MathF.Abs(axis.X) * half.X + MathF.Abs(axis.Y) * half.Y + MathF.Abs(axis.Z) * half.Z;
        var alongHalf = Extent(_along);
        var sideHalf = Extent(_side);
        var upHalf = Extent(_up);
        _travel = 2f * alongHalf + Length;
        _start = box.Center - _along * (alongHalf + Length);
        var random = new Random(Seed);
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("Streak" + i);
            o.Transform.SetParent(Transform, false);
            var line = o.AddComponent<LineRenderer>();
            line.UseWorldSpace = false;
            line.Width = Width;
            line.Material = ArtMaterials.WindStreak;
            line.PositionCount = 2;
            var across = new Vector2(
                (random.NextSingle() * 2f - 1f) * sideHalf * 0.9f,
                -upHalf + (0.15f + random.NextSingle() * 0.85f) * 2f * upHalf * HeightShare);
            _streaks.Add((line, across, (i + random.NextSingle() * 0.6f) / Count));
        }
        Place();
    }

    protected override void OnLateUpdate() => Place();

    private void Place()
    {
        if (_streaks.Count == 0) return;
        var cycle = _travel / Math.Max(0.01f, Speed);
        foreach (var (line, across, phase) in _streaks)
        {
            var t = (Time.GameSeconds / cycle + phase) % 1f;
            var head = _start + _along * (t * _travel) + _side * across.X + _up * across.Y;
            line.SetPosition(0, head - _along * Length);
            line.SetPosition(1, head);
            // In from nothing at the box's edge and out again at the far one; the tail always thinner.
            var fade = MathF.Min(1f, MathF.Min(t, 1f - t) * 5f);
            line.EndColor = Tint * new Color(1f, 1f, 1f, fade);
            line.StartColor = Tint * new Color(1f, 1f, 1f, 0f);
        }
    }
}
