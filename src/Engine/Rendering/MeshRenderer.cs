namespace LittlePlanets.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private RenderRegistry? _registry;

    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadows = true;
    /// <summary>Visible flag independent of the enabled flag (animations switch it).</summary>
    public bool Visible = true;

    /// <summary>Enabled renderers of the current runtime.</summary>
    public static IReadOnlyList<MeshRenderer> All => (IReadOnlyList<MeshRenderer>?)Runtime.Current?.Rendering.MeshRenderers ?? [];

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
        if (_registry != null) return;
        _registry = Runtime.Rendering;
        _registry.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registry?.Remove(this);
        _registry = null;
    }
}
