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

    private int _version;

    public bool IsShown => SunEdgeRequestors.Count > 0;

    /// <summary>Grows whenever a value handed to the materials changes, so they need writing only then.</summary>
    public int Version => _version;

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
    private void Hide() => SetFloat(BoundsProperty, 0f);

    private void SetFloat(string name, float value)
    {
        if (SunEdgeMaterialFloatProperties.TryGetValue(name, out var old) && old == value) return;
        SunEdgeMaterialFloatProperties[name] = value;
        _version++;
    }

    private void SetVector(string name, Vector3 value)
    {
        if (SunEdgeMaterialVectorProperties.TryGetValue(name, out var old) && old == value) return;
        SunEdgeMaterialVectorProperties[name] = value;
        _version++;
    }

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
        SetVector(CenterProperty, t.TransformPoint(c.Center));
        SetVector(DirectionProperty, t.TransformVector(axis));
        var radius = MathF.Max(scale.X, scale.Z) * c.Radius;
        SetFloat(RadiusSquaredProperty, radius * radius);
        var half = scale.Y * c.Height * 0.5f;
        SetFloat(BoundsProperty, half * half);
    }
}

/// <summary>
/// Hands the sun edge to the materials of every renderer under this object, so lit surfaces show
/// where the shaft of light meets them. Materials are written when the edge changes or a renderer
/// takes another material; the renderers under the object are looked up again twice a second.
/// </summary>
public class LitBySunEdge : Component
{
    public const float RegatherSeconds = 0.5f;

    public SunEdge? Sun;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Material?> _written = new();
    private readonly List<MeshRenderer> _scratch = new();
    private readonly HashSet<Material> _applied = new(ReferenceEqualityComparer.Instance);
    private int _writtenVersion = int.MinValue;
    private float _gatherAt = float.NegativeInfinity;

    protected override void OnUpdate()
    {
        if (Sun == null || Sun.IsDestroyed) return;
        if (Time.GameSeconds >= _gatherAt) Gather();
        var changed = Sun.Version != _writtenVersion;
        _writtenVersion = Sun.Version;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            if (renderer.IsDestroyed) continue;
            if (!changed && ReferenceEquals(renderer.Material, _written[i])) continue;
            var material = MaterialOf(renderer);
            _written[i] = material;
            // Renderers share materials: each one takes the properties once.
            if (material != null && _applied.Add(material)) Sun.ApplySunEdgeMaterialProperties(material);
        }
        _applied.Clear();
    }

    /// <summary>Looks up the renderers again, keeping what was written to those still there.</summary>
    private void Gather()
    {
        _gatherAt = Time.GameSeconds + RegatherSeconds;
        _scratch.Clear();
        Collect(Transform, _scratch);
        if (Same(_scratch, _renderers)) return;
        _renderers.Clear();
        _renderers.AddRange(_scratch);
        _written.Clear();
        for (var i = 0; i < _renderers.Count; i++) _written.Add(null);
    }

    // By index: walking the children through their interface would allocate an enumerator per object.
    private static void Collect(Transform t, List<MeshRenderer> into)
    {
        if (!t.Object.ActiveInHierarchy) return;
        var components = t.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer r) into.Add(r);
        }
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    private static bool Same(List<MeshRenderer> a, List<MeshRenderer> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (!ReferenceEquals(a[i], b[i])) return false;
        }
        return true;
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
