using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Input;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Core;

/// <summary>
/// Assembles a level when its scene starts (planet, route finder, hero, next-level button, music)
/// and declares the win the first time the puzzle is solved. Also the level's small service point
/// for the hero, the world, the tap marker and the world-rotation lock.
/// </summary>
[ExecutionOrder(-200)]
public class LevelManager : Component
{
    public const string WorldTag = "World";
    public const string NoWorldMessage = "You need to add the 'World' tag to the world object";

    private bool bWon;
    private SceneObject? _world;
    private SceneObject? _levelRoot;
    private Puzzle? _PuzzleInst;
    private Player? _PlayerInst;
    private NodePathTraverser? _NodePathTraverser;
    private NextLevelWorldButton? _NextLevelButtonInstance;
    private UserTapPing? _UserTapPing;

    public Template? NextLevelButtonPrefab;
    public SceneObject? NextLevelMesh;
    public Template? playerPrefab;
    public AudioEventReference OnLevelStartEventCue = new();
    public AudioEventReference OnLevelExitToMainMenuEvent = new();
    public AudioEventReference OnLevelCompleteEvent = new();
    public ItemType startItem = ItemType.MAX;
    public bool StartWithBattery;
    public bool StartBatteryCharged;

    /// <summary>Raised once, when the level is won, before the win is saved.</summary>
    public event Action? onLevelWin;

    /// <summary>The current runtime's level manager; the next level's replaces it.</summary>
    public static LevelManager? Inst => Runtime.Current?.Singleton<LevelManager>();

    public SceneObject? world => _world;
    public SceneObject? levelRoot => _levelRoot;
    public Player? PlayerInst => _PlayerInst;
    public bool isWon => bWon;
    public NodePathTraverser? NodePathTraverser => _NodePathTraverser;
    public NextLevelWorldButton? NextLevelButtonInstance => _NextLevelButtonInstance;
    public Puzzle? PuzzleInst => _PuzzleInst;

    protected override void OnCreate() => Runtime.SetSingleton<LevelManager>(this);

    protected override void OnStart()
    {
        _levelRoot = Transform.Parent?.Object;
        // A level may hold more than one planet (joined by teleport doors): the one with the puzzle
        // is the level's world, and the route finder gets the nodes of all of them.
        var worlds = Runtime.FindAllWithTag(WorldTag);
        _world = worlds.FirstOrDefault(w => w.GetComponentInChildren<Puzzle>() != null) ?? worlds.FirstOrDefault();
        if (_world == null)
        {
            Log.Warning(NoWorldMessage, this);
            return;
        }
        _PuzzleInst = _world.GetComponentInChildren<Puzzle>();

        _NodePathTraverser = GetComponent<NodePathTraverser>();
        var nodes = new List<NavNode>(_world.GetComponentsInChildren<NavNode>());
        foreach (var other in worlds)
        {
            if (other != _world) nodes.AddRange(other.GetComponentsInChildren<NavNode>());
        }
        _NodePathTraverser?.SetWoldPathNodes(nodes, _PuzzleInst);

        if (playerPrefab != null)
        {
            var hero = Runtime.Instantiate(playerPrefab);
            _PlayerInst = hero?.GetComponentInChildren<Player>();
            if (_PlayerInst != null)
            {
                _PlayerInst.World = WorldOf(_PuzzleInst?.StartingNode?.Transform) ?? _world;
                _PlayerInst.NodePathTraverser = _NodePathTraverser;
            }
        }

        _UserTapPing = GetComponent<UserTapPing>();

        if (NextLevelButtonPrefab == null)
        {
            Log.Warning("NextLevelButtonPrefab is not set: the level has no next-level button", this);
        }
        else
        {
            var button = Runtime.Instantiate(NextLevelButtonPrefab);
            _NextLevelButtonInstance = button?.GetComponent<NextLevelWorldButton>();
            _NextLevelButtonInstance?.AddLevelMesh(NextLevelMesh);
            if (button != null && _levelRoot != null) button.Transform.SetParent(_levelRoot.Transform);
        }

        InitNewLevel();
        GiveStartItems();
        LiveSceneManager(Runtime)?.StartMusic();
        OnLevelStartEventCue.Post(Object);
    }

    /// <summary>Stands the hero on the puzzle's starting node, facing its first link.</summary>
    public virtual void InitNewLevel()
    {
        var start = _PuzzleInst?.StartingNode;
        if (_PuzzleInst == null || !GenericNode.Exists(start) || _PlayerInst == null || _world == null) return;
        var links = start!.ConnectedNodes;
        while (links.Count > 0 && !GenericNode.Exists(links[0])) links.RemoveAt(0);
        var p = start.Transform.Position;
        Vector3 forward;
        if (links.Count > 0)
        {
            forward = MathX.NormalizeSafe(links[0]!.Transform.Position - p);
        }
        else
        {
            Log.Warning($"The starting node '{start.Name}' has no connected node; the hero faces the node's own forward", this);
            forward = start.Transform.Forward;
        }
        var up = MathX.NormalizeSafe(p - _world.Transform.Position);
        _PlayerInst.Transform.Rotation = MathX.LookRotation(forward, up);
        _PlayerInst.SetPlayerPosition(p, forward);
        start.PlayerOnNode(_PlayerInst);
        _PlayerInst.StartOnNewPath(new List<NavNode> { start });
    }

    private void GiveStartItems()
    {
        if (_PlayerInst == null) return;
        var items = GetComponent<PickupItemManager>();
        if (startItem != ItemType.MAX)
        {
            var copy = CreateItem(items, startItem);
            var item = copy?.GetComponent<ItemToCarry>();
            if (item != null) _PlayerInst.GiveItem(item);
        }
        if (StartWithBattery && startItem != ItemType.Battery)
        {
            var copy = CreateItem(items, ItemType.Battery);
            if (copy != null)
            {
                if (StartBatteryCharged) copy.GetComponent<IChargeable>()?.SetCharges(1);
                var item = copy.GetComponent<ItemToCarry>();
                if (item != null) _PlayerInst.GiveItem(item);
            }
        }
    }

    private SceneObject? CreateItem(PickupItemManager? items, ItemType type)
    {
        var prefab = items?.GetItemPrefab(type);
        return prefab == null ? null : Runtime.Instantiate(prefab);
    }

    /// <summary>The win check.</summary>
    protected override void OnUpdate()
    {
        if (_PuzzleInst != null && _PuzzleInst.IsPuzzleComplete()) Win();
    }

    public void Win()
    {
        if (bWon) return;
        bWon = true;
        onLevelWin?.Invoke();
        LiveSceneManager(Runtime)?.OnLevelWin();
    }

    public void NextScene()
    {
        OnLevelCompleteEvent.Post(Object);
        LiveSceneManager(Runtime)?.NextScene();
    }

    public void GotoMainMenu()
    {
        OnLevelExitToMainMenuEvent.Post(Object);
        StartRoutine(AfterGameSeconds(0.1f, () => LiveSceneManager(Runtime)?.MainMenu()));
    }

    public void Restart() => StartRoutine(AfterGameSeconds(0.5f, () => LiveSceneManager(Runtime)?.RestartScene()));

    private static IEnumerator AfterGameSeconds(float seconds, Action then)
    {
        yield return new WaitSeconds(seconds);
        then();
    }

    /// <summary>Shows the valid or invalid tap marker at a world point.</summary>
    public void SpawnTapPing(Vector3 WorldPosition, bool IsValidMove)
    {
        if (_UserTapPing == null) return;
        if (IsValidMove) _UserTapPing.SpawnValidMoveTapPing(WorldPosition);
        else _UserTapPing.SpawnInvalidMoveTapPing(WorldPosition);
    }

    /// <summary>The planet (the nearest ancestor tagged "World") a component stands on.</summary>
    public static SceneObject? WorldOf(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            if (t.Object.CompareTag(WorldTag)) return t.Object;
        }
        return null;
    }

    /// <summary>Locks (true) or frees the rotation of every planet under the current level root.</summary>
    public static void SetWorldRotationLock(bool rotate)
    {
        var locks = Inst?._levelRoot?.GetComponentsInChildren<IRotationLock>();
        if (locks == null) return;
        foreach (var l in locks) l.LockRotation = rotate;
    }

    public static bool isPlayerWalking() => Inst?._PlayerInst?.GetPlayerState() == ePlayerState.WALKING;

    /// <summary>The scene manager of this game, when one is alive (the accessor may still name one of a finished run).</summary>
    internal static SceneManager? LiveSceneManager(Runtime runtime) =>
        runtime.Singleton<SceneManager>() is { IsDestroyed: false } m && m.Object.Scene?.Runtime == runtime ? m : null;

    /// <summary>The game counts as paused while the time scale is below one half.</summary>
    public static bool isGamePaused() => Runtime.Current?.Time.IsPaused ?? false;
}
