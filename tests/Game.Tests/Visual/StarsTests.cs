/*
 * Puts a star background of five sheets into a level without a hero and checks how it fades and
 * how it shifts with depth. xUnit makes a new instance for each test, so the constructor lays out
 * the sheets afresh and Dispose takes the level down afterwards. A test sets its options first,
 * then starts the level, then runs host time forward and reads each sheet's material alpha or
 * local position.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Tests.Core;
using LittlePlanets.Game.Visual;
namespace LittlePlanets.Game.Tests.Visual;

/// <summary>The star background: its sheets fade together, the near ones to their own share, and shift by depth.</summary>
public sealed class StarsTests : IDisposable
{
    private readonly TestLevel _level = new(withHero: false);
    private readonly Stars _stars;
    private readonly Dictionary<string, SceneObject> _sheets = new();

    public StarsTests()
    {
        var root = new SceneObject("Stars");
        root.Transform.Position = new Vector3(0, 0, 30);
        // Med and Close get 0.6 rather than 1, so a fade that ignored a sheet's own alpha would
        // show up on them.
        foreach (var (name, alpha) in new[] { ("Far", 1f), ("Med", 0.6f), ("Close", 0.6f), ("Gradient", 1f), ("Glow", 1f) })
        {
            var sheet = new SceneObject(name);
            sheet.Transform.SetParent(root.Transform, false);
            sheet.Transform.LocalPosition = new Vector3(1f, 0.5f, 2f);
            var layer = sheet.AddComponent<StarLayer>();
            layer.Count = 5;
            layer.Alpha = alpha;
            _sheets[name] = sheet;
        }
        _stars = root.AddComponent<Stars>();
        (_stars.bgFar, _stars.bgMed, _stars.bgClose, _stars.bgGradient, _stars.bgNew) = (_sheets["Far"], _sheets["Med"], _sheets["Close"], _sheets["Gradient"], _sheets["Glow"]);
        _level.Scene.Add(root);
    }

    public void Dispose() => _level.Dispose();

    private float Alpha(string sheet) => _sheets[sheet].GetComponent<MeshRenderer>()!.Material!.Color.A;

    [Fact]
    public void The_sheets_fade_in_from_clear_to_their_alphas_and_fade_out_before_the_background_goes()
    {
        _level.Start();
        Assert.Same(_stars, Stars.Inst);
        Assert.Equal(0.6f, _stars.startAlpha, 3);
        // Starting the level runs a few frames: the fade has only just begun.
        Assert.All(_sheets.Keys, s => Assert.InRange(Alpha(s), 0f, 0.25f));

        _level.Host.RunSeconds(Stars.FadeSeconds + 0.2);
        foreach (var s in new[] { "Far", "Gradient", "Glow" }) Assert.Equal(1f, Alpha(s), 3);
        // The near sheets come back to how the scene made them, not to full white.
        foreach (var s in new[] { "Med", "Close" }) Assert.Equal(0.6f, Alpha(s), 3);

        _stars.FadeOut();
        // Just short of FadeSeconds after the call the far sheet is still full. By 2 × FadeSeconds
        // - 0.2 it is nearly clear, and by 2 × FadeSeconds + 0.2 the object is gone.
        _level.Host.RunSeconds(Stars.FadeSeconds - 0.2);
        Assert.Equal(1f, Alpha("Far"), 3);
        _level.Host.RunSeconds(Stars.FadeSeconds);
        Assert.InRange(Alpha("Far"), 0f, 0.05f);
        Assert.InRange(Alpha("Close"), 0f, 0.05f);
        _level.Host.RunSeconds(0.4);
        Assert.True(_stars.Object.IsDestroyed);
    }

    [Fact]
    public void Moving_the_background_sets_its_depth_and_shifts_the_near_sheets_by_their_parallax()
    {
        // Must be set before Start, which already runs the first frames of the fade.
        _stars.bSkipFirstFade = true;
        _level.Start();
        Assert.Equal(1f, Alpha("Far"), 3);

        _stars.MoveTo(new Vector3(7f, 2f, 12f), 1f, Ease.InOutSine);
        _level.Host.RunSeconds(1.2);

        // Only the depth of the target reaches the background: its X of 7 is dropped, and its Y of
        // 2 goes to the near sheets, once over for Med (2) and twice for Close (4), in place of
        // their 0.5.
        Assert.Equal(new Vector3(0, 0, 12f), _stars.Transform.Position);
        Assert.Equal(new Vector3(1f, 2f, 2f), _sheets["Med"].Transform.LocalPosition);
        Assert.Equal(new Vector3(1f, 4f, 2f), _sheets["Close"].Transform.LocalPosition);
        foreach (var s in new[] { "Far", "Gradient", "Glow" }) Assert.Equal(new Vector3(1f, 0.5f, 2f), _sheets[s].Transform.LocalPosition);
    }
}
