using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Tutorial;

/// <summary>
/// Runs a level's tutorial: starts its prompts in order once the level's arrival transition has
/// finished, shows each in the in-game menu's dialog, lets a completed prompt linger, waits before
/// the next, skips prompts already done, jumps ahead past skippable prompts when a later one is
/// done, and ends everything when the scene starts to unload.
/// </summary>
public sealed class TutorialManager : Component
{
    public List<Prompt?> PromptSequence = new();
    /// <summary>Wait before the prompt reached by a skip-ahead starts.</summary>
    public float SkipAheadPromptDelayTime = 0.1f;
    /// <summary>The prompt started now, or none between prompts.</summary>
    public Prompt? CurrentPrompt;
    /// <summary>Index of the current or next prompt.</summary>
    public int CurrentPromptIndex;
    /// <summary>Wait before the next prompt starts.</summary>
    public float StartPromptDelayTime;
    /// <summary>The in-game menu's dialog.</summary>
    public TutorialDialog? Dialog;
    public bool SequenceActive;
    /// <summary>The current prompt is completed and waits out its linger time.</summary>
    public bool IsPromptLingering;

    private const string GameMenuTag = "GameMenu";

    private SceneManager? _sceneManager;
    private Routine? _startDelayed;
    private Routine? _endDelayed;
    private bool _warnedNoDialog;

    protected override void OnStart()
    {
        PromptSequence.RemoveAll(static p => p == null || p.IsDestroyed);
        CurrentPromptIndex = 0;
        Dialog = MenuDialog() ?? Dialog;
        _sceneManager = LevelManager.LiveSceneManager(Runtime);
        if (_sceneManager != null)
        {
            _sceneManager.onSceneLoadedTransitionComplete += StartSequence;
            _sceneManager.onSceneUnLoadStarted += EndSequence;
        }
        else
        {
            // A level opened on its own (development tools) has no transition to wait for.
            StartSequence();
        }
    }

    protected override void OnDestroyed()
    {
        if (_sceneManager != null)
        {
            _sceneManager.onSceneLoadedTransitionComplete -= StartSequence;
            _sceneManager.onSceneUnLoadStarted -= EndSequence;
        }
        _sceneManager = null;
    }

    /// <summary>The dialog that sits in the in-game menu, found by the menu's tag.</summary>
    private TutorialDialog? MenuDialog() =>
        Runtime.FindWithTag(GameMenuTag)?.GetComponentInChildren<TutorialDialog>(includeInactive: true);

    private TutorialDialog? CurrentDialog
    {
        get
        {
            if (Dialog is { IsDestroyed: false }) return Dialog;
            Dialog = MenuDialog();
            if (Dialog == null && !_warnedNoDialog)
            {
                _warnedNoDialog = true;
                Log.Warning($"'{Name}' found no tutorial dialog on the in-game menu; prompts run without text.", Object);
            }
            return Dialog;
        }
    }

    public void StartSequence()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        CurrentDialog?.Init();
        CurrentPromptIndex = FindFirstValidPrompt(0);
        if (CurrentPromptIndex >= PromptSequence.Count) return;
        SequenceActive = true;
        StartPrompt();
    }

    public void EndSequence()
    {
        CancelPending();
        EndPrompt();
        SequenceActive = false;
        CurrentDialog?.Close();
    }

    /// <summary>The first index from <paramref name="StartingIndex"/> whose prompt is neither phantom nor completed; the count when none.</summary>
    public int FindFirstValidPrompt(int StartingIndex)
    {
        var i = Math.Max(0, StartingIndex);
        while (i < PromptSequence.Count)
        {
            var p = PromptSequence[i];
            if (p != null && !p.IsDestroyed && !p.Phantom && !p.IsCompleted()) return i;
            i++;
        }
        return PromptSequence.Count;
    }

    public void StartPrompt()
    {
        IsPromptLingering = false;
        if (CurrentPromptIndex < 0 || CurrentPromptIndex >= PromptSequence.Count) return;
        var prompt = PromptSequence[CurrentPromptIndex];
        if (prompt == null || prompt.IsDestroyed) return;
        CurrentPrompt = prompt;
        prompt.StartPrompt();
        var dialog = CurrentDialog;
        if (dialog == null) return;
        if (string.IsNullOrEmpty(prompt.DialogText))
        {
            dialog.Close();
            return;
        }
        dialog.SetDialogIconAndText(prompt.DialogIconIndex, prompt.DialogText);
        dialog.Display();
    }

    public void EndPrompt()
    {
        var prompt = CurrentPrompt;
        if (prompt == null) return;
        var dialog = CurrentDialog;
        if (SequenceActive) dialog?.Hide();
        else dialog?.Close();
        if (!prompt.IsDestroyed) prompt.EndPrompt();
        StartPromptDelayTime = prompt.AfterCompleteDelayInSeconds;
        CurrentPrompt = null;
    }

    public void ContinueSequence()
    {
        if (CurrentPromptIndex >= 0 && CurrentPromptIndex < PromptSequence.Count)
        {
            StopRoutine(_startDelayed);
            _startDelayed = StartRoutine(StartPromptDelayed());
        }
        else
        {
            SequenceActive = false;
        }
    }

    /// <summary>
    /// While the prompt at the current index and those after it are skippable, a later prompt that is
    /// already completed lets the sequence jump past it; <paramref name="SkipToIndex"/> is the first
    /// valid prompt after it.
    /// </summary>
    public bool ShouldSkipAhead(out int SkipToIndex)
    {
        SkipToIndex = -1;
        var i = CurrentPromptIndex;
        while (true)
        {
            if (i < 0 || i + 1 >= PromptSequence.Count) return false;
            var here = PromptSequence[i];
            if (here == null || !here.Skippable) return false;
            var next = PromptSequence[i + 1];
            if (next != null && next.IsCompleted())
            {
                SkipToIndex = FindFirstValidPrompt(i + 2);
                return true;
            }
            i++;
        }
    }

    protected override void OnUpdate()
    {
        if (!IsPromptLingering && CurrentPrompt is { IsDestroyed: false } prompt && prompt.IsCompleted())
        {
            IsPromptLingering = true;
            StopRoutine(_endDelayed);
            _endDelayed = StartRoutine(EndPromptDelayed(prompt.LingerOnCompleteInSeconds));
        }
        if (SequenceActive && ShouldSkipAhead(out var target))
        {
            CancelPending();
            EndPrompt();
            IsPromptLingering = false;
            StartPromptDelayTime = SkipAheadPromptDelayTime;
            CurrentPromptIndex = target;
            ContinueSequence();
        }
    }

    private void CancelPending()
    {
        StopRoutine(_endDelayed);
        StopRoutine(_startDelayed);
        _endDelayed = null;
        _startDelayed = null;
    }

    public IEnumerator StartPromptDelayed()
    {
        yield return new WaitSeconds(StartPromptDelayTime);
        _startDelayed = null;
        StartPrompt();
    }

    public IEnumerator EndPromptDelayed(float EndPromptDelayTime)
    {
        yield return new WaitSeconds(EndPromptDelayTime);
        _endDelayed = null;
        EndPrompt();
        IsPromptLingering = false;
        CurrentPromptIndex = FindFirstValidPrompt(CurrentPromptIndex + 1);
        ContinueSequence();
    }
}
