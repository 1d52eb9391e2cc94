using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>Fades of whole menu pieces: a widget subtree through its group, a 3D object through its renderers and those below.</summary>
public static class MenuFades
{
    public static Tween? Fade(SceneObject? obj, float alpha, float seconds)
    {
        if (obj == null || obj.IsDestroyed || obj.Runtime is not { } runtime) return null;
        if (obj.GetComponent<UiRect>() != null || obj.GetComponent<UiGroup>() != null)
        {
            var group = obj.GetComponent<UiGroup>() ?? obj.AddComponent<UiGroup>();
            return runtime.Tweens.Fade(group, alpha, obj).Over(seconds);
        }
        return runtime.Tweens.Fade(obj, alpha).WithChildren().Over(seconds);
    }

    /// <summary>The alpha at once, with any fade under way stopped.</summary>
    public static void SetNow(SceneObject? obj, float alpha)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.GetComponent<UiRect>() != null || obj.GetComponent<UiGroup>() != null)
        {
            MovableMenu.SetAlphaNow(obj, alpha);
            return;
        }
        Fade(obj, alpha, 0f);
    }
}
