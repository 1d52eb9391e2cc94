using LittlePlanets.Engine;
namespace LittlePlanets.Game.Completion;

/// <summary>How a clean-up region blends its materials.</summary>
public enum MaterialLerpMode
{
    /// <summary>Every property of the material.</summary>
    AllProperites = 0,
    /// <summary>Only "_Color" and "_SpecColor", leaving textures and their offsets alone.</summary>
    UVSafeLerp = 1,
}

/// <summary>
/// A dirty material and its clean counterpart. Renderers that use the dirty one are switched to
/// one private copy, shared by all of them, so a single write recolours a whole stretch while the
/// authored materials stay untouched.
/// </summary>
public sealed class MaterialTransition
{
    public Material? startMaterial;
    public Material? endMaterial;
    [NonSerialized]
    public Material? _startMaterialClone;

    /// <summary>The private copy of <see cref="startMaterial"/>, made on the first call; null without a start material.</summary>
    public Material? GetStartMaterialClone()
    {
        if (startMaterial == null) return null;
        return _startMaterialClone ??= startMaterial.Clone(startMaterial.Name + " (clean-up)");
    }

    /// <summary>The copy becomes the whole-material interpolation at <paramref name="t"/> from start to end.</summary>
    public void LerpAll(float t)
    {
        var copy = GetStartMaterialClone();
        if (copy == null || endMaterial == null) return;
        copy.Lerp(startMaterial!, endMaterial, t);
    }

    /// <summary>One colour property of the copy becomes the linear interpolation at <paramref name="t"/>.</summary>
    public void LerpColor(string propertyName, float t)
    {
        var copy = GetStartMaterialClone();
        if (copy == null || endMaterial == null) return;
        copy.SetColor(propertyName, Color.Lerp(startMaterial!.GetColor(propertyName), endMaterial.GetColor(propertyName), t));
    }

    /// <summary>Gives the copy to every renderer under <paramref name="root"/> (itself included, active ones) that uses the start material.</summary>
    public int AssignCopyUnder(SceneObject root)
    {
        var n = 0;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (AssignCopy(r)) n++;
        }
        return n;
    }

    /// <summary>Gives the copy to the renderer if it uses the start material.</summary>
    public bool AssignCopy(MeshRenderer renderer)
    {
        if (startMaterial == null || renderer.Material != startMaterial) return false;
        renderer.Material = GetStartMaterialClone();
        return true;
    }
}
