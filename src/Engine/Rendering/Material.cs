using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// A shader by name and its properties by name ("_Color", "_SpecColor", "_TintColor", floats, textures).
/// Renderers share materials; <see cref="Clone"/> gives a private copy to change one object alone.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, object?> _textures = new();

    public Material(string name, string shader = "Lit")
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }
    /// <summary>
    /// The program that draws the material:
    /// "Lit" (soft sun, sky/ground ambient, rim; vertex colours x "_Color", "_SpecColor" highlight with "_Shininess", "_Emission"),
    /// "Blend" (lit; mixes the mesh's Colors and Colors2 by the float "_Blend"),
    /// "Transparent" (lit, alpha from "_Color"), "Unlit", "UnlitTransparent",
    /// "Additive" (glows, beams, particles; "_TintColor").
    /// Every one takes "_MainTex" (a <see cref="Texture"/> or a <see cref="RenderTarget"/>) and its offset and scale,
    /// and the lit ones the sun cylinder ("_SunCylinderCenter", "_SunCylinderDirection", "_SunCylinderRadiusSquared",
    /// "_SunCylinderBoundingSphereRadiusSquared", or "_SunCylinderPos", "_SunCylinderDir", "_SunCylinderRadius"
    /// for an unbounded one) brightened by "_SunLitColor". The float "_Cull" set to 0 draws both faces.
    /// </summary>
    public string Shader { get; set; }
    /// <summary>Draw order among transparent materials; opaque ones draw first.</summary>
    public int RenderQueue { get; set; } = 2000;
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public bool HasProperty(string name) => _vectors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color c) { _vectors[name] = c.ToVector4(); Version++; }
    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.White;
    public void SetVector(string name, Vector4 v) { _vectors[name] = v; Version++; }
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetFloat(string name, float f) { _floats[name] = f; Version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetTexture(string name, object? texture) { _textures[name] = texture; Version++; }
    public object? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>Shifts a texture's coordinates (scrolling water, conveyor belts); stored as the vector "NAME_ST".</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureScaleOffset(name);
        SetVector(name + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = GetTextureScaleOffset(name);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureScaleOffset(name);
        SetVector(name + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    /// <summary>Scale in X and Y, offset in Z and W; (1, 1, 0, 0) when never set.</summary>
    public Vector4 GetTextureScaleOffset(string name) => _vectors.TryGetValue(name + "_ST", out var v) ? v : new Vector4(1, 1, 0, 0);

    /// <summary>Drawn after opaque materials, back to front, without writing depth.</summary>
    public bool IsTransparent => RenderQueue >= TransparentQueue || Shader is "Transparent" or "UnlitTransparent" or "Additive";

    /// <summary>Render queues from this value up draw as transparent.</summary>
    public const int TransparentQueue = 2500;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, object?> Textures => _textures;

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name + " (copy)", Shader) { RenderQueue = RenderQueue };
        foreach (var kv in _vectors) m._vectors[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _textures) m._textures[kv.Key] = kv.Value;
        return m;
    }

    /// <summary>Blends every shared property towards another material's values.</summary>
    public void Lerp(Material from, Material to, float t)
    {
        foreach (var kv in from._vectors)
        {
            if (to._vectors.TryGetValue(kv.Key, out var b)) _vectors[kv.Key] = Vector4.Lerp(kv.Value, b, Math.Clamp(t, 0f, 1f));
        }
        foreach (var kv in from._floats)
        {
            if (to._floats.TryGetValue(kv.Key, out var b)) _floats[kv.Key] = MathX.Lerp(kv.Value, b, t);
        }
        Version++;
    }

    public override string ToString() => Name;
}
