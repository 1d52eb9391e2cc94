using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// The trigger volume at the front of the helix: it notices which planet stands there, shows its
/// name, world number, bonus badge and the play button (or the lock of a level not yet open), and
/// hands the planet to the main menu when play is pressed.
/// </summary>
public class PlanetSelector : Component
{
    public float MaxPlanetSelectDistance = 1f;
    public List<LevelSelectItem> Levels = new();
    public SelectedPlanetMenu? PlanetMenu;
    public string WorldText = "WORLD ";
    public MainMenu? MainMenuObject;
    public HelixPlanetMenu? HelixMenu;
    public bool bCheckPlanets = true;
    public int LevelIndex;
    public LevelSelectItem? SavedLevel;
    public bool UnlockLevel;
    public LevelStateData? StateData;
    public bool SelectedPlanet;
    public AudioEventReference SelectSound = new();

    public void OnTriggerEnter(Collider other)
    {
        var item = other.Object.GetComponentInParent<LevelSelectItem>();
        if (item != null && !Levels.Contains(item)) Levels.Add(item);
    }

    public void OnTriggerExit(Collider other)
    {
        var item = other.Object.GetComponentInParent<LevelSelectItem>(includeInactive: true);
        if (item != null) Levels.Remove(item);
    }

    protected override void OnUpdate()
    {
        Levels.RemoveAll(static l => l == null || l.IsDestroyed || !l.Enabled);
        if (!bCheckPlanets) return;
        if (HelixMenu?.MenuState != HelixPlanetMenu.HelixMenuState.USERCONTROLLED)
        {
            // Away from the player (settings, a question, a reset): the front is read afresh on return, save and all.
            SavedLevel = null;
            SelectedPlanet = false;
            return;
        }
        var c = GetClosestLevel();
        if (c == null) return;
        if (c != SavedLevel)
        {
            SavedLevel = c;
            var data = DataManager.Inst;
            StateData = data?.FindLevelDataByName(c.LevelFileName);
            if (StateData != null && data != null)
            {
                LevelIndex = data.FindLevelIndexByName(c.LevelFileName);
                UnlockLevel = data.HasCompletedLevel(c.LevelFileName) || data.GetProgressionNextLevelName() == c.LevelFileName || LevelIndex == 0;
                Panel?.SetLevelNameLabel(StateData.LevelDisplayName.ToUpperInvariant(), data.LevelNumberLabel(LevelIndex, WorldText), StateData.IsBonusLevel);
            }
        }
        if (Distance(c) < MaxPlanetSelectDistance)
        {
            if (SelectedPlanet) return;
            Panel?.ActivateUI(UnlockLevel);
            SelectedPlanet = true;
            PlaySelectSound();
        }
        else
        {
            Panel?.HidePlayButton();
            SelectedPlanet = false;
        }
    }

    /// <summary>The selection panel while it lives: the scene may destroy it before the selector.</summary>
    private SelectedPlanetMenu? Panel => PlanetMenu is { IsDestroyed: false } panel ? panel : null;

    /// <summary>The panel's play button while it lives; a destroyed one must not start a level.</summary>
    public Button? PlayButton => Panel?.PlayButton is { IsDestroyed: false } button ? button : null;

    private float Distance(LevelSelectItem item) => System.Numerics.Vector3.Distance(item.Transform.Position, Transform.Position);

    /// <summary>The play button.</summary>
    public void PlanetSelected()
    {
        LockSelection();
        MainMenuObject?.LevelButtonSelected(GetClosestLevel());
    }

    public void LockSelection()
    {
        HelixMenu?.StopInput();
        bCheckPlanets = false;
    }

    public void UnlockSelection()
    {
        HelixMenu?.ResumeInput();
        bCheckPlanets = true;
    }

    /// <summary>The planet in the volume nearest the selector; ties go to the one that entered first.</summary>
    public LevelSelectItem? GetClosestLevel()
    {
        LevelSelectItem? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var level in Levels)
        {
            if (level == null || level.IsDestroyed) continue;
            var d = Distance(level);
            if (d < bestDistance)
            {
                best = level;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The level at the front may be played and its play button shows.</summary>
    public bool CanPlaySelection => PlayButton != null && bCheckPlanets && SelectedPlanet && UnlockLevel && SavedLevel is { IsDestroyed: false } && HelixMenu?.MenuState == HelixPlanetMenu.HelixMenuState.USERCONTROLLED;

    public void PlaySelectSound() => SelectSound.Post(Object);

    protected override void OnDestroyed()
    {
        Levels.Clear();
        PlanetMenu = null;
        MainMenuObject = null;
        HelixMenu = null;
        SavedLevel = null;
        StateData = null;
    }
}
