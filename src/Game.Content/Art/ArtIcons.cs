/*
 * Holds the interface icons as code and feeds them to the engine's icon registry. RegisterAll
 * walks the name list All, looks up each drawing function in _drawings, and Build runs it on a new
 * IconBuilder and returns the finished VectorIcon for Icons.Register. Short icons are written
 * inline as chains of builder calls, and longer or shared ones sit in private methods that add
 * shapes to the builder they are given. Shapes keep the order in which they are added, and the
 * drawings count on it: dark details come after the body they sit on. A new icon needs a constant,
 * an entry in _drawings and a place in All.
 */
using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>
/// The game's interface icons, drawn as vector shapes and registered by name in
/// <see cref="Icons"/> so sprites and scene data can say <c>Icon: house</c>. Each is designed in a
/// box from -1 to 1 (Y down).
/// </summary>
public static class ArtIcons
{
    /// <summary>
    /// These texts are the lookup keys, compared ordinally, so case counts: "Pause" does not find
    /// this icon. Changing a value cuts off sprites and scene data that use the old text.
    /// </summary>
    public const string Pause = "pause";
    public const string Play = "play";
    public const string Lock = "lock";
    public const string Settings = "settings";
    public const string House = "house";
    /// <summary>The house lit up: a powered home.</summary>
    public const string HouseLit = "house_lit";
    public const string Hero = "hero";
    public const string Music = "music";
    public const string MusicOff = "music_off";
    public const string Sound = "sound";
    public const string SoundOff = "sound_off";
    /// <summary>The power symbol: on/off switches.</summary>
    public const string Power = "power";
    public const string ArrowLeft = "arrow_left";
    public const string ArrowRight = "arrow_right";
    public const string ArrowUp = "arrow_up";
    public const string ArrowDown = "arrow_down";
    public const string Back = "back";
    public const string Close = "close";
    public const string Star = "star";
    public const string Restart = "restart";
    public const string Home = "home";
    public const string Check = "check";
    public const string Info = "info";
    public const string Circle = "circle";
    // Devices of the sunlit planets, drawn to be tinted in the colour of their rings.
    public const string SolarSpear = "solar_spear";
    public const string SuperSpear = "super_spear";
    public const string Reflector = "reflector";
    // Devices and the things of the planet the tutorials name.
    public const string Battery = "battery";
    public const string Cube = "cube";
    public const string Turbine = "turbine";
    public const string Wind = "wind";
    public const string Fan = "fan";
    public const string Gate = "gate";
    /// <summary>The carbon-capture unit: a box with its stack and its lever.</summary>
    public const string CarbonUnit = "carbon_unit";
    public const string Furnace = "furnace";

    /// <summary>Window light in a lit house.</summary>
    private static readonly Color Warm = Color.FromHex("#FFD666");
    /// <summary>
    /// Details in this paint follow the tint of the sprite, whereas fixed paints such as Warm keep
    /// their own colour and take only the sprite's alpha.
    /// </summary>
    private static readonly IconPaint Dark = IconPaint.Dark;

    /// <summary>
    /// The values are functions, so nothing is drawn until Build calls them. A repeated key would
    /// silently replace the earlier entry. Angles run clockwise from +X with Y down, so 270 is
    /// straight up, and an arc that crosses 360 simply counts on: the power ring from 300 to 600
    /// ends at 240 and leaves a 60 degree gap at the top for its stroke. Rect takes a corner and a
    /// size: the left arm of the lock spans x -0.5 to -0.32, in line with the ring's radii of 0.5
    /// and 0.32.
    /// </summary>
    private static readonly Dictionary<string, Action<IconBuilder>> _drawings = new(StringComparer.Ordinal)
    {
        [Pause] = p => p
            .Line(-0.35f, -0.6f, -0.35f, 0.6f, 0.34f)
            .Line(0.35f, -0.6f, 0.35f, 0.6f, 0.34f),
        [Play] = p => RoundTriangle(p, new(-0.42f, -0.7f), new(0.75f, 0f), new(-0.42f, 0.7f), 0.12f),
        [Lock] = p => p
            .Arc(0, -0.2f, 0.32f, 0.5f, 180, 360)
            .Rect(-0.5f, -0.2f, 0.18f, 0.25f)
            .Rect(0.32f, -0.2f, 0.18f, 0.25f)
            .RoundRect(-0.7f, -0.02f, 1.4f, 0.95f, 0.18f)
            .Circle(0, 0.34f, 0.13f, Dark)
            .Line(0, 0.36f, 0, 0.6f, 0.12f, Dark),
        [Settings] = Gear,
        [House] = p => HouseShape(p, lit: false),
        [HouseLit] = p => HouseShape(p, lit: true),
        // Teo: a round head with an antenna, big eyes and a smile, over his shoulders.
        [Hero] = p => p
            .Line(0.1f, -0.62f, 0.26f, -0.84f, 0.08f)
            .Circle(0.28f, -0.86f, 0.1f)
            .Arc(0, 1.02f, 0, 0.82f, 180, 360)
            .Arc(0, -0.12f, 0.6f, 0.7f, 35, 145, Dark)
            .Circle(0, -0.12f, 0.6f)
            .Circle(-0.22f, -0.2f, 0.12f, Dark)
            .Circle(0.22f, -0.2f, 0.12f, Dark)
            .Arc(0, -0.02f, 0.22f, 0.3f, 25, 155, Dark),
        [Music] = p => Note(p, off: false),
        [MusicOff] = p => Note(p, off: true),
        [Sound] = p => Speaker(p, off: false),
        [SoundOff] = p => Speaker(p, off: true),
        [Power] = p => p
            .Arc(0, 0.08f, 0.56f, 0.74f, 300, 600)
            .Line(0, -0.88f, 0, -0.12f, 0.18f),
        [ArrowRight] = p => Arrow(p.Turned(0)),
        [ArrowDown] = p => Arrow(p.Turned(90)),
        [ArrowLeft] = p => Arrow(p.Turned(180)),
        [ArrowUp] = p => Arrow(p.Turned(270)),
        [Back] = p => p
            .Line(0.22f, -0.62f, -0.38f, 0f, 0.22f)
            .Line(-0.38f, 0f, 0.22f, 0.62f, 0.22f),
        [Close] = p => p
            .Line(-0.55f, -0.55f, 0.55f, 0.55f, 0.22f)
            .Line(-0.55f, 0.55f, 0.55f, -0.55f, 0.22f),
        [Star] = p => StarShape(p, 0.95f, 0.42f),
        // The arrow head at the open end, pointing along the turn.
        [Restart] = p => p
            .Arc(0, 0.05f, 0.5f, 0.68f, 320, 590)
            .Triangle(new(0.18f, -0.95f), new(0.62f, -0.5f), new(0.08f, -0.3f)),
        [Home] = p => p
            .Line(-0.85f, -0.02f, 0, -0.8f, 0.16f)
            .Line(0, -0.8f, 0.85f, -0.02f, 0.16f)
            .Line(-0.56f, -0.1f, -0.56f, 0.78f, 0.16f)
            .Line(0.56f, -0.1f, 0.56f, 0.78f, 0.16f)
            .Line(-0.56f, 0.78f, -0.18f, 0.78f, 0.16f)
            .Line(0.18f, 0.78f, 0.56f, 0.78f, 0.16f)
            .Line(-0.18f, 0.78f, -0.18f, 0.3f, 0.16f)
            .Line(-0.18f, 0.3f, 0.18f, 0.3f, 0.16f)
            .Line(0.18f, 0.3f, 0.18f, 0.78f, 0.16f),
        [Check] = p => p
            .Line(-0.6f, 0.02f, -0.18f, 0.45f, 0.22f)
            .Line(-0.18f, 0.45f, 0.62f, -0.45f, 0.22f),
        [Info] = p => p
            .Arc(0, 0, 0.78f, 0.94f, 0, 360)
            .Circle(0, -0.4f, 0.12f)
            .Line(0, -0.1f, 0, 0.45f, 0.2f),
        [Circle] = p => p.Circle(0, 0, 0.9f),
        // A spear with its panel open and tilted to a small sun.
        [SolarSpear] = p => p
            .Line(-0.2f, -0.05f, -0.2f, 0.9f, 0.13f)
            .Quad(new(-0.78f, -0.22f), new(0.05f, -0.62f), new(0.32f, -0.12f), new(-0.5f, 0.28f))
            .Line(-0.36f, -0.42f, -0.1f, 0.08f, 0.06f, Dark)
            .Line(-0.64f, 0.03f, 0.18f, -0.37f, 0.06f, Dark)
            .Circle(0.62f, -0.62f, 0.17f)
            .Line(0.62f, -0.95f, 0.62f, -0.85f, 0.07f)
            .Line(0.95f, -0.62f, 0.85f, -0.62f, 0.07f)
            .Line(0.86f, -0.86f, 0.79f, -0.79f, 0.07f),
        // A tall spear crowned with three panels, its count of beams as suns over it.
        [SuperSpear] = p => p
            .Line(0, -0.1f, 0, 0.92f, 0.14f)
            .Triangle(new(0, -0.12f), new(-0.72f, -0.42f), new(-0.5f, 0.05f))
            .Triangle(new(0, -0.12f), new(0.72f, -0.42f), new(0.5f, 0.05f))
            .Triangle(new(0, -0.12f), new(-0.2f, -0.62f), new(0.2f, -0.62f))
            .Circle(-0.42f, -0.84f, 0.11f)
            .Circle(0, -0.9f, 0.11f)
            .Circle(0.42f, -0.84f, 0.11f),
        // A round mirror on a tripod sending a beam off to the right.
        [Reflector] = p => p
            .Line(0.05f, -0.05f, 0.95f, -0.05f, 0.14f)
            .Arc(-0.3f, -0.1f, 0.3f, 0.48f, 0, 360)
            .Circle(-0.3f, -0.1f, 0.3f, IconPaint.Fixed(Color.White.WithAlpha(0.55f)))
            .Line(-0.3f, 0.38f, -0.3f, 0.55f, 0.12f)
            .Line(-0.3f, 0.55f, -0.75f, 0.9f, 0.1f)
            .Line(-0.3f, 0.55f, 0.15f, 0.9f, 0.1f)
            .Line(-0.3f, 0.55f, -0.3f, 0.92f, 0.1f),
        // A battery with its bolt cut out.
        [Battery] = p => p
            .Rect(-0.2f, -0.88f, 0.4f, 0.2f)
            .RoundRect(-0.46f, -0.7f, 0.92f, 1.55f, 0.16f)
            .Quad(new(0.14f, -0.5f), new(-0.22f, 0.12f), new(0.02f, 0.12f), new(0.08f, -0.5f), Dark)
            .Quad(new(-0.12f, 0.62f), new(0.24f, 0f), new(0f, 0f), new(-0.06f, 0.62f), Dark)
            .Rect(-0.22f, 0.0f, 0.46f, 0.12f, Dark),
        // An energy cube seen from a corner, its faces in the pink of its glow.
        [Cube] = p => p
            .Quad(new(0, -0.88f), new(0.78f, -0.46f), new(0, -0.04f), new(-0.78f, -0.46f), IconPaint.Fixed(Color.FromHex("#FF8CC6")))
            .Quad(new(-0.78f, -0.46f), new(0, -0.04f), new(0, 0.88f), new(-0.78f, 0.44f), IconPaint.Fixed(Color.FromHex("#E0559C")))
            .Quad(new(0, -0.04f), new(0.78f, -0.46f), new(0.78f, 0.44f), new(0, 0.88f), IconPaint.Fixed(Color.FromHex("#A83A74"))),
        [Turbine] = Turbine3,
        // Gusts: three strokes, two of them curling.
        [Wind] = p => p
            .Line(-0.85f, -0.42f, 0.3f, -0.42f, 0.14f)
            .Arc(0.3f, -0.62f, 0.13f, 0.27f, -90, 170)
            .Line(-0.85f, 0.02f, 0.55f, 0.02f, 0.14f)
            .Line(-0.7f, 0.46f, 0.15f, 0.46f, 0.14f)
            .Arc(0.15f, 0.66f, 0.13f, 0.27f, 190, 450),
        [Fan] = FanShape,
        // A slatted gate whose post lamps are lit.
        [Gate] = p => p
            .Rect(-0.82f, -0.5f, 0.2f, 1.38f)
            .Rect(0.62f, -0.5f, 0.2f, 1.38f)
            .Rect(-0.62f, -0.12f, 1.24f, 0.14f)
            .Rect(-0.62f, 0.46f, 1.24f, 0.14f)
            .Rect(-0.5f, -0.22f, 0.14f, 0.94f)
            .Rect(-0.2f, -0.22f, 0.14f, 0.94f)
            .Rect(0.1f, -0.22f, 0.14f, 0.94f)
            .Rect(0.4f, -0.22f, 0.14f, 0.94f)
            .Glow(-0.72f, -0.7f, 0.34f, IconPaint.Fixed(Warm.WithAlpha(0.9f)))
            .Glow(0.72f, -0.7f, 0.34f, IconPaint.Fixed(Warm.WithAlpha(0.9f)))
            .Circle(-0.72f, -0.68f, 0.14f, IconPaint.Fixed(Warm))
            .Circle(0.72f, -0.68f, 0.14f, IconPaint.Fixed(Warm)),
        [CarbonUnit] = p => p
            .Rect(-0.5f, -0.75f, 0.3f, 0.7f)
            .RoundRect(-0.7f, -0.1f, 1.05f, 0.95f, 0.16f)
            .Circle(-0.18f, 0.38f, 0.2f, Dark)
            .Line(0.3f, 0.45f, 0.72f, -0.45f, 0.13f)
            .Circle(0.74f, -0.5f, 0.16f),
        // A squat furnace with a chimney, a flame behind its round door.
        [Furnace] = p => p
            .Rect(0.2f, -0.9f, 0.26f, 0.6f)
            .RoundRect(-0.72f, -0.4f, 1.44f, 1.3f, 0.18f)
            .Circle(0, 0.25f, 0.38f, Dark)
            .Triangle(new(0, -0.05f), new(-0.2f, 0.45f), new(0.2f, 0.45f)),
    };

    /// <summary>Every icon name, in the order the showcase lays them out.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        Pause, Play, Lock, Settings, House, HouseLit, Hero, Music, MusicOff, Sound, SoundOff, Power,
        ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Back, Close, Star, Restart, Home, Check, Info, Circle,
        SolarSpear, SuperSpear, Reflector,
        Battery, Cube, Turbine, Wind, Fan, Gate, CarbonUnit,
        Furnace,
    ];

    /// <summary>Registers every icon with the engine's icon registry. Safe to call more than once.</summary>
    public static void RegisterAll()
    {
        // The loop follows All, not _drawings: a drawing missing from All is never registered, and
        // a name without a drawing throws KeyNotFoundException after the icons before it have gone
        // in. Calling again rebuilds each icon and overwrites the entry of the same name.
        foreach (var name in All) Icons.Register(name, Build(_drawings[name]));
    }

    /// <summary>
    /// A new builder for each icon starts unturned and empty, so no shape or angle carries over
    /// from the one before.
    /// </summary>
    private static VectorIcon Build(Action<IconBuilder> draw)
    {
        var builder = new IconBuilder();
        // Whatever the chain returns is dropped. The shapes still arrive because every builder
        // call appends to one list, which builders made by Turned share.
        draw(builder);
        return builder.Build();
    }

    /// <summary>
    /// Eight tapering teeth, 45 degrees apart, around a ring with an open hole of radius 0.3.
    /// </summary>
    private static void Gear(IconBuilder p)
    {
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Perpendicular to the tooth's direction and half its width at the root. For i = 0,
            // dir is (1, 0) and side is (0, 0.16).
            var side = new Vector2(-dir.Y, dir.X) * 0.16f;
            // The root lies between the ring's radii of 0.3 and 0.7, so tooth and ring overlap
            // without a seam and the hole stays clear.
            var inner = dir * 0.5f;
            var outer = dir * 0.92f;
            // The corners must go round the outline, since Quad splits it along the first and
            // third. For i = 0 they are (0.5, -0.16), (0.92, -0.128), (0.92, 0.128) and (0.5,
            // 0.16).
            p.Quad(inner - side, outer - side * 0.8f, outer + side * 0.8f, inner + side);
        }
        p.Arc(0, 0, 0.3f, 0.7f, 0, 360);
    }

    // A wind turbine: three blades on a hub over its mast.
    private static void Turbine3(IconBuilder p)
    {
        p.Line(0, -0.1f, 0.06f, 0.84f, 0.14f).Line(-0.3f, 0.84f, 0.38f, 0.84f, 0.12f);
        for (var i = 0; i < 3; i++)
        {
            // Gives -90, 30 and 150 degrees. With Y down, -90 points up, so the first blade ends
            // at (0, -0.81).
            var a = (-90f + i * 120f) * MathF.PI / 180f;
            p.Line(0, -0.15f, MathF.Cos(a) * 0.66f, -0.15f + MathF.Sin(a) * 0.66f, 0.2f);
        }
        // Added after the blades so that it covers the point where they meet.
        p.Circle(0, -0.15f, 0.14f, Dark);
    }

    // A caged fan with four blades.
    private static void FanShape(IconBuilder p)
    {
        p.Arc(0, 0, 0.74f, 0.9f, 0, 360);
        for (var i = 0; i < 4; i++)
        {
            // The 45 degree start sets the blades on the diagonals.
            var a = (45f + i * 90f) * MathF.PI / 180f;
            // Blades start at the hub's radius of 0.16. Their end at 0.6 plus half the thickness
            // makes 0.73, just under the cage's inner radius of 0.74, so a longer or thicker blade
            // would run into the cage.
            p.Line(MathF.Cos(a) * 0.16f, MathF.Sin(a) * 0.16f, MathF.Cos(a) * 0.6f, MathF.Sin(a) * 0.6f, 0.26f);
        }
        p.Circle(0, 0, 0.16f, Dark);
    }

    private static void HouseShape(IconBuilder p, bool lit)
    {
        // Lit windows stay warm under any sprite tint; unlit ones darken with it.
        var window = lit ? IconPaint.Fixed(Warm) : Dark;
        // The glow has to be added first to lie behind the house.
        if (lit) p.Glow(0, 0.05f, 1f, IconPaint.Fixed(Warm.WithAlpha(0.7f)));
        // Parts overlap on purpose to hide the joins: the chimney's foot at y -0.3 is below the
        // roof's slope, and the walls start at -0.12, above the roof's base at -0.08. The door and
        // both windows follow the walls they are cut into.
        p.Rect(0.32f, -0.78f, 0.2f, 0.48f)
            .Triangle(new(-0.9f, -0.08f), new(0, -0.86f), new(0.9f, -0.08f))
            .Rect(-0.64f, -0.12f, 1.28f, 0.88f)
            .Rect(-0.17f, 0.3f, 0.34f, 0.46f, Dark)
            .Rect(0.24f, 0.0f, 0.26f, 0.24f, window)
            .Rect(-0.5f, 0.0f, 0.26f, 0.24f, window);
    }

    private static void Note(IconBuilder p, bool off)
    {
        NoteHead(p, -0.28f, 0.52f, 0.3f, 0.22f);
        // The stem rises from the right side of the head, and the flag begins exactly at its top.
        // The flag bends towards its control point without touching it: halfway along it is at
        // about (0.41, -0.44).
        p.Line(-0.02f, 0.5f, -0.02f, -0.72f, 0.13f)
            .Curve(new(-0.02f, -0.72f), new(0.6f, -0.5f), new(0.45f, -0.05f), 0.13f);
        // Must stay last, so that the stroke crosses the whole note.
        if (off) Slash(p);
    }

    private static void Speaker(IconBuilder p, bool off)
    {
        // The box ends at x -0.46 and the cone starts at -0.48, so the two overlap slightly.
        p.Rect(-0.8f, -0.24f, 0.34f, 0.48f)
            .Quad(new(-0.48f, -0.24f), new(0.02f, -0.66f), new(0.02f, 0.66f), new(-0.48f, 0.24f));
        if (!off)
        {
            // Both waves are centred on the cone's mouth at x 0.02 and open 50 degrees to either
            // side of +X.
            p.Arc(0.02f, 0, 0.3f, 0.42f, -50, 50)
                .Arc(0.02f, 0, 0.58f, 0.7f, -50, 50);
        }
        else
        {
            // The off state puts a cross where the waves would be, instead of the Slash used by
            // the note.
            p.Line(0.3f, -0.3f, 0.85f, 0.3f, 0.14f)
                .Line(0.3f, 0.3f, 0.85f, -0.3f, 0.14f);
        }
    }

    /// <summary>
    /// Draws towards +X only; callers choose the direction by passing a turned builder. Under
    /// Turned(90) the tip at (0.8, 0) lands at about (0, 0.8), which is down on screen.
    /// </summary>
    private static void Arrow(IconBuilder p)
    {
        // The shaft runs to x 0.2, past the head's back edge at 0.1, so no gap shows between them.
        p.Line(-0.7f, 0, 0.2f, 0, 0.22f);
        RoundTriangle(p, new(0.8f, 0), new(0.1f, -0.6f), new(0.1f, 0.6f), 0.08f);
    }

    /// <summary>A triangle with its corners softened by round strokes along the edges.</summary>
    private static void RoundTriangle(IconBuilder p, Vector2 a, Vector2 b, Vector2 c, float round) =>
        p.Triangle(a, b, c)
            .Line(a.X, a.Y, b.X, b.Y, round)
            .Line(b.X, b.Y, c.X, c.Y, round)
            .Line(c.X, c.Y, a.X, a.Y, round);

    /// <summary>An ellipse tilted like a printed note head.</summary>
    private static void NoteHead(IconBuilder p, float x, float y, float rx, float ry)
    {
        // Twenty slices of 18 degrees each; the last one ends at a full turn and closes the
        // outline.
        const int n = 20;
        var center = new Vector2(x, y);
        for (var i = 0; i < n; i++)
        {
            var a0 = i * MathF.Tau / n;
            var a1 = (i + 1) * MathF.Tau / n;
            // Tilt is applied to the offset before the centre is added, so the head turns about
            // its own middle and not about the icon's.
            p.Triangle(center, center + Tilt(rx * MathF.Cos(a0), ry * MathF.Sin(a0)), center + Tilt(rx * MathF.Cos(a1), ry * MathF.Sin(a1)));
        }
    }

    private static Vector2 Tilt(float x, float y)
    {
        // Cosine and sine of a turn of about -25 degrees, which lifts the right end: (0.3, 0)
        // becomes (0.27, -0.126). They are rounded, so lengths shrink by under one percent; a new
        // angle needs both changed together.
        const float c = 0.9f, s = -0.42f;
        return new Vector2(x * c - y * s, x * s + y * c);
    }

    private static void StarShape(IconBuilder p, float outer, float inner)
    {
        // Five tips and five notches; the loops and the wrap-around below rely on the same count
        // of 10.
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees. Point 0 is the top tip at (0, -0.89) and
            // point 1 a notch near (0.25, -0.28).
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            // The shift of 0.06 evens out the space above and below, because the lower tips reach
            // less far than the top one. The centre below needs the same shift.
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r + 0.06f);
        }
        var center = new Vector2(0, 0.06f);
        // The outline has notches, so it is filled as a fan from the centre. The modulo joins the
        // last notch back to point 0; without it the index would run past the span.
        for (var i = 0; i < 10; i++) p.Triangle(center, pts[i], pts[(i + 1) % 10]);
    }

    /// <summary>The diagonal stroke that marks "off".</summary>
    private static void Slash(IconBuilder p) =>
        p.Line(-0.8f, -0.8f, 0.8f, 0.8f, 0.26f, Dark)
            .Line(-0.8f, -0.8f, 0.8f, 0.8f, 0.14f);
}
