/*
 * Builds one scene of five small working demonstrations on a round stage, with a floor, a title
 * and name tags. Build runs once and moves nothing itself: the motion comes from the components it
 * attaches, such as TweenLoop, RigidBody, Animator, ParticleEmitter and SplineFollower. It makes
 * the camera, stage and canvas first, because each demonstration hangs its objects under the stage
 * and pins its tag to the canvas through the camera. BuildParticles must run before BuildHopper,
 * which hands the returned emitter to the Hopper component. Meshes come from ArtKit.CachedMesh by
 * key, so whatever changes the geometry or its colours belongs in the key.
 */
using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>
/// "EngineShowcase": one small stage with a piece of each engine service, each under a name tag —
/// a chain of bodies swinging from a moving anchor, an animated hero hopping on a timer, a row of
/// tweens with different curves, a car on a drawn spline, and particle fountains and bursts.
/// </summary>
public static class EngineShowcase
{
    /// <summary>
    /// The tag text in BuildChain spells out the number 8, so change both together. Eight links of
    /// 0.34 make a chain 2.72 long.
    /// </summary>
    public const int ChainLinks = 8;

    private static readonly Color Grass = Color.FromHex("#7DC36B");
    private static readonly Color Soil = Color.FromHex("#8A6248");
    private static readonly Color Stone = Color.FromHex("#C9C1B6");
    private static readonly Color StoneSide = Color.FromHex("#8F8579");

    public static void Build(Scene scene)
    {
        // The camera stands about 13.3 units from the point it looks at, so fog that starts at 14
        // leaves the middle of the stage clear and only tints what lies further back. Moving the
        // camera means moving the fog range with it.
        var camera = ShowcaseKit.Camera(scene, new Vector3(0f, 7.4f, -11.4f), new Vector3(0f, 1.7f, 0.6f), 50f);
        camera.Fog = FogMode.Linear;
        camera.FogColor = Palette.SpaceBottom;
        camera.FogStart = 14f;
        camera.FogEnd = 34f;

        ShowcaseKit.Lighting(scene, new Vector3(0.55f, -0.7f, 0.45f));
        var stage = new SceneObject("Stage");
        scene.Add(stage);
        stage.AddComponent<ShowcaseAudio>();
        var clean = ShowcaseKit.CleanWorld();
        BuildFloor(stage, clean);

        var canvas = ShowcaseKit.Canvas(scene, "Interface");
        Title(canvas);

        BuildChain(stage, canvas, camera);
        BuildTweens(stage, canvas, camera);
        var sparkles = BuildParticles(stage, canvas, camera);
        BuildHopper(stage, canvas, camera, sparkles);
        BuildSpline(stage, canvas, camera);
    }

    private static void BuildFloor(SceneObject stage, Material clean)
    {
        // A tile's top face lies at its own origin and its body hangs below. At height zero the
        // grass is therefore the y = 0 plane on which the props and demonstrations stand. The
        // raised tiles further down are lifted by exactly their own thickness for the same reason.
        ShowcaseKit.Part(stage, "Floor", ShowcaseKit.Tile("StageFloor", 4.6f, 0.7f, Grass, Soil, sides: 12), ArtMaterials.Lit, Vector3.Zero);
        (string Model, Vector3 At, float Turn, float Scale)[] dressing =
        [
            ("TreeRound", new(-3.7f, 0f, 1.4f), 20f, 1.3f),
            ("TreePine", new(-3.3f, 0f, 2.6f), 0f, 1.4f),
            ("TreePine", new(3.8f, 0f, 3.4f), 40f, 1.2f),
            ("Rock", new(3.6f, 0f, -0.4f), 70f, 1.1f),
            ("Bush", new(-3.5f, 0f, -1.2f), 10f, 1.3f),
            ("Flowers", new(-2.6f, 0f, -3.3f), 0f, 1.6f),
            ("Pebbles", new(2.4f, 0f, -3.4f), 30f, 1.6f),
        ];
        var i = 0;
        foreach (var (model, at, turn, scale) in dressing)
        {
            var o = ShowcaseKit.Attach(stage, ShowcaseKit.Model(model), at, scale, MathX.FromEuler(0f, turn, 0f));
            // The running number keeps names distinct where a model appears twice: the two pines
            // become "TreePine 1" and "TreePine 2".
            o.Name = $"{model} {i++}";
            ShowcaseKit.Clean(o, clean);
        }
    }

    private static void Title(SceneObject canvas)
    {
        // The rows are laid out by hand inside the 176-unit panel: the heading covers 16 to 100
        // and the subheading 102 to 158. A taller heading needs the subheading moved as well.
        var top = ShowcaseKit.Rect(canvas, "Title", new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(960f, 176f), new Vector2(0.5f, 0f));
        var panel = ShowcaseKit.Fill(top, ShowcaseKit.TagFill, 44f);
        panel.RaycastTarget = false;
        var heading = ShowcaseKit.Rect(top.Object, "Heading", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(900f, 84f), new Vector2(0.5f, 0f));
        ShowcaseKit.Text(heading, "Engine showcase", 68f, ShowcaseKit.Accent, "Comfortaa-Bold");
        var sub = ShowcaseKit.Rect(top.Object, "Subheading", new Vector2(0.5f, 0f), new Vector2(0f, 102f), new Vector2(900f, 56f), new Vector2(0.5f, 0f));
        ShowcaseKit.Text(sub, "physics \u00b7 animation \u00b7 tweens \u00b7 splines \u00b7 particles", 34f);
    }

    // ---------------------------------------------------------------- physics

    /// <summary>Length of one link of the chain, joint to joint.</summary>
    public const float LinkLength = 0.34f;
    /// <summary>
    /// Distance from the middle to either end of the ride, so a full pass is 2.6 units. At the end
    /// the trolley's side reaches 1.3 + 0.25 = 1.55, short of the post's inner face at 1.81.
    /// </summary>
    public const float TrolleyTravel = 1.3f;

    private static void BuildChain(SceneObject stage, SceneObject canvas, Camera camera)
    {
        var rig = ShowcaseKit.Empty(stage, "Chain", new Vector3(0f, 0f, 3.1f));
        ShowcaseKit.Part(rig, "Gantry", GantryMesh(), ArtMaterials.Lit, Vector3.Zero);

        // The trolley is moved by a tween; as a kinematic body it drags the chain with it.
        var trolley = ShowcaseKit.Part(rig, "Trolley", TrolleyMesh(), ArtMaterials.Lit, new Vector3(-TrolleyTravel, 5.3f, 0f));
        var anchor = trolley.AddComponent<RigidBody>();
        anchor.IsKinematic = true;
        var box = trolley.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.3f, 0.4f);
        var ride = trolley.AddComponent<TweenLoop>();
        ride.Kind = TweenShow.Move;
        // Differs from the trolley's placed position only in the sign of x. The height 5.3 is
        // written in both places and must match, or the ride would slope away from the beam.
        ride.To = new Vector3(TrolleyTravel, 5.3f, 0f);
        ride.Duration = 2.2f;
        ride.Ease = Ease.InOutSine;

        Color[] beads = [Color.FromHex("#FF7A59"), Color.FromHex("#FFC857"), Color.FromHex("#6BD3A0"), Color.FromHex("#5BB8F0")];
        var above = anchor;
        // The middle of the trolley's underside: 5.3 less half its height of 0.3 gives 5.15. The
        // links share the trolley's parent, so its local position can be used for them directly.
        var top = trolley.Transform.LocalPosition - new Vector3(0f, 0.15f, 0f);
        // Lays the links out as a straight hanging chain, so each joint starts with its two ends
        // already together. Centres lie half a link below each joint: the first at 5.15 − 0.17 =
        // 4.98, the last at 2.60, which leaves the lower end at 2.43, well above the floor.
        for (var i = 0; i < ChainLinks; i++)
        {
            // Links are roots of the rig, not children of each other: each body writes its own world pose.
            var link = ShowcaseKit.Part(rig, $"Link {i + 1}", LinkMesh(beads[i % beads.Length]), ArtMaterials.Lit, top - new Vector3(0f, LinkLength * (i + 0.5f), 0f));
            var body = link.AddComponent<RigidBody>();
            body.Mass = 0.3f;
            // Damping drains the energy that the moving trolley keeps feeding into the chain.
            body.LinearDamping = 0.25f;
            body.AngularDamping = 0.6f;
            var capsule = link.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.09f;
            capsule.Height = LinkLength;
            var joint = link.AddComponent<BallSocketJoint>();
            joint.ConnectedBody = above;
            // The joint sits at the link's upper end, 0.17 above its centre. That is the lower end
            // of the link above, or the trolley's underside for the first link.
            joint.Anchor = new Vector3(0f, LinkLength / 2f, 0f);
            // The next link hangs from this one; without this step all of them would be tied to
            // the trolley.
            above = body;
        }
        var label = ShowcaseKit.Empty(rig, "Label", new Vector3(0f, 5.95f, 0f));
        ShowcaseKit.Tag(canvas, camera, label.Transform, Vector3.Zero, "Physics · 8 jointed bodies", 28f, 420f, ShowcaseKit.Accent);
    }

    private static Mesh GantryMesh() =>
        ArtKit.CachedMesh("Showcase/Gantry", b =>
        {
            var post = Palette.WoodDark;
            foreach (var x in new[] { -1.9f, 1.9f })
            {
                b.Cylinder(new Vector3(x, 0f, 0f), 0.26f, 0.2f, 0.18f, 6, StoneSide);
                // The post spans 0.1 to 5.6, so its foot is sunk in the stone base and its top in
                // the beam, which spans 5.54 to 5.70. The trolley's top at 5.45 passes just below
                // the beam.
                b.BevelBox(new Vector3(x, 2.85f, 0f), new Vector3(0.18f, 5.5f, 0.18f), 0.04f, post);
            }
            b.BevelBox(new Vector3(0f, 5.62f, 0f), new Vector3(4.2f, 0.16f, 0.22f), 0.04f, Palette.Wood);
        });

    private static Mesh TrolleyMesh() =>
        ArtKit.CachedMesh("Showcase/Trolley", b =>
        {
            // BuildChain repeats this size in the box collider and takes half its height to find
            // where the chain starts, so the three change together.
            b.BevelBox(Vector3.Zero, new Vector3(0.5f, 0.3f, 0.4f), 0.06f, Palette.CarBodyAlt);
            b.Cylinder(new Vector3(0f, -0.22f, 0f), 0.05f, 0.05f, 0.08f, 6, Palette.MetalDark);
        });

    /// <summary>
    /// The colour is baked into the mesh and so is part of the key. With four bead colours, eight
    /// links need four meshes.
    /// </summary>
    private static Mesh LinkMesh(Color colour) =>
        ArtKit.CachedMesh("Showcase/ChainLink/" + colour.ToHex(), b =>
        {
            b.Sphere(Vector3.Zero, new Vector3(0.12f, LinkLength * 0.5f, 0.12f), 4, 6, colour);
        });

    // ---------------------------------------------------------------- tweens

    private static void BuildTweens(SceneObject stage, SceneObject canvas, Camera camera)
    {
        (TweenShow Kind, Ease Ease, string Name, Color Colour)[] row =
        [
            (TweenShow.Move, Ease.OutBack, "Move", Color.FromHex("#FF7A59")),
            (TweenShow.Scale, Ease.OutElastic, "Scale", Color.FromHex("#FFC857")),
            (TweenShow.Spin, Ease.InOutBack, "Rotate", Color.FromHex("#6BD3A0")),
            (TweenShow.Fade, Ease.InOutSine, "Fade", Color.FromHex("#5BB8F0")),
            (TweenShow.Tint, Ease.InOutQuad, "Colour", Color.White),
        ];
        var group = ShowcaseKit.Empty(stage, "Tweens", new Vector3(0f, 0f, 0.8f));
        const float spacing = 1.2f;
        for (var i = 0; i < row.Length; i++)
        {
            var (kind, ease, name, colour) = row[i];
            // Centres the row on the group: five entries give x = −2.4, −1.2, 0, 1.2 and 2.4.
            var x = (i - (row.Length - 1) / 2f) * spacing;
            var pedestal = ShowcaseKit.Part(group, name + " Pedestal", ShowcaseKit.Tile("Pedestal", 0.42f, 0.32f, Stone, StoneSide), ArtMaterials.Lit, new Vector3(x, 0.32f, 0f));
            var rest = Vector3.Zero;
            // Each cube gets a material of its own, because fading or tinting the shared one would
            // show on everything drawn with it. The fading cube also needs a transparent material
            // for its alpha to have an effect.
            var material = kind == TweenShow.Fade
                ? new Material("Fading", "Transparent") { Color = Color.White, RenderQueue = 3000 }
                : ArtMaterials.Lit.Clone(name);
            // The tinted cube's mesh is white so that the tween's colour shows as it is, not mixed
            // with a colour in the mesh.
            var cube = ShowcaseKit.Part(pedestal, name, CubeMesh(kind == TweenShow.Tint ? Color.White : colour), material, rest);
            var loop = cube.AddComponent<TweenLoop>();
            loop.Kind = kind;
            loop.Ease = ease;
            // Staggers the starts from 0 to 0.6 seconds, so the cubes do not set off together.
            loop.Delay = 0.15f * i;
            // The target's meaning depends on the kind: To holds a position, a scale or angles in
            // degrees, while Fade uses Alpha and Tint uses ToColor. Tint is handled by the default
            // branch, so a new kind needs its own case or it will be given a colour target.
            switch (kind)
            {
                case TweenShow.Move:
                    loop.To = rest + new Vector3(0f, 0.9f, 0f);
                    loop.Duration = 1.1f;
                    break;
                case TweenShow.Scale:
                    loop.To = new Vector3(1.55f);
                    loop.Duration = 1.4f;
                    break;
                case TweenShow.Spin:
                    loop.To = new Vector3(0f, 180f, 0f);
                    loop.Duration = 1.5f;
                    break;
                case TweenShow.Fade:
                    loop.Alpha = 0.12f;
                    loop.Duration = 1.3f;
                    break;
                default:
                    loop.ToColor = Color.FromHex("#C77DFF");
                    loop.Duration = 1.2f;
                    break;
            }
            // Pinned to the pedestal, not the cube, so the text stays still while the cube moves.
            ShowcaseKit.Tag(canvas, camera, pedestal.Transform, new Vector3(0f, -0.3f, -0.45f), $"{name}\n{ease}", 26f, 176f);
        }
        // Height 1.9 clears the moving cube, whose top reaches 0.32 + 0.9 + 0.5 = 1.72 at its
        // target, with a little room for the overshoot of OutBack.
        var heading = ShowcaseKit.Empty(group, "Heading", new Vector3(0f, 1.9f, 0f));
        ShowcaseKit.Tag(canvas, camera, heading.Transform, Vector3.Zero, "Tweens \u00b7 ping-pong", 30f, 360f, ShowcaseKit.Accent);
    }

    /// <summary>
    /// The cube's base is at its origin, so it stands on the pedestal and scaling makes it grow
    /// upwards instead of sinking into the stone.
    /// </summary>
    private static Mesh CubeMesh(Color colour) =>
        ArtKit.CachedMesh("Showcase/TweenCube/" + colour.ToHex(), b => b.BevelBox(new Vector3(0f, 0.25f, 0f), new Vector3(0.5f), 0.08f, colour));

    // ---------------------------------------------------------------- particles

    private static ParticleEmitter BuildParticles(SceneObject stage, SceneObject canvas, Camera camera)
    {
        var fountain = ShowcaseKit.Empty(stage, "Fountain", new Vector3(2.9f, 0f, 2.6f));
        ShowcaseKit.Part(fountain, "Basin", ShowcaseKit.Tile("Basin", 0.55f, 0.3f, Color.FromHex("#4DA6E0"), StoneSide, sides: 10), ArtMaterials.Lit, new Vector3(0f, 0.3f, 0f));
        var jet = ShowcaseKit.Empty(fountain, "Jet", new Vector3(0f, 0.35f, 0f));
        // Cones spray along +Z; tip the emitter up.
        jet.Transform.LocalRotation = MathX.FromEuler(-90f, 0f, 0f);
        var water = jet.AddComponent<ParticleEmitter>();
        water.Looping = true;
        water.Duration = 2f;
        water.StartLifetime = 1.5f;
        water.LifetimeRandomness = 0.3f;
        water.StartSpeed = 4.6f;
        water.SpeedRandomness = 0.15f;
        water.StartSize = 0.16f;
        water.SizeRandomness = 0.4f;
        water.SizeOverLifetime = true;
        water.EndSize = 0.5f;
        water.StartColor = Color.FromHex("#9FE3FF");
        water.ColorOverLifetime = true;
        water.EndColor = Color.FromHex("#3D7BFF").WithAlpha(0f);
        water.GravityModifier = 0.55f;
        water.EmissionRate = 45f;
        water.Shape = ParticleShape.Cone;
        water.ShapeAngle = 9f;
        water.ShapeRadius = 0.08f;
        water.SimulationSpace = ParticleSpace.World;
        // Room for the steady state: 45 particles a second living 1.5 seconds is about 68 at once,
        // or 88 if all lived 30 percent longer. Raise this along with the rate or lifetime.
        water.MaxParticles = 120;
        water.Seed = 11;
        // High up beside the spray: lower down the tween row passes in front.
        ShowcaseKit.Tag(canvas, camera, fountain.Transform, new Vector3(0f, 3.6f, 0f), "Particles\nfountain", 26f, 200f);

        var burst = ShowcaseKit.Empty(stage, "Bursts", new Vector3(-2.9f, 3.3f, 2.6f));
        var fireworks = burst.AddComponent<ParticleEmitter>();
        fireworks.Looping = true;
        fireworks.Duration = 1.6f;
        fireworks.EmissionRate = 0f;
        // With a zero rate, particles come from these two bursts alone, at the start and middle of
        // each 1.6-second loop. Most of a burst is gone before its turn comes round again, so
        // about 40 + 18 = 58 are alive at once, within the cap of 80.
        fireworks.Bursts = [new ParticleBurst(0f, 40), new ParticleBurst(0.8f, 18)];
        fireworks.StartLifetime = 1.2f;
        fireworks.LifetimeRandomness = 0.35f;
        fireworks.StartSpeed = 2.8f;
        fireworks.SpeedRandomness = 0.3f;
        fireworks.StartSize = 0.34f;
        fireworks.SizeRandomness = 0.3f;
        fireworks.SizeOverLifetime = true;
        fireworks.EndSize = 0.35f;
        fireworks.StartColor = Color.FromHex("#FFD36B");
        fireworks.ColorOverLifetime = true;
        fireworks.EndColor = Color.FromHex("#FF5A7A").WithAlpha(0f);
        fireworks.GravityModifier = 0.15f;
        fireworks.Shape = ParticleShape.Sphere;
        fireworks.ShapeRadius = 0.15f;
        fireworks.MaxParticles = 80;
        fireworks.Seed = 23;
        ShowcaseKit.Part(stage, "Burst Post", PostMesh(), ArtMaterials.Lit, new Vector3(-2.9f, 0f, 2.6f));
        ShowcaseKit.Tag(canvas, camera, burst.Transform, new Vector3(0f, 1.4f, 0f), "Particles\nbursts", 26f, 200f);

        // Thrown by the hopping hero's animation event.
        var sparkleAt = ShowcaseKit.Empty(stage, "Sparkles", new Vector3(0f, 1.9f, -2.6f));
        var sparkles = sparkleAt.AddComponent<ParticleEmitter>();
        // No start, no loop, no rate and no bursts: the emitter stays silent until the code that
        // holds it asks for particles. Its position repeats the hopper's x and z, so move the two
        // together.
        sparkles.PlayOnStart = false;
        sparkles.Looping = false;
        sparkles.EmissionRate = 0f;
        sparkles.StartLifetime = 0.7f;
        sparkles.LifetimeRandomness = 0.3f;
        sparkles.StartSpeed = 1.8f;
        sparkles.StartSize = 0.22f;
        sparkles.StartColor = Color.FromHex("#FFF3A0");
        sparkles.ColorOverLifetime = true;
        sparkles.EndColor = Color.FromHex("#FFB23F").WithAlpha(0f);
        sparkles.Shape = ParticleShape.Sphere;
        sparkles.ShapeRadius = 0.2f;
        sparkles.MaxParticles = 60;
        sparkles.Seed = 5;
        return sparkles;
    }

    private static Mesh PostMesh() =>
        ArtKit.CachedMesh("Showcase/BurstPost", b =>
        {
            b.Cylinder(Vector3.Zero, 0.3f, 0.24f, 0.2f, 8, StoneSide);
            // The pole starts where the 0.2-high foot ends and stops at 3.0, where the cup begins.
            // The cup's rim at 3.12 is just under the burst emitter at 3.3.
            b.Tube(new Vector3(0f, 0.2f, 0f), new Vector3(0f, 3.0f, 0f), 0.07f, 0.05f, 6, Palette.MetalDark);
            b.Cylinder(new Vector3(0f, 3.0f, 0f), 0.12f, 0.18f, 0.12f, 8, Palette.Metal);
        });

    // ---------------------------------------------------------------- animator

    private static void BuildHopper(SceneObject stage, SceneObject canvas, Camera camera, ParticleEmitter sparkles)
    {
        var spot = ShowcaseKit.Empty(stage, "Hopper", new Vector3(0f, 0f, -2.6f));
        ShowcaseKit.Part(spot, "Pad", ShowcaseKit.Tile("HopPad", 0.6f, 0.12f, Color.FromHex("#F4A93B"), Color.FromHex("#C9782A"), sides: 8), ArtMaterials.Lit, new Vector3(0f, 0.12f, 0f));
        // The clips in HopController find this object by the name "Body", so renaming it here
        // alone would stop the animation.
        var body = ShowcaseKit.Empty(spot, "Body", new Vector3(0f, 0.12f, 0f));
        // The model is a child of the body because the clips overwrite the body's position,
        // rotation and scale. Its own half turn and 1.6 scale would be lost if it were animated
        // directly.
        var teo = ShowcaseKit.Attach(body, ShowcaseKit.Model("Teo"), Vector3.Zero, 1.6f, MathX.FromEuler(0f, 180f, 0f));
        teo.Name = "Teo";
        var animator = spot.AddComponent<Animator>();
        // The clips hold absolute local positions, so they need the body's resting place; a zero
        // here would sink the hero 0.12 into the pad.
        animator.Controller = HopController(body.Transform.LocalPosition);
        var hopper = spot.AddComponent<Hopper>();
        hopper.Sparkles = sparkles;
        hopper.StateText = ShowcaseKit.Tag(canvas, camera, spot.Transform, new Vector3(0f, 0f, -1.35f), "Animator\nIdle", 26f, 260f);
    }

    /// <summary>Two states: a gentle idle bob, and a spinning hop back to idle when its clip ends.</summary>
    public static AnimatorController HopController(Vector3 rest)
    {
        var controller = new AnimatorController("Hopper");
        controller.AddTrigger(Hopper.HopTrigger);
        // The first and last keys are equal, so the loop has no visible jump.
        var idleClip = new AnimationClip("Idle", 1.6f, loop: true)
            .AddPosition("Body", Interpolation.Smooth, (0f, rest), (0.8f, rest + new Vector3(0f, 0.06f, 0f)), (1.6f, rest))
            .AddScale("Body", Interpolation.Smooth, (0f, Vector3.One), (0.8f, new Vector3(1.03f, 0.97f, 1.03f)), (1.6f, Vector3.One));
        // The event at 0.45 falls on the position key at the top of the hop, so retiming one means
        // retiming the other. The turn ends at 360 degrees, the same facing as at the start, so
        // the return to idle shows no twist. The closing squash is eased out by the blend that
        // follows.
        var hopClip = new AnimationClip("Hop", 0.9f)
            .AddPosition("Body", Interpolation.Smooth, (0f, rest), (0.45f, rest + new Vector3(0f, 1.1f, 0f)), (0.9f, rest))
            .AddEuler("Body", Interpolation.Linear, (0f, Vector3.Zero), (0.9f, new Vector3(0f, 360f, 0f)))
            .AddScale("Body", Interpolation.Smooth, (0f, new Vector3(1.1f, 0.85f, 1.1f)), (0.2f, new Vector3(0.92f, 1.1f, 0.92f)), (0.8f, Vector3.One), (0.9f, new Vector3(1.08f, 0.9f, 1.08f)))
            .AddEvent(0.45f, nameof(Hopper.OnHopPeak));
        var idle = controller.AddState("Idle", idleClip);
        var hop = controller.AddState("Hop", hopClip);
        // The trigger leads out of Idle only, so a hop in progress is not restarted by it.
        idle.AddTransition(hop).When(Hopper.HopTrigger).BlendOver(0.1f);
        // Exit time is a fraction of the clip, so 1 means the full 0.9 seconds.
        hop.AddTransition(idle).AtExitTime(1f).BlendOver(0.2f);
        return controller;
    }

    // ---------------------------------------------------------------- spline

    private static void BuildSpline(SceneObject stage, SceneObject canvas, Camera camera)
    {
        // Shares the hopper's x and z, so the car circles the pad; the loop's narrow half-width of
        // 1.05 clears the pad's 0.6 radius.
        var track = ShowcaseKit.Empty(stage, "Track", new Vector3(0f, 0.06f, -2.6f));
        var spline = track.AddComponent<SplineComponent>();
        var points = new List<Vector3>();
        const int nodes = 8;
        for (var i = 0; i < nodes; i++)
        {
            var a = i * MathF.Tau / nodes;
            // An ellipse whose height follows twice the angle, giving two rises and two dips per
            // lap between 0 and 0.24. Node 0 is (2.6, 0.12, 0), node 1 is about (1.84, 0.24, 0.74)
            // and node 3 dips to height 0.
            points.Add(new Vector3(2.6f * MathF.Cos(a), 0.12f + 0.12f * MathF.Sin(2f * a), 1.05f * MathF.Sin(a)));
        }
        // Closing the spline joins the last node to the first, so the first must not be added
        // again at the end.
        spline.Spline = new Spline(points, closed: true);
        spline.DrawLines = true;
        spline.LineColor = Color.FromHex("#FFE7A3");

        var car = ShowcaseKit.Empty(stage, "Car Follower", Vector3.Zero);
        var follower = car.AddComponent<SplineFollower>();
        follower.Spline = spline;
        follower.Mode = SplineFollowMode.Loop;
        // The nodes are unevenly spaced along the ellipse; a speed in world units keeps the car's
        // pace even between them.
        follower.SpeedInWorldUnits = true;
        follower.Speed = 1.4f;
        // The model hangs below the object that follows the spline, so its 1.3 scale stays
        // separate from the pose the follower writes.
        ShowcaseKit.Attach(car, ShowcaseKit.Model("Car"), Vector3.Zero, 1.3f).Name = "Car";
        ShowcaseKit.Tag(canvas, camera, track.Transform, new Vector3(2.0f, 0f, -1.35f), "Spline\nfollower", 26f, 200f);
    }
}
