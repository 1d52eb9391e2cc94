using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// The star background of the screens around the levels: five sheets whose material alpha is
/// driven together. The two nearest sheets keep their own share of the alpha (<see cref="startAlpha"/>),
/// so a fade never brightens them past how the scene made them, and they shift further than the
/// rest when the background moves, for depth.
/// </summary>
public sealed class Stars : Component
{
    public const float FadeSeconds = 2f;

    public SceneObject? bgFar;
    public SceneObject? bgMed;
    public SceneObject? bgClose;
    public SceneObject? bgGradient;
    public SceneObject? bgNew;
    /// <summary>Alpha of <see cref="bgClose"/>'s material as the scene made it.</summary>
    public float startAlpha = 1f;
    /// <summary>Keep the sheets as they are instead of fading them in.</summary>
    public bool bSkipFirstFade;

    private const string FadeName = "Stars.Fade";

    public static Stars? Inst => Runtime.Current?.Singleton<Stars>();

    protected override void OnCreate() => Runtime.SetSingleton(this);

    // The sheets make their materials as they are created; read them once every object exists.
    protected override void OnStart()
    {
        if (Material(bgClose) is { } close) startAlpha = close.Color.A;
        if (bSkipFirstFade) return;
        foreach (var layer in Layers) SetAlpha(layer, 0f);
        FadeIn();
    }

    protected override void OnDestroyed() => Runtime.ClearSingleton(this);

    /// <summary>Sets the far sheets to alpha <paramref name="f"/> and the near ones to their share of it.</summary>
    public void SetColor(float f)
    {
        SetAlpha(bgFar, f);
        SetAlpha(bgGradient, f);
        SetAlpha(bgNew, f);
        SetAlpha(bgMed, startAlpha * f);
        SetAlpha(bgClose, startAlpha * f);
    }

    public void FadeIn()
    {
        Runtime.Tweens.Stop(FadeName);
        Runtime.Tweens.Value(Object, 0f, 1f, SetColor).Over(FadeSeconds).Named(FadeName);
    }

    /// <summary>Fades out after a moment and then removes the background.</summary>
    public void FadeOut()
    {
        Log.Info("Fade Out", this);
        Runtime.Tweens.Stop(FadeName);
        Runtime.Tweens.Value(Object, 1f, 0f, SetColor).Over(FadeSeconds).After(FadeSeconds).Named(FadeName);
        Runtime.Destroy(Object, 2f * FadeSeconds);
    }

    /// <summary>Moves the background to depth <c>pos.Z</c>; the middle sheet rises to <c>pos.Y</c>, the near one twice as far.</summary>
    public void MoveTo(Vector3 pos, float time, Ease easeType)
    {
        var p = Transform.Position;
        Runtime.Tweens.Move(Object, new Vector3(p.X, p.Y, pos.Z)).Over(time).Easing(easeType);
        if (bgMed != null) Runtime.Tweens.MoveLocal(bgMed, WithY(bgMed, pos.Y)).Over(time).Easing(easeType);
        if (bgClose != null) Runtime.Tweens.MoveLocal(bgClose, WithY(bgClose, 2f * pos.Y)).Over(time).Easing(easeType);
    }

    private SceneObject?[] Layers => [bgFar, bgMed, bgClose, bgGradient, bgNew];

    private static Vector3 WithY(SceneObject o, float y) => o.Transform.LocalPosition with { Y = y };

    private static Material? Material(SceneObject? layer) => layer?.GetComponent<MeshRenderer>()?.OwnMaterial;

    private static void SetAlpha(SceneObject? layer, float alpha)
    {
        if (Material(layer) is { } m) m.Color = Color.White.WithAlpha(alpha);
    }
}
