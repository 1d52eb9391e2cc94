namespace LittlePlanets.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadows = true;
    /// <summary>Visible flag independent of the enabled flag (animations switch it).</summary>
    public bool Visible = true;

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
}
