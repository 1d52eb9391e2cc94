/*
 * Checks the column of icons in the in-game menu: the hero on top and one house below for each
 * town, lit or dark with its power. Arrive adds a level, optionally powers towns, announces the
 * completed transition and waits for the grid to build. From then on the grid picks up power
 * changes within a second, so tests change a town, wait 1.05 s and read Icons. Other tests cover
 * clearing on unload, awkward arrivals and turning the planet by pressing an icon.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Tests.Menus;
namespace LittlePlanets.Game.Tests.Completion;

public sealed class HouseGridTests : IDisposable
{
    private readonly MenuWorld _world = new(level: "Level01");

    public void Dispose() => _world.Dispose();

    private HouseGrid Grid => _world.Menu!.Object.Find("Safe/HouseGrid")!.GetComponent<HouseGrid>()!;

    /// <summary>The level arrives and its transition completes; the grid builds one second later.</summary>
    private TestLevelParts Arrive(int houses, params int[] poweredAtStart)
    {
        var level = _world.AddLevel(houses);
        // The numbers are indexes into Towns, not a count: poweredAtStart: 0 powers the first
        // house. Power is set before the transition completes, so it is already on when the grid
        // is built.
        foreach (var i in poweredAtStart) level.Towns[i].PowerNode(true);
        _world.Scenes.TransitionComplete();
        _world.RunSeconds(1.05);
        return level;
    }

    /// <summary>
    /// Entry 0 is the hero, so the house at index i of Towns is found at i + 1.
    /// </summary>
    private string[] Icons => Grid.HouseSprites.Select(s => s.Icon).ToArray();

    [Fact]
    public void ThreeHousesGiveTheHeroAtTheTopAndThreeDarkHousesBelow()
    {
        Arrive(3);
        Assert.Equal(["FindTeoButton", "House0", "House1", "House2"], Grid.Transform.Children.Select(c => c.Object.Name));
        Assert.Equal([ArtIcons.Hero, ArtIcons.House, ArtIcons.House, ArtIcons.House], Icons);

        // The column unrolls downwards from the top slot.
        Assert.InRange(Grid.HouseSprites[3].Transform.LocalPosition.Y, 1f, 3 * 106f - 1f);
        // A slot takes 106 units, a 96 unit icon and a 10 unit gap. The last of three houses has 3
        // * 106 = 318 to travel and must be caught strictly between its ends above; this wait lets
        // it finish.
        _world.RunSeconds(Grid.PositionTweenTime);
        _world.Runtime.UI.Refresh();
        var rects = Grid.HouseSprites.Select(s => s.GetComponent<UiRect>()!.ScreenRect).ToArray();
        for (var i = 1; i < rects.Length; i++) Assert.Equal(96f + 10f, rects[i].Center.Y - rects[i - 1].Center.Y, 2);
        Assert.All(rects, r => Assert.Equal(new Vector2(96, 96), r.Size));
    }

    [Fact]
    public void AHouseThatGainsPowerLightsWithinASecondAndChimesOnce()
    {
        var level = Arrive(3);
        // Sounds from the arrival are dropped, so the list below holds only what the power change
        // causes.
        _world.Sounds.Clear();
        level.Towns[1].PowerNode(true);
        _world.RunSeconds(1.05);
        Assert.Equal([ArtIcons.Hero, ArtIcons.House, ArtIcons.HouseLit, ArtIcons.House], Icons);
        // Several more updates pass with the house still powered, and the chime must not repeat.
        _world.RunSeconds(3);
        Assert.Equal(["Play_House_On"], _world.Sounds);

        level.Towns[1].PowerNode(false);
        _world.RunSeconds(1.05);
        Assert.Equal(ArtIcons.House, Icons[2]);
    }

    [Fact]
    public void AfterTheWinAHouseThatLosesPowerStaysLit()
    {
        var level = Arrive(2);
        foreach (var town in level.Towns) town.PowerNode(true);
        _world.RunSeconds(1.05);
        // Powering both towns wins the level. This confirms it first, since the next check means
        // nothing without the win.
        Assert.True(level.Manager.isWon);
        level.Towns[0].PowerNode(false);
        _world.RunSeconds(1.05);
        Assert.Equal([ArtIcons.Hero, ArtIcons.HouseLit, ArtIcons.HouseLit], Icons);
    }

    [Fact]
    public void AHousePoweredBeforeTheGridWasBuiltLooksDarkUntilItsPowerChanges()
    {
        var level = Arrive(2, poweredAtStart: 0);
        _world.RunSeconds(2);
        Assert.Equal(ArtIcons.House, Icons[1]);
        // Switching off and waiting lets the grid see the house dark, so that the later switch on
        // counts as a change and lights the icon.
        level.Towns[0].PowerNode(false);
        _world.RunSeconds(1.05);
        level.Towns[0].PowerNode(true);
        _world.RunSeconds(1.05);
        Assert.Equal(ArtIcons.HouseLit, Icons[1]);
    }

    [Fact]
    public void LeavingClearsTheColumnAndOnlyAnEmptyGridRebuilds()
    {
        var level = Arrive(2);
        // A second arrival while the column stands builds nothing more.
        _world.Scenes.TransitionComplete();
        _world.RunSeconds(1.05);
        // Two houses and the hero make three; a second build would have doubled them.
        Assert.Equal(3, Grid.HouseSprites.Count);

        _world.Scenes.UnloadStarted();
        _world.Host.RunFrame();
        Assert.Empty(Grid.HouseSprites);
        Assert.Empty(Grid.Houses);
        Assert.Equal(0, Grid.Transform.ChildCount);
        // Unloading pushes the next update about ten seconds ahead; 9.9 allows for the frame that
        // has just run.
        Assert.True(Grid.NextUpdate >= _world.Runtime.Time.GameSeconds + 9.9f);

        _world.Scenes.TransitionComplete();
        _world.RunSeconds(1.05);
        Assert.Equal(3, Grid.HouseSprites.Count);
        level.Towns[0].PowerNode(true);
        _world.RunSeconds(1.05);
        // Seeing the house light within a second shows that the rebuild also ends that long pause
        // in updates.
        Assert.Equal(ArtIcons.HouseLit, Icons[1]);
    }

    /// <summary>Whatever happens as the level arrives, every icon ends in a slot of its own.</summary>
    [Theory]
    [InlineData("arrives twice within a second")]
    [InlineData("paused as the grid builds")]
    public void TheColumnLaysOutApartWhenTheLevel(string how)
    {
        _world.AddLevel(2);
        _world.Scenes.TransitionComplete();
        _world.RunSeconds(0.5);
        // This second arrival falls halfway through the one-second wait of the first, so two
        // builds could be pending, yet one column must result.
        if (how == "arrives twice within a second") _world.Scenes.TransitionComplete();
        // The window loses the focus: the in-game menu opens and stops the game's clock.
        else _world.Menu!.pauseClick();
        _world.RunSeconds(1.05 + Grid.PositionTweenTime);
        _world.Runtime.UI.Refresh();
        Assert.Equal(["FindTeoButton", "House0", "House1"], Grid.Transform.Children.Select(c => c.Object.Name));
        var rects = Grid.HouseSprites.Select(s => s.GetComponent<UiRect>()!.ScreenRect).ToArray();
        for (var i = 1; i < rects.Length; i++) Assert.Equal(96f + 10f, rects[i].Center.Y - rects[i - 1].Center.Y, 2);
    }

    [Fact]
    public void PressingAnIconTurnsThePlanetUntilThatHouseOrTheHeroFacesTheCamera()
    {
        var level = Arrive(3);
        _world.Scenes.TransitionComplete();
        _world.RunSeconds(Grid.PositionTweenTime);
        // The angle at the planet's centre between the directions to the camera target and to the
        // object: 0 degrees when the object faces the camera, 180 when it is on the far side.
        float Facing(SceneObject o) => MathX.Angle(Vector3.Normalize(level.Arcball.CamTarget - level.Arcball.Transform.Position), Vector3.Normalize(o.Transform.Position - level.Arcball.Transform.Position));

        var house = level.Towns[2].Object;
        // The house has to start well away from the camera, or the check after the tap would pass
        // without any turn.
        Assert.True(Facing(house) > 30f);
        _world.Tap("Safe/HouseGrid/House2");
        _world.RunSeconds(4);
        Assert.True(Facing(house) < 3f, $"the house is {Facing(house)} degrees off");

        var teo = level.Manager.PlayerInst!.Object;
        _world.Tap("Safe/HouseGrid/FindTeoButton");
        _world.RunSeconds(4);
        Assert.True(Facing(teo) < 3f, $"Teo is {Facing(teo)} degrees off");
    }
}
