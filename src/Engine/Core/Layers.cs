namespace LittlePlanets.Engine;

/// <summary>Names of the 32 object layers, for scene data and layer masks. Layer 0 is "Default".</summary>
public static class Layers
{
    private static readonly string?[] _names = new string?[32];

    static Layers() => _names[0] = "Default";

    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
        _names[layer] = name;
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(_names, name);

    public static string? LayerToName(int layer) => layer is >= 0 and <= 31 ? _names[layer] : null;

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
