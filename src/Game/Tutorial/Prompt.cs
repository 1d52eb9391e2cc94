using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Tutorial;

/// <summary>
/// One step of a level's tutorial: its dialog text and icon, the objects shown while it runs, the
/// objects whose interaction it locks, and a completion test. The tests are pure queries: they may
/// pass before the prompt starts (the tutorial then skips it) and are asked of prompts other than
/// the current one. Lock and unlock messages go out exactly once each, at start and at end.
/// </summary>
public abstract class Prompt : Component
{
    public const string LockMessage = "OnTutorialLock";
    public const string UnlockMessage = "OnTutorialUnlock";

    /// <summary>Text shown in the tutorial dialog; empty means no dialog for this prompt.</summary>
    public string DialogText = "";
    /// <summary>Index of the dialog icon; out of range means no icon.</summary>
    public int DialogIconIndex = -1;
    /// <summary>Objects shown while the prompt runs.</summary>
    public List<SceneObject?> PromptIcons = new();
    /// <summary>Objects told to lock while the prompt runs.</summary>
    public List<SceneObject?> LockInteraction = new();
    public AudioEventReference PromptCompletedSound = new();
    /// <summary>Wait after this prompt ends before the next one starts.</summary>
    public float AfterCompleteDelayInSeconds = 1f;
    /// <summary>Time the prompt stays up after its test first passes.</summary>
    public float LingerOnCompleteInSeconds;
    /// <summary>The sequence may jump past this prompt when a later one is already completed.</summary>
    public bool Skippable;
    /// <summary>Never started or shown; its test still counts for skipping ahead.</summary>
    public bool Phantom;

    public abstract bool IsCompleted();

    protected override void OnStart() => DropMissing();

    private void DropMissing()
    {
        PromptIcons.RemoveAll(static o => o == null || o.IsDestroyed);
        LockInteraction.RemoveAll(static o => o == null || o.IsDestroyed);
    }

    public virtual void StartPrompt()
    {
        DropMissing();
        foreach (var icon in PromptIcons) icon!.SetActive(true);
        foreach (var target in LockInteraction) target!.SendMessage(LockMessage);
    }

    public virtual void EndPrompt()
    {
        foreach (var icon in PromptIcons)
        {
            if (icon is { IsDestroyed: false }) icon.SetActive(false);
        }
        foreach (var target in LockInteraction)
        {
            if (target is { IsDestroyed: false }) target.SendMessage(UnlockMessage);
        }
        PromptCompletedSound.Post(Object);
    }
}

/// <summary>Completed from outside: a whimsy that names it calls <see cref="HandleEvent"/>.</summary>
public sealed class EventPrompt : Prompt
{
    public bool Completed;

    public void HandleEvent() => Completed = true;

    public override bool IsCompleted() => Completed;
}

/// <summary>Completed once the sphere gizmos have been turned, both ways counting, past a threshold.</summary>
public sealed class GizmoPrompt : Prompt
{
    /// <summary>Degrees of turning needed; the sum must exceed it.</summary>
    public float RotationThreshold = 90f;
    public float CumulativeRotation;

    /// <summary>One turn step of a gizmo, in degrees; counted whether or not the prompt is running.</summary>
    public void SendRotationInput(Component? gizmo, float delta) => CumulativeRotation += MathF.Abs(delta);

    public override bool IsCompleted() => CumulativeRotation > RotationThreshold;

    public override void EndPrompt()
    {
        base.EndPrompt();
        CumulativeRotation = 0f;
    }
}

/// <summary>Completed once the scene has started to unload since the prompt started.</summary>
public sealed class NextLevelPrompt : Prompt
{
    public bool bSceneUnloading;

    private SceneManager? _sceneManager;

    protected override void OnStart()
    {
        base.OnStart();
        _sceneManager = LevelManager.LiveSceneManager(Runtime);
        if (_sceneManager != null) _sceneManager.onSceneUnLoadStarted += OnSceneUnloadStarted;
    }

    protected override void OnDestroyed()
    {
        if (_sceneManager != null) _sceneManager.onSceneUnLoadStarted -= OnSceneUnloadStarted;
        _sceneManager = null;
    }

    public void OnSceneUnloadStarted() => bSceneUnloading = true;

    public override bool IsCompleted() => bSceneUnloading;
}
