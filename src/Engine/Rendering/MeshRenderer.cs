namespace LittlePlanets.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private static readonly List<MeshRenderer> _all = new();

    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadows = true;
    /// <summary>Visible flag independent of the enabled flag (animations switch it).</summary>
    public bool Visible = true;

    /// <summary>Enabled renderers of every runtime; the renderer filters by runtime and layer.</summary>
    public static IReadOnlyList<MeshRenderer> All => _all;

    /// <summary>A private copy of the material, made on first use, so one object can change alone.</summary>
    public Material? OwnMaterial
    {
        get
        {
            if (Material == null) return null;
            if (!_ownsMaterial)
            {
                Material = Material.Clone();
                _ownsMaterial = true;
            }
            return Material;
        }
    }

    private bool _ownsMaterial;

    protected internal override void OnEnable()
    {
        if (!_all.Contains(this)) _all.Add(this);
    }

    protected internal override void OnDisable() => _all.Remove(this);
}
