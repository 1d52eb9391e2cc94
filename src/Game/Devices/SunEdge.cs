using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// Describes the shaft of sunlight, from the capsule volume it sits on, as a cylinder that lit
/// shaders brighten along its edge. The edge is drawn only while some placed spear asks for it.
/// </summary>
public class SunEdge : Component
{
    public const string CenterProperty = "_SunCylinderCenter";
    public const string DirectionProperty = "_SunCylinderDirection";
    public const string RadiusSquaredProperty = "_SunCylinderRadiusSquared";
    public const string BoundsProperty = "_SunCylinderBoundingSphereRadiusSquared";

    [NonSerialized] public Dictionary<string, float> SunEdgeMaterialFloatProperties = new();
    [NonSerialized] public Dictionary<string, Vector3> SunEdgeMaterialVectorProperties = new();
    public CapsuleCollider? capsule;
    [NonSerialized] public HashSet<SceneObject> SunEdgeRequestors = new();

    public bool IsShown => SunEdgeRequestors.Count > 0;

    protected override void OnCreate()
    {
        capsule ??= GetComponent<CapsuleCollider>();
        SunEdgeRequestors.Clear();
        Hide();
    }

    public void RequestSunEdge(SceneObject requestor)
    {
        if (SunEdgeRequestors.Add(requestor) && SunEdgeRequestors.Count == 1) Show();
    }

    public void RemoveSunEdgeRequest(SceneObject requestor)
    {
        if (SunEdgeRequestors.Remove(requestor) && SunEdgeRequestors.Count == 0) Hide();
    }

    protected override void OnUpdate()
    {
        // The shaft stays put, but the level's pieces may move it (the level slides in).
        if (SunEdgeRequestors.Count > 0 && capsule != null) ComputeCylinder();
    }

    public void ApplySunEdgeMaterialProperties(Material material)
    {
        foreach (var (name, value) in SunEdgeMaterialFloatProperties) material.SetFloat(name, value);
        foreach (var (name, value) in SunEdgeMaterialVectorProperties) material.SetVector(name, new Vector4(value, 0f));
    }

    private void Show()
    {
        if (capsule != null) ComputeCylinder();
    }

    // A zero bounding sphere hides the edge; the other values stay for the next show.
    private void Hide() => SunEdgeMaterialFloatProperties[BoundsProperty] = 0f;

    private void ComputeCylinder()
    {
        var c = capsule!;
        var t = Transform;
        var scale = t.LocalScale;
        var axis = c.Direction switch
        {
            CapsuleDirection.X => Vector3.UnitX,
            CapsuleDirection.Z => Vector3.UnitZ,
            _ => Vector3.UnitY,
        };
        SunEdgeMaterialVectorProperties[CenterProperty] = t.TransformPoint(c.Center);
        SunEdgeMaterialVectorProperties[DirectionProperty] = t.TransformVector(axis);
        var radius = MathF.Max(scale.X, scale.Z) * c.Radius;
        SunEdgeMaterialFloatProperties[RadiusSquaredProperty] = radius * radius;
        var half = scale.Y * c.Height * 0.5f;
        SunEdgeMaterialFloatProperties[BoundsProperty] = half * half;
    }
}

/// <summary>
/// Hands the sun edge to the materials of every renderer under this object each frame, so lit
/// surfaces show where the shaft of light meets them.
/// </summary>
public class LitBySunEdge : Component
{
    public SunEdge? Sun;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly HashSet<Material> _applied = new(ReferenceEqualityComparer.Instance);

    protected override void OnUpdate()
    {
        if (Sun == null || Sun.IsDestroyed) return;
        Object.GetComponentsInChildren(includeInactive: false, _renderers);
        for (var i = 0; i < _renderers.Count; i++)
        {
            var material = MaterialOf(_renderers[i]);
            // Renderers share materials: each one takes the properties once a frame.
            if (material != null && _applied.Add(material)) Sun.ApplySunEdgeMaterialProperties(material);
        }
        _renderers.Clear();
        _applied.Clear();
    }

    /// <summary>
    /// A renderer's own copy of its material. Copies are named "Name (why)", and one already made
    /// (a clean-up region's, shared by a whole stretch) is written as it is; a shared kit material
    /// is copied first so the edge stays off objects outside this one.
    /// </summary>
    internal static Material? MaterialOf(MeshRenderer renderer)
    {
        var shared = renderer.Material;
        if (shared == null) return null;
        return shared.Name.Contains('(') ? shared : renderer.OwnMaterial;
    }
}
