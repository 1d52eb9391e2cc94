using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
namespace LittlePlanets.Game.Completion;

/// <summary>The grid's record of one house: its town node and the power state last shown.</summary>
public sealed class HouseObjs
{
    public TownNode? House;
    public bool Powered;
}

/// <summary>
/// The column of icons on the in-game interface: the hero at the top, then one icon per house of
/// the level, dark until the house has power and lit once it has. Pressing the hero's icon turns
/// the planet to him, pressing a house turns the planet until that house faces the camera. The
/// grid lives on the persistent menu and rebuilds itself for every level; power is compared once
/// a second, not every frame.
/// </summary>
public sealed class HouseGrid : Component
{
    public const string TeoButtonName = "FindTeoButton";

    public List<HouseObjs> Houses = new();
    /// <summary>Icon of a powered house.</summary>
    public string TurnedOnSprite = ArtIcons.HouseLit;
    /// <summary>Icon of an unpowered house.</summary>
    public string TurnedOffSprite = ArtIcons.House;
    /// <summary>Icon of the hero.</summary>
    public string TeoSprite = ArtIcons.Hero;
    /// <summary>Width and height of an icon in interface units.</summary>
    public Vector2 SpriteSize = new(96, 96);
    /// <summary>Gap between two icons of the column.</summary>
    public float SpacingBetweenSprites = 10f;
    /// <summary>Seconds of the slide and fade tweens.</summary>
    public float PositionTweenTime = 1f;
    /// <summary>The icons in column order: 0 is the hero, k + 1 is house k.</summary>
    public List<Sprite> HouseSprites = new();
    /// <summary>Posted when a house becomes powered.</summary>
    public AudioEventReference HouseOnSound = new();
    /// <summary>Game time of the next power check.</summary>
    public float NextUpdate;
    /// <summary>The application is paused (the window lost the focus); no checks run.</summary>
    public bool Paused;

    private SceneManager? _sceneManager;
    private PlatformServices? _platform;

    protected override void OnEnable()
    {
        _sceneManager = LevelManager.LiveSceneManager(Runtime);
        if (_sceneManager != null)
        {
            _sceneManager.onSceneLoadedTransitionComplete += BuildNewGrid;
            _sceneManager.onSceneUnLoadStarted += ResetHouseGrid;
        }
        _platform = Runtime.Platform;
        _platform.FocusChanged += OnFocusChanged;
    }

    protected override void OnDisable()
    {
        if (_sceneManager != null)
        {
            _sceneManager.onSceneLoadedTransitionComplete -= BuildNewGrid;
            _sceneManager.onSceneUnLoadStarted -= ResetHouseGrid;
        }
        _sceneManager = null;
        if (_platform != null) _platform.FocusChanged -= OnFocusChanged;
        _platform = null;
    }

    protected override void OnDestroyed()
    {
        Houses.Clear();
        HouseSprites.Clear();
    }

    private void OnFocusChanged(bool focused) => Paused = !focused;

    public void BuildNewGrid()
    {
        // A second arrival while a build waits would lay a second column over the first.
        if (Houses.Count == 0 && !_building && IsActiveAndEnabled)
        {
            _building = true;
            StartRoutine(NewSceneLoadedLater());
        }
    }

    private bool _building;

    // Real time: a game paused as it arrives (the window lost the focus) still gets its column.
    private IEnumerator NewSceneLoadedLater()
    {
        yield return new WaitRealSeconds(1f);
        _building = false;
        NewSceneLoaded();
    }

    public void NewSceneLoaded()
    {
        if (HouseSprites.Count > 0) return;
        var level = LiveLevel.Of(Runtime);
        var puzzle = level?.PuzzleInst ?? Runtime.FindObjectOfType<Puzzle>();
        if (puzzle == null || puzzle.IsDestroyed) return;
        foreach (var town in puzzle.GetTownNotes())
        {
            if (town == null || town.IsDestroyed) continue;
            Houses.Add(new HouseObjs { House = town, Powered = town.bPowered });
        }
        OpenHouses();
    }

    /// <summary>The icon's place in the column: each one sits an icon and a gap below the one before (Y down).</summary>
    public Vector3 SlotPosition(int index) => new(0f, index * (SpriteSize.Y + SpacingBetweenSprites), 0f);

    public void OpenHouses()
    {
        var menu = Runtime.FindObjectOfType<GameMenu>();
        var layer = Transform.Parent?.Object.Layer ?? Object.Layer;
        var size = new Vector2(MathF.Truncate(SpriteSize.X), MathF.Truncate(SpriteSize.Y));
        for (var i = 0; i <= Houses.Count; i++)
        {
            var house = i == 0 ? null : Houses[i - 1].House;
            var icon = new SceneObject(i == 0 ? TeoButtonName : "House" + (i - 1)) { Layer = layer };
            icon.Transform.SetParent(Transform, keepWorldPose: false);
            icon.Transform.LocalScale = Vector3.One;
            icon.Transform.LocalPosition = Vector3.Zero;
            icon.AddComponent<UiRect>().SizeDelta = size;
            var sprite = icon.AddComponent<Sprite>();
            sprite.Icon = i == 0 ? TeoSprite : TurnedOffSprite;
            sprite.Color = Color.White;
            HouseSprites.Add(sprite);
            var button = icon.AddComponent<Button>();
            button.ClickSound = false;
            if (menu != null)
            {
                if (i == 0) button.AddCall(menu.Object, nameof(GameMenu.FindTeo));
                else if (house != null) button.AddCall(menu.Object, nameof(GameMenu.RotateToObject), house.Transform);
            }
            // The column is the interface's, not the game's: it unrolls even while the game's clock stands.
            Runtime.Tweens.MoveLocal(icon, SlotPosition(i)).Over(PositionTweenTime).IgnoringTimeScale();
        }
        NextUpdate = 0f;
    }

    protected override void OnUpdate()
    {
        var now = Time.GameSeconds;
        if (Paused || now <= NextUpdate || Houses.Count == 0) return;
        NextUpdate = now + 1f;
        for (var k = 0; k < Houses.Count; k++)
        {
            var record = Houses[k];
            if (record.House == null || record.House.IsDestroyed || record.Powered == record.House.bPowered) continue;
            record.Powered = record.House.bPowered;
            UpdateSprite(k + 1, record.Powered);
            if (record.Powered) HouseOnSound.Post(Object);
        }
    }

    /// <summary>Lit when powered or once the level is won, dark otherwise.</summary>
    public void UpdateSprite(int Index, bool TurnedOn)
    {
        if (Index < 0 || Index >= HouseSprites.Count) return;
        var won = LiveLevel.Of(Runtime) is { isWon: true };
        HouseSprites[Index].Icon = TurnedOn || won ? TurnedOnSprite : TurnedOffSprite;
    }

    public void ShowSprites() => ToggleSprites(true);
    public void HideSprites() => ToggleSprites(false);

    /// <summary>Slides the icons into the column and fades them in, or collapses them to the top and fades them out.</summary>
    public void ToggleSprites(bool Show)
    {
        for (var i = 0; i < HouseSprites.Count; i++)
        {
            var sprite = HouseSprites[i];
            if (sprite == null || sprite.IsDestroyed) continue;
            Runtime.Tweens.MoveLocal(sprite.Object, Show ? SlotPosition(i) : Vector3.Zero).Over(PositionTweenTime).IgnoringTimeScale();
            Runtime.Tweens.Fade(sprite, Show ? 1f : 0f).Over(PositionTweenTime).IgnoringTimeScale();
        }
    }

    /// <summary>The level starts to unload: no checks for ten seconds, and the column goes.</summary>
    public void ResetHouseGrid()
    {
        NextUpdate = Time.GameSeconds + 10f;
        // A build still waiting belongs to the level that leaves.
        StopAllRoutines();
        _building = false;
        foreach (var sprite in HouseSprites)
        {
            if (sprite != null && !sprite.IsDestroyed) Runtime.Destroy(sprite.Object);
        }
        HouseSprites.Clear();
        Houses.Clear();
    }

    public void DeleteHouseGrid() => ResetHouseGrid();
}
