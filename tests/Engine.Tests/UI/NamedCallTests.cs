/*
 * Checks which component methods can be called by name, through three routes: a UI call, an
 * animation event and a button described in scene data. The first two share one table of method
 * names and look at both the calls recorded by `Callee` and the warnings logged. The third shows
 * that scene data is checked while loading, before any click.
 */
using LittlePlanets.Engine.Tests.Motion;
using LittlePlanets.Engine.Tests.Scenes;

namespace LittlePlanets.Engine.Tests.UI;

/// <summary>Receives calls by name: one public method, one private, one private but marked for it.</summary>
public sealed class Callee : Component
{
    public readonly List<string> Calls = new();

    public void Open() => Calls.Add(nameof(Open));
    private void Hush() => Calls.Add(nameof(Hush));
    [CalledByName] private void Marked() => Calls.Add(nameof(Marked));
}

/// <summary>UI calls and animation events reach only methods meant to be called by name.</summary>
public sealed class NamedCallTests : IDisposable
{
    private readonly MotionFixture _f = new();
    private readonly SceneObject _target;
    private readonly Callee _callee;

    public NamedCallTests()
    {
        _target = _f.Add("Target");
        _callee = _target.AddComponent<Callee>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each row pairs a method name with whether a call by that name should get through.
    /// </summary>
    public static TheoryData<string, bool> Methods => new()
    {
        { "Open", true },
        { "Marked", true },
        { "Hush", false },
        // The engine's plumbing, public as it is, is not the component's own.
        { "StopAllRoutines", false },
    };

    [Theory]
    [MemberData(nameof(Methods))]
    public void A_ui_call_reaches_a_method_only_when_it_is_meant_for_it(string method, bool meant)
    {
        using var log = new LogCapture();

        new UiCall(_target, method).Invoke(null, _target);
        new UiCall(_target, method).Invoke(null, _target);

        Assert.Equal(meant ? [method, method] : [], _callee.Calls);
        // Each refused call warns, so two calls give two warnings. For `StopAllRoutines` this
        // count is the real proof, since `Callee` would not record that method even if it ran.
        Assert.Equal(meant ? 0 : 2, log.Warnings("is not meant to be called by name"));
    }

    [Theory]
    [MemberData(nameof(Methods))]
    public void An_animation_event_reaches_a_method_only_when_it_is_meant_for_it(string method, bool meant)
    {
        using var log = new LogCapture();
        var controller = new AnimatorController("Calls");
        // The event sits at 0.25 s of a looping 0.5 s clip, so a run of 1.5 s passes it at 0.25,
        // 0.75 and 1.25: three calls.
        controller.AddState("Loop", new AnimationClip("Loop", 0.5f, loop: true).AddEvent(0.25f, method));
        _target.AddComponent<Animator>().Controller = controller;

        _f.Run(1.5f);

        Assert.Equal(meant ? 3 : 0, _callee.Calls.Count(c => c == method));
        // Unlike the UI calls, three refused passes of the same event give one warning, so a loop
        // does not fill the log.
        Assert.Equal(meant ? 0 : 1, log.Warnings("is not meant to be called by name"));
    }

    [Fact]
    public void Scene_data_naming_a_method_not_meant_for_calls_fails_at_its_line()
    {
        using var content = new ContentFolder();
        using var host = new HeadlessHost(content.Root);
        content.Scene("Menu", """
            objects:
              - name: Menu
                components: [Callee]
                children:
                  - name: Play
                    components:
                      - Button: { OnClick: [{ Target: /Menu, Method: Open }, { Target: /Menu, Method: Hush }] }
            """);

        var op = host.LoadScene("Menu");

        Assert.Equal(
            ["content/scenes/Menu.yaml:7: 'Hush' on 'Menu' is the non-public Callee.Hush, which is not meant to be called by name (make it public or mark it [CalledByName])"],
            op.Errors.Select(e => e.ToString()));
    }
}
