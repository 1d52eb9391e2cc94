/*
 * Loads scenes and templates written as YAML and checks what gets built from good input and what
 * gets reported for bad input. ContentFolder holds the files of one test, and the constructor
 * starts a HeadlessHost on that folder and registers the one model and one mesh the YAML refers to
 * by name. LoadScene returns an operation that carries either the built scene or a list of errors,
 * each with file, line and message. The later tests cover input that must be refused outright:
 * cycles, invalid UTF-8, and scene names that are really paths.
 */
using System.Numerics;

namespace LittlePlanets.Engine.Tests.Scenes;

public sealed class SceneDataTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly HeadlessHost _host;

    public SceneDataTests()
    {
        // Built here and not in the field's initializer, because it needs the folder that _content
        // has just created.
        _host = new HeadlessHost(_content.Root);
        // The factory builds a new object tree when called. Its root is named HutModel while the
        // scene calls the object Hut, so the lookup of /Props/Hut shows that the scene's name
        // wins.
        Models.Register("Hut", () =>
        {
            var hut = new SceneObject("HutModel");
            foreach (var part in new[] { "Door", "Roof" })
            {
                var o = new SceneObject(part);
                // Gives the parts a component of their own, which the scene can then change
                // instead of adding a second one.
                o.AddComponent<MeshRenderer>();
                o.Transform.SetParent(hut.Transform);
            }
            return hut;
        });
        Assets.Register("Cube", new Mesh("Cube"));
    }

    public void Dispose()
    {
        // The host goes first, so the folder is deleted only after the runtime using it has shut
        // down.
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Rotations bring small float errors, so positions and directions are compared by distance and
    /// not for equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_scene_file_fills_objects_components_fields_models_templates_and_references()
    {
        // Next names Lid by a path relative to the crate. Each copy therefore has to resolve it to
        // its own Lid.
        _content.Template("Crate", """
            name: Crate
            components:
              - Waypoint: { Speed: 4, Label: crate, Next: Lid }
            children:
              - name: Lid
                components: [Waypoint]
            """);
        // World is moved 10 along Z and turned 90 degrees about Y, so placements computed in world
        // space would come out wrong. N1 also refers to N2 and to the hut's door, which appear
        // later in the text, so references can be resolved only once the objects exist.
        _content.Scene("Full", """
            objects:
              - name: World
                tag: World
                layer: 3
                transform: { position: [0, 0, 10], rotation: [0, 90, 0], scale: 1 }
                components:
                  - Globe: { radius: 4 }
                children:
                  - name: Nodes
                    children:
                      - name: N1
                        placement: { lat: 0, lon: 0, height: 1 }
                        components:
                          - Waypoint:
                              Speed: 2.5
                              Count: 3
                              Flag: true
                              Label: "first"
                              Mood: Busy
                              Sides: Left, Right
                              Offset: [1, 2, 3]
                              Size: [4, 5]
                              Turn: [0, 90, 0]
                              Tint: "#FF000080"
                              Next: ../N2
                              Links: [/World/Nodes/N2, .]
                              Target: /World
                              Anchor: ..
                              Extras: [~, /Props/Hut/Door]
                              Effects: { Sound: Ding, Target: . }
                              MoreEffects: [{ Sound: A }, { Sound: B, Volume: 0.5 }]
                              Spawn: Crate
                              Shape: Cube
                              _secret: 12
                              Enabled: false
                      - name: N2
                        active: false
                        placement: { lat: 90, lon: 0 }
                        components: [Waypoint]
              - name: Props
                children:
                  - name: Hut
                    model: Hut
                    children:
                      - name: Door
                        components:
                          - MeshRenderer: { Visible: false }
                          - Lively
                      - name: Sign
                  - name: Box
                    template: Crate
                    transform: { position: [1, 0, 0] }
                    components:
                      - Waypoint: { Label: override }
                    children:
                      - name: Lid
                        components:
                          - Waypoint: { Count: 9 }
            """);

        var op = _host.LoadScene("Full");
        // The errors are joined into the message, so a failing load says what was wrong with the
        // YAML.
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        var rt = _host.Runtime;

        var world = rt.FindWithTag("World")!;
        Assert.Equal(3, world.Layer);
        Assert.Equal(4f, world.GetComponent<Globe>()!.radius);

        // Placed on the planet's surface, in the planet's own (turned) space.
        var n1 = rt.Find("/World/Nodes/N1")!;
        // Latitude 0, longitude 0 is the planet's local +Z, at radius 4 plus height 1. The
        // planet's quarter turn carries +Z to +X, giving (5, 0, 0), and its position adds 10 along
        // Z.
        Near(new Vector3(5, 0, 10), n1.Transform.Position);
        Near(Vector3.UnitX, n1.Transform.Up);
        var n2 = world.Find("Nodes/N2")!;
        // Being inactive hides N2 neither from Find nor from the references that point to it.
        Assert.False(n2.ActiveSelf);
        // Latitude 90 is straight up, and a placement without a height stands on the surface, so
        // the offset is the plain radius of 4.
        Near(new Vector3(0, 4, 10), n2.Transform.Position);

        var w = n1.GetComponent<Waypoint>()!;
        Assert.Equal((2.5f, 3, true, "first", Mood.Busy, Sides.Left | Sides.Right), (w.Speed, w.Count, w.Flag, w.Label, w.Mood, w.Sides));
        Assert.Equal((new Vector3(1, 2, 3), new Vector2(4, 5)), (w.Offset, w.Size));
        // Three numbers for a quaternion are angles in degrees: 90 about Y turns +Z to +X.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, w.Turn));
        // The last two digits are alpha, and hex 80 is 128 out of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), w.Tint);
        var n2Point = n2.GetComponent<Waypoint>()!;
        Assert.Same(n2Point, w.Next);
        // The list keeps the order of the file: an absolute path first, then "." for the object
        // holding the component.
        Assert.Equal([n2Point, w], w.Links);
        Assert.Same(world, w.Target);
        // ".." leads to the parent object, and because the field is a Transform it receives that
        // object's transform.
        Assert.Same(n1.Transform.Parent, w.Anchor);
        var hut = rt.Find("/Props/Hut")!;
        // YAML's ~ stays in the array as a null element and is not dropped. The second path
        // reaches a part that comes from the model and not from the scene text.
        Assert.Equal([null, hut.Find("Door")], w.Extras);
        Assert.Equal(("Ding", n1), (w.Effects.Sound, w.Effects.Target));
        // The first entry gives no volume and keeps the class's default of 1.
        Assert.Equal([("A", 1f), ("B", 0.5f)], w.MoreEffects.Select(e => (e.Sound, e.Volume)));
        Assert.Same(Assets.Get<Template>("Crate"), w.Spawn);
        Assert.Same(Assets.Get<Mesh>("Cube"), w.Shape);
        // A private field is filled under its own name, underscore included, because it carries
        // the Serialized attribute.
        Assert.Equal(12, w.Secret);
        Assert.False(w.Enabled);

        // A child named after a model part merges into it; others are added.
        Assert.Equal(["Door", "Roof", "Sign"], hut.Transform.Children.Select(c => c.Object.Name));
        var door = hut.Find("Door")!;
        // The scene's MeshRenderer entry changes the one the model already had; a second renderer
        // here would mean it had been added instead.
        Assert.Single(door.GetComponents<MeshRenderer>());
        Assert.False(door.GetComponent<MeshRenderer>()!.Visible);
        // OnCreate has run exactly once for a component that was added while merging into a model
        // part.
        Assert.Equal(1, door.GetComponent<Lively>()!.Created);

        // A template copy takes overrides, and its own references point into the copy.
        var box = rt.Find("/Props/Box")!;
        var boxPoint = box.GetComponent<Waypoint>()!;
        Near(new Vector3(1, 0, 0), box.Transform.LocalPosition);
        // Only the named field is overridden; Speed keeps the template's 4.
        Assert.Equal(("override", 4f), (boxPoint.Label, boxPoint.Speed));
        Assert.Single(box.Transform.Children);
        // Next points at the copy's own Lid, the same component that the scene's override below it
        // filled with a Count of 9.
        Assert.Same(box.Find("Lid")!.GetComponent<Waypoint>(), boxPoint.Next);
        Assert.Equal(9, boxPoint.Next!.Count);
    }

    /// <summary>
    /// The columns are latitude, longitude and yaw, then the expected up direction, then the
    /// expected forward direction. North has no direction of its own at a pole, so those rows fix
    /// it: at latitude 90, longitude 0, forward is -Z. A yaw of 90 at latitude 0, longitude 0 turns
    /// forward from +Y to -X, away from the side where longitude 90 lies.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1, 0, 1, 0)]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, -1)]
    [InlineData(-90, 0, 0, 0, -1, 0, 0, 0, 1)]
    [InlineData(0, 0, 90, 0, 0, 1, -1, 0, 0)]
    public void A_placement_stands_on_the_planet_facing_north_turned_by_yaw(float lat, float lon, float yaw, float ux, float uy, float uz, float fx, float fy, float fz)
    {
        // With two dollar signs, only doubled braces insert values and single ones stay YAML.
        // Group sits between planet and thing, so the search for a radius has to go past the
        // direct parent.
        _host.Runtime.Scenes.RegisterYaml("Placed", $$"""
            objects:
              - name: Planet
                components: [Globe]
                children:
                  - name: Group
                    transform: { position: [0, 0, 0] }
                    children:
                      - name: Thing
                        placement: { lat: {{lat}}, lon: {{lon}}, height: 0.5, yaw: {{yaw}} }
            """);
        var op = _host.LoadScene("Placed");
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        var t = _host.Runtime.Find("/Planet/Group/Thing")!.Transform;
        var up = new Vector3(ux, uy, uz);
        // Globe's default radius of 5 plus the height of 0.5.
        Near(up * 5.5f, t.Position);
        Near(up, t.Up);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    public static TheoryData<string, int, string> Mistakes => new()
    {
        { "objects:\n  - name: A\n    components:\n      - NoSuchThing\n", 4, "unknown component 'NoSuchThing'" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Sped: 2 }\n", 4, "unknown field 'Sped' on Waypoint (did you mean 'Speed'?)" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint:\n          Speed: fast\n", 5, "field 'Speed' of Waypoint: expected a number, got 'fast'" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Count: 2.5 }\n", 4, "field 'Count' of Waypoint: expected a whole number (Int32), got '2.5'" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Mood: Angry }\n", 4, "field 'Mood' of Waypoint: 'Angry' is not one of Calm, Busy" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Offset: [1, 2] }\n", 4, "field 'Offset' of Waypoint: expected 3 numbers [x, y, z], got a list" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Tint: red }\n", 4, "field 'Tint' of Waypoint: expected a colour like \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got 'red'" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Next: /Nowhere }\n", 4, "field 'Next' of Waypoint: '/Nowhere' names no object" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Links: [/B] }\n  - name: B\n", 4, "field 'Links[0]' of Waypoint: '/B' has no Waypoint" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Shape: Blob }\n", 4, "field 'Shape' of Waypoint: unknown Mesh 'Blob'" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Effects: { Loud: 1 } }\n", 4, "unknown field 'Loud' on Effects" },
        { "objects:\n  - name: A\n    template: Nope\n", 3, "unknown template 'Nope'" },
        { "objects:\n  - name: A\n    model: Igloo\n", 3, "unknown model 'Igloo'" },
        { "objects:\n  - name: A\n    colour: red\n", 3, "unknown key 'colour' on object 'A'" },
        { "objects:\n  - name: A\n    name: B\n", 3, "duplicate key 'name'" },
        { "objects:\n  - name: A\n    layer: 40\n", 3, "layer of 'A' must be 0..31, not 40" },
        { "objects:\n  - name: A\n    placement: { lat: 10, lon: 0 }\n", 3, "placement of 'A' needs an ancestor with a 'radius' field (its planet)" },
        { "objects:\n  - name: A\n    children:\n      - name: [x\n", 5, "malformed YAML" },
        // Values that would break the game at run time.
        { "objects:\n  - name: A\n    transform: { scale: 0 }\n", 3, "scale of 'A' must not be zero" },
        { "objects:\n  - name: A\n    transform: { scale: [1, 0, 1] }\n", 3, "scale of 'A' must not be zero" },
        { "objects:\n  - name: A\n    transform: { scale: 1e39 }\n", 3, "scale of 'A': '1e39' is not a finite number" },
        { "objects:\n  - name: A\n    transform: { position: [0, .nan, 0] }\n", 3, "position of 'A': '.nan' is not a finite number" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Speed: .inf }\n", 4, "field 'Speed' of Waypoint: expected a finite number, got '.inf'" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Offset: [1, -Infinity, 0] }\n", 4, "field 'Offset' of Waypoint: '-Infinity' is not a finite number" },
        { "objects:\n  - name: A\n    components:\n      - Globe: { radius: -5 }\n", 4, "field 'radius' of Globe: a radius or size cannot be negative, got '-5'" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Size: [1, -2] }\n", 4, "field 'Size' of Waypoint: a radius or size cannot be negative" },
        { "objects:\n  - name: A\n    children:\n      - name: B\n      - name: B\n", 5, "'B' has a sibling of the same name under 'A': paths would only reach the first" },
        // Names that would leave the content folder.
        { "objects:\n  - name: A\n    template: /elsewhere/Player\n", 3, "'/elsewhere/Player' is not a template name" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Spawn: ../../templates/Player }\n", 4, "field 'Spawn' of Waypoint: '../../templates/Player' is not a Template name" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { NextScene: ../../Evil }\n", 4, "field 'NextScene' of Waypoint: '../../Evil' is not a scene name" },
        { "objects:\n  - name: A\n    components:\n      - Waypoint: { Banks: [Main, /tmp/Evil] }\n", 4, "field 'Banks' of Waypoint: '/tmp/Evil' is not a sound bank name" },
        // Components that are not meant for scenes.
        { "objects:\n  - name: A\n    components: [CodeOnly]\n", 3, "component 'CodeOnly' cannot be made by scene data (code adds it, scenes do not)" },
        { "objects:\n  - name: A\n    components: [Hidden]\n", 3, "component 'Hidden' cannot be made by scene data (it is not public)" },
        // Input made to exhaust the stack or the memory.
        { "objects: " + new string('[', 20_000) + new string(']', 20_000) + "\n", 1, "nested more than 128 levels deep" },
        { "objects:\n" + string.Concat(Enumerable.Repeat("- ", 50_000)) + "x\n", 2, "nested more than 128 levels deep" },
        { "objects:\n  - &loop { name: Loop, children: [*loop] }\n", 2, "'*loop' is inside the node it names (a cycle)" },
        { AliasBomb(8, 10), 6, "more than 200000 nodes once its aliases are expanded" },
    };

    /// <summary>Each level lists the one before <paramref name="fanOut"/> times: a few lines that stand for fanOut^levels nodes.</summary>
    private static string AliasBomb(int levels, int fanOut)
    {
        var lines = new List<string> { "a0: &a0 [x]" };
        for (var i = 1; i <= levels; i++) lines.Add($"a{i}: &a{i} [{string.Join(", ", Enumerable.Repeat($"*a{i - 1}", fanOut))}]");
        // The objects use the top level, so the document would really have to be expanded to build
        // the scene.
        lines.Add($"objects: [{{ name: Bomb, children: *a{levels} }}]");
        return string.Join("\n", lines) + "\n";
    }

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_in_a_scene_file_is_reported_with_file_and_line_and_the_scene_does_not_load(string yaml, int line, string message)
    {
        _content.Scene("Broken", yaml);
        var logged = new List<string>();
        // Collects only errors, so warnings and plain messages from the load cannot satisfy the
        // check below.
        void Keep(LogLevel l, string m, SceneObject? o)
        {
            if (l == LogLevel.Error) logged.Add(m);
        }
        Log.Written += Keep;
        SceneLoadOperation op;
        try
        {
            op = _host.LoadScene("Broken");
        }
        finally
        {
            // Log.Written is static; without this, later tests would go on adding to this list.
            Log.Written -= Keep;
        }
        // A failed load leaves nothing half built: the operation has no scene, and the runtime
        // does not list one under that name.
        Assert.True(op.Failed);
        Assert.Null(op.Scene);
        Assert.DoesNotContain(_host.Runtime.LoadedScenes, s => s.Name == "Broken");
        // The reported path starts at the content folder and leaves out the temporary folder above
        // it, so the text is the same on any machine.
        var expected = $"content/scenes/Broken.yaml:{line}: {message}";
        // Comparing only the start lets a message go on with further help, and other errors may
        // stand beside the expected one.
        Assert.Contains(op.Errors, e => e.ToString().StartsWith(expected));
        Assert.Contains(logged, l => l.StartsWith(expected));
    }

    [Fact]
    public void Every_mistake_is_reported_not_just_the_first_and_the_game_goes_on()
    {
        // Made by code and loaded first, so there is a running scene that the failed load could
        // damage.
        _host.Runtime.Scenes.Register("Current", s => s.Add(new SceneObject("Keep")));
        _host.LoadScene("Current");
        _content.Scene("Broken", """
            objects:
              - name: A
                components:
                  - Waypoint: { Sped: 1, Count: many }
                  - Missing
              - name: A
                oops: 1
            """);
        var op = _host.LoadScene("Broken");
        Assert.Equal(
            [
                "content/scenes/Broken.yaml:4: unknown field 'Sped' on Waypoint (did you mean 'Speed'?)",
                "content/scenes/Broken.yaml:4: field 'Count' of Waypoint: expected a whole number (Int32), got 'many'",
                "content/scenes/Broken.yaml:5: unknown component 'Missing'",
                "content/scenes/Broken.yaml:6: 'A' has a sibling of the same name under the file's roots: paths would only reach the first",
                "content/scenes/Broken.yaml:7: unknown key 'oops' on object 'A'",
            ],
            op.Errors.Select(e => e.ToString()));
        // The scene that was running is still the only ordinary one loaded; persistent scenes are
        // left out of the comparison.
        Assert.Equal(["Current"], _host.Runtime.LoadedScenes.Where(s => !s.IsPersistent).Select(s => s.Name));
        // Passes if a frame still runs without an exception after the failed load.
        _host.RunFrame();
    }

    [Fact]
    public void A_broken_template_used_by_a_scene_fails_the_scene_with_the_template_errors()
    {
        _content.Template("Bad", "name: Bad\ncomponents:\n  - Waypoint: { Speed: [1] }\n");
        _content.Scene("UsesBad", "objects:\n  - name: A\n    template: Bad\n");
        var op = _host.LoadScene("UsesBad");
        // The scene's own error comes first, at the line that names the template. The template's
        // errors follow with the template's own path and line, which is where the mistake has to
        // be corrected.
        Assert.Equal(
            [
                "content/scenes/UsesBad.yaml:3: template 'Bad' has errors",
                "content/templates/Bad.yaml:3: field 'Speed' of Waypoint: expected a number, got a list",
            ],
            op.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void Bytes_that_are_not_UTF_8_fail_the_scene_or_template_at_their_line()
    {
        File.WriteAllBytes(Path.Combine(_content.Root, "scenes", "Latin1.yaml"), [.. "objects:\n  - name: Caf"u8, 0xE9, .. "\n"u8]);
        // 0xC3 opens a two-byte sequence, but the file ends there. It follows the 8 characters of
        // "tag: Caf", so the error names column 9.
        File.WriteAllBytes(Path.Combine(_content.Root, "templates", "Cut.yaml"), [.. "name: Cut\ntag: Caf"u8, 0xC3]);
        _content.Scene("UsesCut", "objects:\n  - template: Cut\n");

        Assert.Equal(["content/scenes/Latin1.yaml:2: the file is not valid UTF-8 (byte 0xE9 at column 14)"], _host.LoadScene("Latin1").Errors.Select(e => e.ToString()));
        // Contains and not Equal, since the scene may also report that its template has errors.
        Assert.Contains("content/templates/Cut.yaml:2: the file is not valid UTF-8 (byte 0xC3 at column 9)", _host.LoadScene("UsesCut").Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void An_alias_cycle_in_a_template_fails_it_at_its_line()
    {
        _content.Template("Loop", "&loop\nname: Loop\nchildren: [*loop]\n");
        _content.Scene("UsesLoop", "objects:\n  - template: Loop\n");
        Assert.Contains("content/templates/Loop.yaml:3: '*loop' is inside the node it names (a cycle)", _host.LoadScene("UsesLoop").Errors.Select(e => e.ToString()));
    }

    [Theory]
    [InlineData("../Outside")]
    [InlineData("../../Outside")]
    [InlineData("/tmp/Outside")]
    [InlineData("sub\\Outside")]
    public void A_scene_name_that_is_a_path_loads_nothing_outside_the_content_folder(string name)
    {
        // Seen from the scenes folder, these two files are where ../Outside and ../../Outside
        // would lead. They exist and are valid, so those rows can fail only because the name is
        // refused, not because a file is missing.
        File.WriteAllText(Path.Combine(_content.Root, "Outside.yaml"), "objects:\n  - name: Escaped\n");
        File.WriteAllText(Path.Combine(_content.Root, "..", "Outside.yaml"), "objects:\n  - name: Escaped\n");

        var op = _host.LoadScene(name);

        Assert.True(op.Failed);
        // Exists has to apply the same rule as loading, or a caller that asks first would be told
        // such a scene is there.
        Assert.False(_host.Runtime.Scenes.Exists(name));
        Assert.Contains(op.Errors, e => e.Message.Contains($"'{name}' is not a scene name"));
        Assert.Null(_host.Runtime.Find("/Escaped"));

        // A detached build (how one scene copies parts of another) keeps to the same rule.
        Assert.Empty(_host.Runtime.Scenes.BuildDetached(name, out var errors));
        // The detached build hands its errors back through the out parameter and returns an empty
        // result, so callers have to look at the errors to tell a refused name from an empty
        // scene.
        Assert.Contains(errors, e => e.Message.Contains($"'{name}' is not a scene name"));
    }
}
