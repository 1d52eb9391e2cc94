using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// Keeps a UI element over a 3D object: each frame, after the object has moved, the element's
/// pivot goes to the object's screen point (the next-level button over the floating next planet).
/// Without a target the element stays where it is.
/// </summary>
public sealed class AttachUIToWorld : Component
{
    /// <summary>The 3D camera; the main camera when the component is created.</summary>
    public Camera? MainCamera;
    /// <summary>The first button on the object or its children, taken when created.</summary>
    public Button? ButtonData;
    /// <summary>The 3D object to follow; none leaves the element where it is.</summary>
    public Transform? TargetObject;

    protected override void OnCreate()
    {
        MainCamera ??= GameCamera.Main(Runtime);
        ButtonData ??= GetComponentInChildren<Button>(includeInactive: true);
    }

    protected override void OnLateUpdate() => UpdateNow();

    /// <summary>Places the element over its target at once (the next-level button asks when it is shown).</summary>
    public void UpdateNow()
    {
        if (TargetObject == null || TargetObject.Object.IsDestroyed) return;
        var camera = MainCamera is { IsDestroyed: false, IsActiveAndEnabled: true } ? MainCamera : MainCamera = GameCamera.Main(Runtime);
        var rect = GetComponent<UiRect>();
        if (camera == null || rect == null) return;
        var p = camera.WorldToScreenPoint(TargetObject.Position);
        rect.MovePivotTo(new Vector2(p.X, p.Y));
    }
}
