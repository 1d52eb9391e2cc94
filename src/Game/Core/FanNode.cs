/*
 * Arrivals only raise a count; the update then walks the angle up to 90 degrees per arrival and
 * writes it to the fan, while the stop sound follows disabling or the start of a scene unload.
 */
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Core;

/// <summary>A node whose fan turns a quarter turn, one degree a frame, each time the hero arrives.</summary>
public class FanNode : NavNode
{
    public AudioEventReference StartFanEvent = new();
    public AudioEventReference StopFanEvent = new();
    public SceneObject? MyFan;
    /// <summary>Quarter turns owed.</summary>
    public int rot;
    /// <summary>Current angle, degrees.</summary>
    public float rotation;

    private SceneManager? _sceneManager;

    protected override void OnStart() => StartFanEvent.Post(Object);

    protected override void OnEnable()
    {
        // Kept so that disabling unsubscribes from this same manager, whatever the lookup would
        // return by then.
        _sceneManager = LevelManager.LiveSceneManager(Runtime);
        if (_sceneManager != null) _sceneManager.onSceneUnLoadStarted += StopSound;
    }

    protected override void OnDisable()
    {
        if (_sceneManager != null) _sceneManager.onSceneUnLoadStarted -= StopSound;
        _sceneManager = null;
        StopSound();
    }

    public override void PlayerOnNode(Player PlayerInst)
    {
        base.PlayerOnNode(PlayerInst);
        rot++;
    }

    public void StopSound() => StopFanEvent.Post(Object);

    protected override void OnUpdate()
    {
        // Arrivals during a turn add up: at rot 2 and rotation 30 the target is 180, reached after
        // 150 more frames.
        var target = rot * 90f;
        if (rotation < target) rotation = MathF.Min(rotation + 1f, target);
        if (MyFan != null) MyFan.Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, rotation, 0f);
    }
}
