using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// The script of a movie's set, filmed frame by frame to make the movie: the camera drifts in,
/// the sun rises from dusk, and the smog shrinks away as the first light comes.
/// </summary>
public sealed class MovieSet : Component
{
    public Transform? Dolly;
    public Vector3 DollyFrom;
    public Vector3 DollyTo;
    public float Duration = 5f;
    public Light? Sun;
    public float SunFrom = 0.15f;
    public float SunTo = 1.1f;
    public float SunStart = 1.5f;
    public float SunTime = 2f;
    public List<SceneObject> Smog = new();
    public float ClearStart = 2.2f;
    public float ClearTime = 1.6f;

    private readonly Dictionary<SceneObject, Vector3> _smogScale = new();
    private float _t;

    protected override void OnStart()
    {
        foreach (var puff in Smog) _smogScale[puff] = puff.Transform.LocalScale;
        Apply();
    }

    protected override void OnUpdate()
    {
        _t += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (Dolly != null) Dolly.LocalPosition = Vector3.Lerp(DollyFrom, DollyTo, Smooth(_t / Duration));
        if (Sun != null) Sun.Intensity = MathX.Lerp(SunFrom, SunTo, Smooth((_t - SunStart) / SunTime));
        var left = 1f - Smooth((_t - ClearStart) / ClearTime);
        foreach (var (puff, scale) in _smogScale)
        {
            if (puff.IsDestroyed) continue;
            puff.Transform.LocalScale = scale * left;
            puff.SetActive(left > 0.01f);
        }
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
