using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Tutorial;

/// <summary>Completed once the level manager has announced the win since the prompt started.</summary>
public sealed class WinLevelPrompt : Prompt
{
    public bool bLevelWon;

    private LevelManager? _level;

    protected override void OnStart()
    {
        base.OnStart();
        _level = LiveLevel.Of(Runtime);
        if (_level != null) _level.onLevelWin += OnLevelWin;
    }

    protected override void OnDestroyed()
    {
        if (_level != null) _level.onLevelWin -= OnLevelWin;
        _level = null;
    }

    public void OnLevelWin() => bLevelWon = true;

    public override bool IsCompleted() => bLevelWon;
}

/// <summary>Completed once the planet has been turned so that an object on it faces the camera.</summary>
public sealed class RotateWorldPrompt : Prompt
{
    public SceneObject? ObjectOnWorld;
    public float AngleWithinDegrees = 15f;

    public override bool IsCompleted()
    {
        var world = LiveLevel.Of(Runtime)?.world;
        var camera = GameCamera.Main(Runtime);
        if (ObjectOnWorld is not { IsDestroyed: false } obj || world == null || camera == null) return false;
        var fromCentre = obj.Transform.Position - world.Transform.Position;
        var toCamera = camera.Transform.Position;
        if (fromCentre.LengthSquared() < 1e-12f || toCamera.LengthSquared() < 1e-12f) return false;
        return Vector3.Dot(Vector3.Normalize(fromCentre), Vector3.Normalize(toCamera)) > MathF.Cos(AngleWithinDegrees * MathF.PI / 180f);
    }
}

/// <summary>Completed while the hero stands on a node (the node he stopped at).</summary>
public sealed class MoveToNodePrompt : Prompt
{
    public NavNode? node;

    public override bool IsCompleted()
    {
        var player = LiveLevel.Of(Runtime)?.PlayerInst;
        return node != null && player != null && player.CurrentNodeStoppedAt() == node;
    }
}

/// <summary>Completed once two dynamic links are joined; missing links count as joined.</summary>
public sealed class DynamicLinkPrompt : Prompt
{
    public DynamicLink? LinkObject1;
    public DynamicLink? LinkObject2;

    public override bool IsCompleted()
    {
        var a = LinkObject1?.Connectable;
        var b = LinkObject2?.Connectable;
        if (a == null || b == null) return true;
        return a.Contains(b);
    }
}
