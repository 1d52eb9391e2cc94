using System.Numerics;

namespace LittlePlanets.Engine.Desktop;

/// <summary>What a surface program computes. A variant leaves out what none of its draws needs.</summary>
[Flags]
internal enum SurfaceFeatures
{
    None = 0,
    /// <summary>Samples the material's "_MainTex".</summary>
    Texture = 1,
    /// <summary>The camera's fog.</summary>
    Fog = 2,
    /// <summary>The scene's point lights.</summary>
    PointLights = 4,
    /// <summary>The material's sun cylinder.</summary>
    SunCylinder = 8,
    /// <summary>The material's "_SpecColor" highlight.</summary>
    Specular = 16,
    /// <summary>The scene's rim light.</summary>
    Rim = 32,
    All = 63,
}

/// <summary>What the renderer knows of a material at one version: its program kind, the features it uses, whether it shows at all.</summary>
internal sealed class MaterialState
{
    public int Version = int.MinValue;
    public string? Shader;
    public int Kind;
    public bool Additive;
    /// <summary>Material-side features; the camera pass adds fog, point lights and rim.</summary>
    public SurfaceFeatures Features;
    /// <summary>A transparent material whose alpha is 0 draws nothing: skipped until it fades in.</summary>
    public bool Invisible;
    public Vector3 SunCenter, SunDirection;
    /// <summary>Radius squared and bounding-sphere radius squared of the sun cylinder (0 hides it).</summary>
    public Vector2 SunRadii;
    public long LastUsedFrame;
}

/// <summary>
/// The surface programs by kind ("Lit", "Blend", ...) and features, compiled when first drawn,
/// and the per-material choice among them, made again only when a material changes.
/// </summary>
internal sealed class SurfacePrograms : IDisposable
{
    private const SurfaceFeatures LitFeatures = SurfaceFeatures.All;
    private const SurfaceFeatures FlatFeatures = SurfaceFeatures.Texture | SurfaceFeatures.Fog;

    private readonly record struct Kind(string Name, string[] Defines, SurfaceFeatures Uses, bool Additive);

    private static readonly Kind[] Kinds =
    [
        new("Lit", ["LIT"], LitFeatures, false),
        new("Blend", ["LIT", "BLEND"], LitFeatures, false),
        new("Transparent", ["LIT", "ALPHA"], LitFeatures, false),
        new("Unlit", ["UNLIT"], FlatFeatures, false),
        new("UnlitTransparent", ["UNLIT", "ALPHA"], FlatFeatures, false),
        new("Additive", ["ADDITIVE"], FlatFeatures, true),
    ];

    private static readonly (SurfaceFeatures Feature, string Define)[] Defines =
    [
        (SurfaceFeatures.Texture, "TEXTURE"),
        (SurfaceFeatures.Fog, "FOG"),
        (SurfaceFeatures.PointLights, "POINTS"),
        (SurfaceFeatures.SunCylinder, "SUN"),
        (SurfaceFeatures.Specular, "SPEC"),
        (SurfaceFeatures.Rim, "RIM"),
    ];

    /// <summary>Names materials can give as their shader.</summary>
    public static IReadOnlyList<string> Names { get; } = Kinds.Select(k => k.Name).ToArray();

    private static readonly MaterialUniform[] Uniforms =
    [
        new("_Color", false, Vector4.One),
        new("_TintColor", false, Vector4.One),
        new("_SpecColor", false, Vector4.Zero),
        new("_Emission", false, Vector4.Zero),
        new("_Shininess", true, new Vector4(24f, 0, 0, 0)),
        new("_Blend", true, Vector4.Zero),
        new("_SunLitColor", false, new Vector4(1f, 0.93f, 0.7f, 0.55f)),
        new("_MainTex_ST", false, new Vector4(1, 1, 0, 0)),
    ];

    private readonly ShaderProgram?[] _programs = new ShaderProgram?[Kinds.Length * ((int)SurfaceFeatures.All + 1)];
    private readonly Dictionary<Material, MaterialState> _states = new(ReferenceEqualityComparer.Instance);
    private readonly MaterialState _none = new() { Kind = 0 };
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    /// <summary>False draws every surface with its kind's full program (the variants must match it).</summary>
    public bool Variants { get; set; } = true;

    /// <summary>The state of <paramref name="material"/> now, worked out again only when it has changed.</summary>
    public MaterialState StateOf(Material? material, long frame)
    {
        if (material == null) return _none;
        if (!_states.TryGetValue(material, out var state))
        {
            state = new MaterialState();
            _states[material] = state;
        }
        state.LastUsedFrame = frame;
        // The shader's name is compared by reference: a changed name is a new string.
        if (state.Version == material.Version && ReferenceEquals(state.Shader, material.Shader)) return state;
        Describe(material, state);
        return state;
    }

    /// <summary>The program of <paramref name="kind"/> that computes <paramref name="features"/>, compiled on first use.</summary>
    public ShaderProgram Program(int kind, SurfaceFeatures features)
    {
        var k = Kinds[kind];
        features = Variants ? features & k.Uses : k.Uses;
        var slot = kind * ((int)SurfaceFeatures.All + 1) + (int)features;
        return _programs[slot] ??= Compile(k, features, slot);
    }

    // Apart from Program: a lambda capturing the features there would allocate on every draw.
    private static ShaderProgram Compile(Kind kind, SurfaceFeatures features, int slot)
    {
        var header = "#version 330\n" + string.Concat(kind.Defines.Select(d => $"#define {d}\n"))
            + string.Concat(Defines.Where(d => (features & d.Feature) != 0).Select(d => $"#define {d.Define}\n"));
        return new ShaderProgram($"{kind.Name} {features}", ShaderSources.MeshVertex, header + ShaderSources.MeshFragment, Uniforms)
        {
            SortKey = slot,
            Additive = kind.Additive,
        };
    }

    /// <summary>The kind of the "Lit" programs.</summary>
    public const int LitKind = 0;

    private void Describe(Material m, MaterialState s)
    {
        s.Version = m.Version;
        s.Shader = m.Shader;
        // Materials that animate change every frame: no closure here.
        s.Kind = -1;
        for (var i = 0; i < Kinds.Length && s.Kind < 0; i++)
        {
            if (Kinds[i].Name == m.Shader) s.Kind = i;
        }
        if (s.Kind < 0)
        {
            if (_unknown.Add(m.Shader))
                Log.Warning($"Material '{m.Name}' asks for shader '{m.Shader}', which does not exist; it is drawn Lit. Shaders: {string.Join(", ", Names)}.");
            s.Kind = LitKind;
        }
        var kind = Kinds[s.Kind];
        s.Additive = kind.Additive;

        var features = SurfaceFeatures.None;
        if (m.GetTexture("_MainTex") != null) features |= SurfaceFeatures.Texture;
        if (Vector(m, "_SpecColor", Vector4.Zero).W > 0f) features |= SurfaceFeatures.Specular;
        ReadSunCylinder(m, s);
        var sunLit = Vector(m, "_SunLitColor", Uniforms[6].Default);
        if (s.SunRadii.X > 0f && s.SunRadii.Y > 0f && s.SunDirection.LengthSquared() >= 1e-8f && sunLit.W > 0f) features |= SurfaceFeatures.SunCylinder;
        s.Features = features;

        // Alpha reaches the picture only through these colours; at 0 every pixel keeps what is behind it.
        var colorAlpha = Vector(m, "_Color", Vector4.One).W;
        var tintAlpha = Vector(m, "_TintColor", Vector4.One).W;
        s.Invisible = kind.Name switch
        {
            "Transparent" => colorAlpha <= 0f,
            "UnlitTransparent" => colorAlpha <= 0f || tintAlpha <= 0f,
            "Additive" => tintAlpha <= 0f,
            _ => false,
        };
    }

    private static Vector4 Vector(Material m, string name, Vector4 fallback) => m.Vectors.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>
    /// The sun cylinder a material carries: centre, axis (any length), radius squared and the
    /// squared radius of the sphere that bounds it (0 hides it). The short names (position,
    /// direction, radius) describe an unbounded cylinder.
    /// </summary>
    private static void ReadSunCylinder(Material m, MaterialState s)
    {
        var center = Vector3.Zero;
        var dir = Vector3.Zero;
        var radii = Vector2.Zero;
        if (m.Vectors.TryGetValue("_SunCylinderCenter", out var c) || m.Vectors.TryGetValue("_SunCylinderPos", out c)) center = new Vector3(c.X, c.Y, c.Z);
        if (m.Vectors.TryGetValue("_SunCylinderDirection", out var d) || m.Vectors.TryGetValue("_SunCylinderDir", out d)) dir = new Vector3(d.X, d.Y, d.Z);
        if (m.Floats.TryGetValue("_SunCylinderRadiusSquared", out var r2)) radii.X = r2;
        else if (m.Floats.TryGetValue("_SunCylinderRadius", out var r)) radii.X = r * r;
        if (m.Floats.TryGetValue("_SunCylinderBoundingSphereRadiusSquared", out var b2)) radii.Y = b2;
        else if (radii.X > 0f) radii.Y = 1e12f;
        s.SunCenter = center;
        s.SunDirection = dir;
        s.SunRadii = radii;
    }

    /// <summary>Forgets materials not drawn since <paramref name="before"/>.</summary>
    public void Evict(long before)
    {
        foreach (var kv in _states)
        {
            if (kv.Value.LastUsedFrame < before) _states.Remove(kv.Key);
        }
    }

    public void Dispose()
    {
        foreach (var p in _programs) p?.Dispose();
        Array.Clear(_programs);
        _states.Clear();
    }
}
