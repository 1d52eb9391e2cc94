using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Tutorial;
namespace LittlePlanets.Game.Tests.Menus;

/// <summary>A level played with keys alone: the focus that Q and E step through the nodes, and prompts worded for the device in hand.</summary>
public sealed class LevelInputTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "lp-keys-" + Guid.NewGuid().ToString("N"));

    public LevelInputTests() => ArtKit.RegisterAll();

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private HeadlessHost Boot(string level, float turnDegrees)
    {
        var host = new HeadlessHost(dataFolder: Path.Combine(_data, turnDegrees.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        host.Runtime.Screen.SetSize(540, 960);
        SceneManager.FirstSceneOverride = level;
        try
        {
            Assert.True(host.LoadScene(SceneManager.StartupSceneName).Succeeded);
            Assert.True(host.RunUntil(() => LevelManager.Inst is { IsDestroyed: false } lm && lm.Object.Scene?.Runtime == host.Runtime && lm.PlayerInst?.CanMove() == true, 1200), $"{level} never became playable");
        }
        finally
        {
            SceneManager.FirstSceneOverride = null;
        }
        LevelManager.Inst!.world!.Transform.RotateWorld(MathX.AngleAxis(turnDegrees, Vector3.UnitY));
        host.RunFrame();
        return host;
    }

    private static LevelInput Keys(HeadlessHost host) => host.Runtime.FindObjectOfType<LevelInput>()!;

    private static bool InFront(HeadlessHost host, NavNode node)
    {
        var world = LevelManager.Inst!.world!.Transform.Position;
        var camera = GameCamera.Main(host.Runtime)!.Transform.Position;
        return Vector3.Dot(node.Transform.Position - world, camera - node.Transform.Position) > 0f;
    }

    [Fact]
    public void Q_and_e_step_through_the_same_nodes_however_the_planet_is_turned_and_bring_each_into_view()
    {
        List<string>? first = null;
        foreach (var turn in new[] { 0f, 170f })
        {
            using var host = Boot("Level01", turn);
            var seen = new List<string>();
            for (var i = 0; i < 12; i++)
            {
                host.PressKey(Key.E);
                var focus = Keys(host).Focus;
                Assert.NotNull(focus);
                seen.Add(focus!.Object.Name);
                // A node round the back is turned to the front, the ring with it.
                host.RunUntil(() => InFront(host, focus), 240);
                Assert.True(InFront(host, focus), $"{focus.Object.Name} stayed round the back after a turn of {turn}");
                Assert.Same(focus, Keys(host).Focus);
                Assert.True(Keys(host).Ring is { ActiveInHierarchy: true }, "the ring shows on the focus");
            }
            // Q walks back the same way.
            host.PressKey(Key.Q);
            Assert.Equal(seen[^2], Keys(host).Focus!.Object.Name);
            // The first is one step from Teo along the links.
            Assert.Contains(LevelManager.Inst!.PlayerInst!.CurrentNodeStoppedAt()!.ConnectedNodes, n => n?.Object.Name == seen[0]);
            if (first == null) first = seen;
            else Assert.Equal(first, seen);
        }
    }

    public static TheoryData<string, Key?, GamepadButton, GamepadButton> ButtonWays => new()
    {
        { "keys", Key.Tab, default, default },
        { "controller", null, GamepadButton.RightBumper, GamepadButton.South },
    };

    [Theory]
    [MemberData(nameof(ButtonWays))]
    public void The_house_column_is_reached_from_the_keys_or_bumpers_and_its_button_turns_the_planet_to_the_house(string way, Key? next, GamepadButton bumper, GamepadButton press)
    {
        using var host = Boot("Level06", 0f);
        var grid = host.Runtime.FindObjectOfType<HouseGrid>()!;
        Assert.True(host.RunUntil(() => grid.HouseSprites.Count == grid.Houses.Count + 1 && grid.Houses.Count > 1, 600), "the house column never filled");
        var world = LevelManager.Inst!.world!;
        float Facing(HouseObjs h)
        {
            var camera = GameCamera.Main(host.Runtime)!.Transform.Position - world.Transform.Position;
            return Vector3.Dot(Vector3.Normalize(h.House!.Transform.Position - world.Transform.Position), Vector3.Normalize(camera));
        }
        // The house furthest round the back, so a turn is needed to see it.
        var index = Enumerable.Range(0, grid.Houses.Count).MinBy(i => Facing(grid.Houses[i]));
        var house = grid.Houses[index];
        var before = Facing(house);
        Assert.True(before < 0.8f, $"the chosen house already faces the camera ({before:0.00})");
        var teoAt = LevelManager.Inst.PlayerInst!.CurrentNodeStoppedAt();

        void Tap(GamepadButton button)
        {
            host.Script.SetGamepadButton(0, button, true);
            host.RunFrame();
            host.Script.SetGamepadButton(0, button, false);
            host.RunFrame();
        }
        var ui = host.Runtime.UI;
        for (var i = 0; i < 20 && ui.Focused?.Object.Name != "House" + index; i++)
        {
            if (next is { } key) host.PressKey(key);
            else Tap(bumper);
        }
        Assert.Equal("House" + index, ui.Focused?.Object.Name);
        Assert.True(ui.FocusVisible, $"{way}: the focused icon is not shown as focused");

        if (next != null) host.PressKey(Key.Enter);
        else Tap(press);
        // The turn brings the house to the camera's side of the planet (the camera looks down a little, so not dead centre).
        Assert.True(host.RunUntil(() => Facing(house) > 0.93f, 300), $"{way}: the planet did not turn to the house (facing {before:0.00}, then {Facing(house):0.00})");
        // The press was the button's: Teo stays where he stood.
        Assert.Same(teoAt, LevelManager.Inst.PlayerInst!.CurrentNodeStoppedAt());
    }

    [Fact]
    public void The_first_prompt_speaks_of_the_keys_to_a_keyboard_player_and_of_tapping_again_once_the_mouse_moves()
    {
        using var host = Boot("Level01", 0f);
        var dialog = host.Runtime.FindObjectOfType<TutorialDialog>()!;
        string Words() => dialog.FullSizeTextLabel!.Text;
        Assert.True(host.RunUntil(() => Words().Contains("battery", StringComparison.Ordinal), 600), $"no first prompt: '{Words()}'");
        Assert.DoesNotContain("{", Words());

        host.PressKey(Key.Q);
        Assert.DoesNotContain("tap", Words(), StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Enter", Words());

        host.Script.SetGamepadButton(0, GamepadButton.West, true);
        host.RunFrame();
        host.Script.SetGamepadButton(0, GamepadButton.West, false);
        host.RunFrame();
        Assert.DoesNotContain("tap", Words(), StringComparison.OrdinalIgnoreCase);
        Assert.Contains("d-pad", Words());

        host.Script.MoveMouse(new Vector2(100f, 100f));
        host.RunFrame();
        host.Script.MoveMouse(new Vector2(200f, 200f));
        host.RunFrame();
        Assert.StartsWith("Tap a spot on the path to send Teo walking there.", Words());
    }
}
