using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>
/// The shared materials of the art kit, made once. Models share them; code that changes one
/// object alone (a lit window, a socket's glow) takes <see cref="MeshRenderer.OwnMaterial"/> first.
/// Colours of opaque models live in vertex colours, so most parts share the white "Lit" material.
/// </summary>
public static class ArtMaterials
{
    private static readonly Dictionary<string, Material> _byName = new(StringComparer.Ordinal);
    private static readonly Lock _lock = new();

    /// <summary>Opaque, lit by vertex colour.</summary>
    public static Material Lit => Get("Lit", static () => new Material("Lit", "Lit") { Color = Color.White });

    /// <summary>Opaque with a soft highlight (metal, plastic, glass of vehicles).</summary>
    public static Material Shiny => Get("Shiny", static () =>
    {
        var m = new Material("Shiny", "Lit") { Color = Color.White };
        m.SetColor("_SpecColor", new Color(0.55f, 0.55f, 0.55f));
        return m;
    });

    /// <summary>
    /// Planet surfaces, gizmo segments and nature props: dirty vertex colours blended towards clean
    /// ones by "_Blend" (0 polluted, 1 clean). One write here cleans every world part that shares it.
    /// </summary>
    public static Material World => Get("World", static () =>
    {
        var m = new Material("World", "Blend") { Color = Color.White };
        m.SetFloat("_Blend", 0f);
        return m;
    });

    /// <summary>The clean end of <see cref="World"/> ("World.Clean"): clean-up transitions blend copies of World towards it.</summary>
    public static Material WorldClean => Get("World.Clean", static () =>
    {
        var m = new Material("World.Clean", "Blend") { Color = Color.White };
        m.SetFloat("_Blend", 1f);
        return m;
    });

    /// <summary>House windows: the game lights them by writing "_Color" and "_Emission" on its own copy.</summary>
    public static Material Windows => Get("Windows", static () =>
    {
        var m = new Material("Windows", "Lit") { Color = Palette.WindowUnpowered };
        m.SetColor("_Emission", Color.Black);
        m.SetColor("_SpecColor", new Color(0.35f, 0.35f, 0.4f));
        return m;
    });

    /// <summary>Solar cells: glossy, and the renderer adds the sun-cylinder properties to it.</summary>
    public static Material SolarPanel => Get("SolarPanel", static () =>
    {
        var m = new Material("SolarPanel", "Lit") { Color = Color.White };
        m.SetColor("_SpecColor", new Color(0.8f, 0.85f, 0.95f));
        return m;
    });

    public static Material Mirror => Get("Mirror", static () =>
    {
        var m = new Material("Mirror", "Lit") { Color = Palette.MirrorGlass };
        m.SetColor("_SpecColor", Color.White);
        m.SetColor("_Emission", new Color(0.18f, 0.2f, 0.22f));
        return m;
    });

    /// <summary>Socket glow ring before the game gives it the accepted kind's colour ("_TintColor").</summary>
    public static Material GlowRing => Get("GlowRing", static () => Additive("GlowRing", new Color(0.9f, 0.9f, 0.85f, 0.5f)));

    /// <summary>The glow of one device kind: the socket ring material for that kind and the device's own light.</summary>
    public static Material Glow(ItemType kind) => Get("Glow." + kind, () => Additive("Glow." + kind, ArtKit.GlowColor(kind)));

    /// <summary>
    /// The shaft of sunlight: see-through and unlit, coloured by "_Color" (the rays' states tint a copy
    /// of it) with vertex alpha fading it out as it climbs.
    /// </summary>
    public static Material SunRay => Get("SunRay", static () =>
    {
        var m = new Material("SunRay", "UnlitTransparent") { Color = Palette.SunRay.WithAlpha(0.6f), RenderQueue = 3100 };
        m.SetColor("_TintColor", Color.White);
        return m;
    });
    public static Material Sun => Get("Sun", static () => Additive("Sun", Palette.SunRay, 3050));
    public static Material TapValid => Get("TapValid", static () => Additive("TapValid", Palette.TapValid, 3200));
    /// <summary>Streaks of wind in a wind volume (vertex colours fade them in and out).</summary>
    public static Material WindStreak => Get("WindStreak", static () => Additive("WindStreak", new Color(0.85f, 0.93f, 1f, 0.75f), 3150));
    public static Material Destination => Get("Destination", static () => Additive("Destination", Palette.Destination, 3200));
    public static Material Hover => Get("Hover", static () => Additive("Hover", Palette.Hover, 3210));
    /// <summary>The faint line of the way Teo walks (vertex colours fade it).</summary>
    public static Material Route => Get("Route", static () => Additive("Route", Palette.Destination.WithAlpha(0.5f), 3190));
    public static Material TapInvalid => Get("TapInvalid", static () => Additive("TapInvalid", Palette.TapInvalid, 3200));
    public static Material Proton => Get("Proton", static () => Additive("Proton", Palette.Proton, 3150));
    public static Material Halo => Get("Halo", static () => Additive("Halo", new Color(0.75f, 0.9f, 1f, 0.6f), 3100));

    /// <summary>
    /// The glow behind a level planet. Drawn before the other see-through things so smog and water
    /// lie over it; either face shows, since the glow turns to face the camera.
    /// </summary>
    public static Material PlanetGlow => Get("PlanetGlow", static () =>
    {
        var m = Additive("PlanetGlow", Palette.HaloDirty, 2950);
        m.SetFloat("_Cull", 0f);
        return m;
    });

    /// <summary>Unlit shells drawn inside out round a figure (vertex colours give the line's colour).</summary>
    public static Material Outline => Get("Outline", static () => new Material("Outline", "Unlit") { Color = Color.White });
    /// <summary>Soft dark blobs under figures: unlit, so the sun never brightens a shadow.</summary>
    public static Material Shadow => Get("Shadow", static () => new Material("Shadow", "UnlitTransparent") { Color = Color.White, RenderQueue = 2550 });

    /// <summary>Lamp light of street lamps and powered decorations; lit like windows.</summary>
    public static Material LampLight => Get("LampLight", static () =>
    {
        var m = new Material("LampLight", "Lit") { Color = Palette.WindowUnpowered };
        m.SetColor("_Emission", Color.Black);
        return m;
    });

    /// <summary>Charge indicator of batteries: unlit, so a full bar reads at any light.</summary>
    public static Material ChargeBar => Get("ChargeBar", static () => new Material("ChargeBar", "Unlit") { Color = ArtKit.GlowColor(ItemType.Battery) });

    public static Material Water => Get("Water", static () => new Material("Water", "Transparent") { Color = Palette.Water, RenderQueue = 3000 });
    /// <summary>A treatment basin's water before pumping: murky and nearly opaque.</summary>
    public static Material BasinWaterDirty => Get("BasinWater.Dirty", static () => BasinWater("BasinWater.Dirty", Color.FromHex("#7D6B3A").WithAlpha(0.9f)));
    /// <summary>The same water once treated: clear blue, the pump's colour family.</summary>
    public static Material BasinWaterClean => Get("BasinWater.Clean", static () => BasinWater("BasinWater.Clean", Color.FromHex("#4FB8F2").WithAlpha(0.72f)));
    /// <summary>Smog puffs: see-through, and glowing a little with scattered light so their shaded side never turns to stone.</summary>
    public static Material Smog => Get("Smog", static () =>
    {
        var m = new Material("Smog", "Transparent") { Color = Palette.Smog, RenderQueue = 3010 };
        m.SetColor("_Emission", Palette.SmogGlow);
        return m;
    });
    /// <summary>Dust and smoke puffs: particles drawn over the scene in their own colour and alpha.</summary>
    public static Material Dust => Get("Dust", static () => new Material("Dust", "Transparent") { Color = Color.White, RenderQueue = 3100 });
    public static Material Cable => Get("Cable", static () => new Material("Cable", "Lit") { Color = Palette.CableOff });

    /// <summary>A shared material by name (scene data names materials), or null.</summary>
    public static Material? Find(string name)
    {
        lock (_lock)
        {
            if (_byName.TryGetValue(name, out var m)) return m;
        }
        if (name.StartsWith("Glow.", StringComparison.Ordinal) && Enum.TryParse<ItemType>(name[5..], out var kind) && ArtKit.DeviceKinds.Contains(kind)) return Glow(kind);
        return name switch
        {
            "Lit" => Lit, "Shiny" => Shiny, "World" => World, "World.Clean" => WorldClean, "Windows" => Windows, "SolarPanel" => SolarPanel,
            "Mirror" => Mirror, "GlowRing" => GlowRing, "SunRay" => SunRay, "Sun" => Sun, "TapValid" => TapValid,
            "TapInvalid" => TapInvalid, "Proton" => Proton, "Halo" => Halo, "PlanetGlow" => PlanetGlow, "Shadow" => Shadow, "LampLight" => LampLight,
            "BasinWater.Dirty" => BasinWaterDirty, "BasinWater.Clean" => BasinWaterClean,
            "ChargeBar" => ChargeBar, "Water" => Water, "Smog" => Smog, "Cable" => Cable, "Dust" => Dust,
            "Destination" => Destination, "Hover" => Hover,
            _ => null,
        };
    }

    private static Material BasinWater(string name, Color color)
    {
        var m = new Material(name, "Transparent") { Color = color, RenderQueue = 3000 };
        m.SetColor("_SpecColor", color);
        return m;
    }

    private static Material Additive(string name, Color tint, int queue = 3100)
    {
        var m = new Material(name, "Additive") { RenderQueue = queue };
        m.SetColor("_TintColor", tint);
        // Glow fades write the alpha of "_Color"; keep both in step.
        m.SetColor("_Color", tint);
        return m;
    }

    private static Material Get(string name, Func<Material> make)
    {
        lock (_lock)
        {
            if (!_byName.TryGetValue(name, out var m))
            {
                m = make();
                _byName[name] = m;
            }
            return m;
        }
    }
}
