using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace LittlePlanets.Engine.Desktop;

/// <summary>A material property the program reads, with the value used when a material does not set it.</summary>
internal readonly record struct MaterialUniform(string Name, bool IsFloat, Vector4 Default, string? Alias = null);

/// <summary>A linked GLSL program with cached uniform locations and the raylib material that carries it to DrawMesh.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public ShaderProgram(string name, string? vertex, string fragment, MaterialUniform[]? uniforms = null)
    {
        Name = name;
        Shader = Load(vertex, fragment);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The '{name}' shader did not compile; see the GL log above.");
        RaylibMaterial = Raylib.LoadMaterialDefault();
        RaylibMaterial.Shader = Shader;
        Uniforms = uniforms ?? [];
        UniformLocations = new int[Uniforms.Length];
        for (var i = 0; i < Uniforms.Length; i++) UniformLocations[i] = Location(Uniforms[i].Name);
    }

    private static RlShader Load(string? vertex, string fragment)
    {
        // A null vertex source selects raylib's default one, which the string overload cannot pass.
        var vs = vertex == null ? IntPtr.Zero : System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(vertex);
        var fs = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(fragment);
        try
        {
            return Raylib.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
        }
        finally
        {
            if (vs != IntPtr.Zero) System.Runtime.InteropServices.Marshal.FreeCoTaskMem(vs);
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(fs);
        }
    }

    public string Name { get; }
    public RlShader Shader { get; }
    public RlMaterial RaylibMaterial;
    public MaterialUniform[] Uniforms { get; }
    public int[] UniformLocations { get; }
    /// <summary>The camera pass whose per-camera uniforms were last written to this program.</summary>
    public long PassStamp;
    /// <summary>The material whose properties the program holds now, at which version.</summary>
    public object? LastMaterial = NoMaterial;
    public int LastMaterialVersion = int.MinValue;
    public float LastFlipV = -1f;
    /// <summary>Orders draws so those of one program follow each other.</summary>
    public int SortKey;
    /// <summary>Blends by adding light rather than over what is behind.</summary>
    public bool Additive;

    private static readonly object NoMaterial = new();

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            _locations[name] = loc;
        }
        return loc;
    }

    public void Set(string name, float v) => Set(Location(name), v);
    public void Set(string name, int v) => Put(Location(name), new Vector4(v, 0, 0, 0), ShaderUniformDataType.Int);
    public void Set(string name, Vector2 v) => Put(Location(name), new Vector4(v, 0, 0), ShaderUniformDataType.Vec2);
    public void Set(string name, Vector3 v) => Set(Location(name), v);
    public void Set(string name, Vector4 v) => Set(Location(name), v);
    public void Set(string name, Color c) => Set(Location(name), c.ToVector4());
    public void SetRgb(string name, Color c) => Set(Location(name), new Vector3(c.R, c.G, c.B));

    public void Set(int loc, float v) => Put(loc, new Vector4(v, 0, 0, 0), ShaderUniformDataType.Float);
    public void Set(int loc, Vector3 v) => Put(loc, new Vector4(v, 0), ShaderUniformDataType.Vec3);
    public void Set(int loc, Vector4 v) => Put(loc, v, ShaderUniformDataType.Vec4);

    // The values the program holds, by location: most draws set what is there already, and each
    // write binds the program in the driver.
    private Vector4[] _values = new Vector4[32];
    private bool[] _written = new bool[32];

    private void Put(int loc, Vector4 v, ShaderUniformDataType type)
    {
        if (loc < 0) return;
        if (loc >= _values.Length)
        {
            var n = Math.Max(loc + 1, _values.Length * 2);
            Array.Resize(ref _values, n);
            Array.Resize(ref _written, n);
        }
        if (_written[loc] && _values[loc] == v) return;
        _values[loc] = v;
        _written[loc] = true;
        switch (type)
        {
            case ShaderUniformDataType.Int: Raylib.SetShaderValue(Shader, loc, (int)v.X, type); break;
            case ShaderUniformDataType.Float: Raylib.SetShaderValue(Shader, loc, v.X, type); break;
            case ShaderUniformDataType.Vec2: Raylib.SetShaderValue(Shader, loc, new Vector2(v.X, v.Y), type); break;
            case ShaderUniformDataType.Vec3: Raylib.SetShaderValue(Shader, loc, new Vector3(v.X, v.Y, v.Z), type); break;
            default: Raylib.SetShaderValue(Shader, loc, v, type); break;
        }
    }

    public void SetArray(string name, ReadOnlySpan<Vector4> values)
    {
        var loc = Location(name);
        if (loc < 0 || values.IsEmpty) return;
        fixed (Vector4* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, values.Length);
    }

    public void SetArray(string name, ReadOnlySpan<Vector3> values)
    {
        var loc = Location(name);
        if (loc < 0 || values.IsEmpty) return;
        fixed (Vector3* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec3, values.Length);
    }

    /// <summary>Writes the program's material properties from <paramref name="material"/>, falling back to their defaults.</summary>
    public void ApplyMaterial(Engine.Material? material)
    {
        for (var i = 0; i < Uniforms.Length; i++)
        {
            var loc = UniformLocations[i];
            if (loc < 0) continue;
            var u = Uniforms[i];
            if (u.IsFloat)
            {
                var f = u.Default.X;
                if (material != null)
                {
                    if (material.Floats.TryGetValue(u.Name, out var mf)) f = mf;
                    else if (u.Alias != null && material.Floats.TryGetValue(u.Alias, out var af)) f = af;
                }
                Set(loc, f);
            }
            else
            {
                var v = u.Default;
                if (material != null)
                {
                    if (material.Vectors.TryGetValue(u.Name, out var mv)) v = mv;
                    else if (u.Alias != null && material.Vectors.TryGetValue(u.Alias, out var av)) v = av;
                }
                Set(loc, v);
            }
        }
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
    }
}
