/*
 * Runs a headless game holding one button at the middle of a canvas and taps a screen point
 * through the host. Each case compares whether a touch was marked as over the UI with how often
 * the button raised Clicked.
 */
using System.Numerics;

namespace LittlePlanets.Engine.Tests.UI;

/// <summary>The UI fed by the input service itself, as in the game: a tap on a button is the UI's alone.</summary>
public sealed class UiRealInputTests
{
    [Theory]
    [InlineData(540f, 960f, true)]
    [InlineData(100f, 100f, false)]
    public void TapReachesButtonAndIsClaimed(float x, float y, bool onButton)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var buttonObj = new SceneObject("Button");
        buttonObj.Transform.SetParent(canvas.Transform, false);
        buttonObj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
        buttonObj.AddComponent<Panel>();
        var button = buttonObj.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += _ => clicks++;
        var scene = new Scene("UI");
        scene.Add(canvas);
        rt.AttachScene(scene);
        _ = rt.UI;

        var claimed = false;
        host.Press(new Vector2(x, y));
        host.RunFrame();
        // Touches are read between the press frame and the release frame, while clicks are counted
        // after both. A claimed tap must therefore also end in exactly one click.
        foreach (var t in rt.Input.Touches) claimed |= t.OverUI;
        host.Release();
        host.RunFrame();

        Assert.Equal(onButton, claimed);
        Assert.Equal(onButton ? 1 : 0, clicks);
    }
}
