/*
 * Checks how objects and templates are copied into a running scene: which references are remapped,
 * which fields are carried over, where the copy lands and when its components come alive. Every
 * test shares the same setup, a headless host with one attached scene that receives copies made
 * without a parent. Sources are built in code or parsed from YAML, passed to `Instantiate`, and
 * the copy is compared with its source. The last test covers a template that cannot be copied
 * because its data has an error.
 */
namespace LittlePlanets.Engine.Tests.Scenes;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene = new("S");

    public TemplateTests() => _host.Runtime.AttachScene(_scene);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_copy_points_its_internal_references_into_itself_and_keeps_outside_ones()
    {
        var outside = _scene.Add(new SceneObject("Outside"));
        var outsidePoint = outside.AddComponent<Waypoint>();

        // The cart is never added to a scene, so it serves purely as a source. Its references mix
        // targets inside the cart, which must move to the copy, with `outside`, which must stay
        // the same object.
        var root = new SceneObject("Cart");
        var rootPoint = root.AddComponent<Waypoint>();
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(root.Transform);
        var wheelPoint = wheel.AddComponent<Waypoint>();
        rootPoint.Next = wheelPoint;
        rootPoint.Links = [wheelPoint, outsidePoint];
        rootPoint.Target = root;
        rootPoint.Anchor = wheel.Transform;
        // The null entry checks that empty slots survive in place and do not shift the others.
        rootPoint.Extras = [wheel, outside, null];
        rootPoint.Effects = new Effects { Sound = "Honk", Target = wheel };
        // Holds the same instance as `Effects`, so the copy can be checked for one shared object
        // rather than two equal ones.
        rootPoint.MoreEffects = [rootPoint.Effects];
        rootPoint.Tint = Color.Red;
        rootPoint.Mood = Mood.Busy;
        rootPoint.Secret = 99;
        // This value and the next differ from the 3 and 5 expected on the copy, so a wrongly
        // copied field would show.
        rootPoint.RuntimeOnly = 42;
        rootPoint.Skipped = 11;
        rootPoint.Enabled = false;
        wheelPoint.Next = outsidePoint;

        var copy = _host.Runtime.Instantiate(root);
        var c = copy.GetComponent<Waypoint>()!;
        var cWheel = copy.Find("Wheel")!;
        var cWheelPoint = cWheel.GetComponent<Waypoint>()!;

        Assert.Equal("Cart(Clone)", copy.Name);
        Assert.NotSame(wheel, cWheel);
        Assert.Same(cWheelPoint, c.Next);
        Assert.Equal([cWheelPoint, outsidePoint], c.Links);
        Assert.NotSame(rootPoint.Links, c.Links);
        Assert.Same(copy, c.Target);
        Assert.Same(cWheel.Transform, c.Anchor);
        Assert.Equal([cWheel, outside, null], c.Extras);
        Assert.Same(outsidePoint, cWheelPoint.Next);
        // Nested data is copied with its references remapped, and shared instances stay shared.
        Assert.NotSame(rootPoint.Effects, c.Effects);
        Assert.Equal("Honk", c.Effects.Sound);
        Assert.Same(cWheel, c.Effects.Target);
        Assert.Same(c.Effects, c.MoreEffects[0]);
        Assert.Equal((Color.Red, Mood.Busy, 99), (c.Tint, c.Mood, c.Secret));
        // Fields that are not scene data keep what the constructor gives.
        Assert.Equal((3, 5), (c.RuntimeOnly, c.Skipped));
        Assert.False(c.Enabled);
        // The original is untouched.
        Assert.Same(wheelPoint, rootPoint.Next);
    }

    [Fact]
    public void A_copy_under_a_live_parent_comes_alive_with_the_template_local_pose()
    {
        // The path /Marker/Glow names a child of the template itself, so each copy must point at
        // its own Glow.
        var template = Template.FromYaml("Marker", """
            transform: { position: [0, 1, 0], scale: 2 }
            components:
              - Lively
              - Waypoint: { Target: /Marker/Glow }
            children:
              - name: Glow
                components: [Lively]
            """);
        var parent = _scene.Add(new SceneObject("Parent"));
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);

        var a = _host.Runtime.Instantiate(template, parent.Transform)!;
        var b = _host.Runtime.Instantiate(template, parent.Transform)!;
        Assert.Equal("Marker(Clone)", a.Name);
        // The template's local position is kept under the parent: (10, 0, 0) plus (0, 1, 0) gives
        // (10, 1, 0).
        Assert.Equal(new System.Numerics.Vector3(10, 1, 0), a.Transform.Position);
        Assert.Equal(2f, a.Transform.LocalScale.X);
        Assert.Equal(1, a.GetComponent<Lively>()!.Created);
        Assert.Equal(1, a.Find("Glow")!.GetComponent<Lively>()!.Created);
        Assert.Same(a.Find("Glow"), a.GetComponent<Waypoint>()!.Target);
        // `Created` is already 1 when `Instantiate` returns, but starting waits for the next
        // frame.
        Assert.Equal(0, a.GetComponent<Lively>()!.Started);
        _host.RunFrame();
        Assert.Equal(1, a.GetComponent<Lively>()!.Started);
        Assert.NotSame(a.GetComponent<Lively>(), b.GetComponent<Lively>());
        // Making live copies leaves the prototype itself outside any scene.
        Assert.Null(template.Prototype!.Scene);
    }

    [Fact]
    public void A_copy_without_a_parent_joins_the_active_scene_at_the_given_pose()
    {
        var proto = new SceneObject("Puff");
        proto.AddComponent<Lively>();
        var pos = new System.Numerics.Vector3(1, 2, 3);
        var copy = _host.Runtime.Instantiate(Template.FromObject(proto), pos, System.Numerics.Quaternion.Identity)!;
        Assert.Same(_scene, copy.Scene);
        Assert.Contains(copy, _scene.Roots);
        Assert.Equal(pos, copy.Transform.Position);
        Assert.Equal(1, copy.GetComponent<Lively>()!.Created);
    }

    [Fact]
    public void A_template_with_errors_makes_no_copies_and_says_why()
    {
        var template = Template.FromYaml("Broken", """
            name: Broken
            components:
              - Waypoint: { Sped: 2 }
            """);
        var lines = new List<string>();
        void Keep(LogLevel l, string m, SceneObject? o)
        {
            if (l == LogLevel.Error) lines.Add(m);
        }
        // The handler is attached to a static event and would outlive the test, so it is removed
        // in `finally` even when an assertion throws.
        Log.Written += Keep;
        try
        {
            // Bad data gives a null result and logged errors rather than an exception.
            Assert.Null(_host.Runtime.Instantiate(template));
        }
        finally
        {
            Log.Written -= Keep;
        }
        // Looks for the message among the errors instead of comparing the whole list, so other
        // errors logged meanwhile do not matter; a failure prints everything collected.
        Assert.True(lines.Contains("templates/Broken.yaml:3: unknown field 'Sped' on Waypoint (did you mean 'Speed'?)"), string.Join(" | ", lines));
    }
}
