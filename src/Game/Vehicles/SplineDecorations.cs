using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Vehicles;

/// <summary>
/// Lays copies of a template evenly along a spline (fence posts, poles): <see cref="distributionRatio"/>
/// copies per world unit, copy i of n at parameter i / n, so the end gets none.
/// </summary>
public class DistributePrefabAcrossSpline : Component
{
    public SplineComponent? spline;
    public Template? prefab;
    /// <summary>Copies per world unit of the spline's length.</summary>
    public float distributionRatio = 0.5f;
    /// <summary>Euler degrees, in each copy's own space.</summary>
    public Vector3 rotationOffset;
    /// <summary>Lift of every copy along world up.</summary>
    public float distanceFromSpline = 1f;
    public bool updateEveryFrame;

    private int _numGameObjects;
    private List<SceneObject> _allGameObjects = new();

    public IReadOnlyList<SceneObject> Copies => _allGameObjects;

    protected override void OnEnable()
    {
        // Copies left from an earlier life (or saved with the scene) go first, found by their names.
        if (prefab != null)
        {
            var cloneName = (prefab.Prototype?.Name ?? prefab.Name) + "(Clone)";
            SceneObject? old;
            while ((old = FindChild(cloneName)) != null) Runtime.DestroyNow(old);
        }
        _allGameObjects = new List<SceneObject>();
        Distribute();
    }

    protected override void OnUpdate() => Distribute();

    private SceneObject? FindChild(string name)
    {
        foreach (var c in Transform.Children)
            if (c.Object.Name == name && !c.Object.IsDestroyed) return c.Object;
        return null;
    }

    private void Distribute()
    {
        if (spline == null || spline.IsDestroyed || prefab == null) return;
        if (distributionRatio < 0f) distributionRatio = 0f;
        _numGameObjects = (int)(spline.Length * distributionRatio);
        while (_allGameObjects.Count < _numGameObjects)
        {
            var copy = Runtime.Instantiate(prefab, Transform);
            if (copy == null) return;
            _allGameObjects.Add(copy);
        }
        while (_allGameObjects.Count > _numGameObjects)
        {
            Runtime.DestroyNow(_allGameObjects[0]);
            _allGameObjects.RemoveAt(0);
        }
        var n = _allGameObjects.Count;
        var extra = MathX.FromEuler(rotationOffset);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            var copy = _allGameObjects[i].Transform;
            copy.Rotation = spline.GetOrientation(t) * extra;
            copy.Position = spline.GetPosition(t) + Vector3.UnitY * distanceFromSpline;
        }
    }
}

/// <summary>Keeps one copy of a template at a fixed spline parameter.</summary>
public class SpawnGameObjectAlongSpline : Component
{
    public Template? prefab;
    public SplineComponent? spline;
    public float paramPosition;
    /// <summary>Euler degrees.</summary>
    public Vector3 orientation;
    /// <summary>How far the copy is pushed out from the world's centre, as a share of the spline point's own offset from it.</summary>
    public float offsetFromWorld;
    public bool updateEveryFrame;

    private SceneObject? _instance;
    private SceneObject? _world;

    public SceneObject? Instance => _instance;

    protected override void OnEnable()
    {
        _world = FindWorld();
        if (prefab != null) _instance = Runtime.Instantiate(prefab, Vector3.Zero, MathX.FromEuler(orientation), Transform);
        Position();
    }

    protected override void OnStart()
    {
        _world = FindWorld();
        Position();
    }

    protected override void OnUpdate()
    {
        if (updateEveryFrame) Position();
    }

    protected override void OnDisable()
    {
        if (_instance != null && Object.Scene?.Runtime != null) Runtime.Destroy(_instance);
        _instance = null;
    }

    private SceneObject? FindWorld() => Object.Scene?.Runtime != null ? Runtime.FindWithTag(LevelManager.WorldTag) : null;

    private void Position()
    {
        if (_instance == null || _instance.IsDestroyed) return;
        _instance.Transform.Rotation = MathX.FromEuler(orientation);
        if (spline == null || spline.IsDestroyed || _world == null) return;
        // Measured from the spline point, not the copy's present place, so placing it every frame doesn't drift it outward.
        var p = spline.GetPosition(paramPosition);
        _instance.Transform.Position = p + (p - _world.Transform.Position) * offsetFromWorld;
    }
}

public enum AttachmentPosition
{
    Start = 0,
    End = 1,
}

/// <summary>Keeps an effect at the start or the end of the stretch of a spline that a mesh covers.</summary>
public class AttachParticleToEndOfSplineMesh : Component
{
    public AttachmentPosition attachmentPos;
    public Template? prefab;
    public SplineComponent? spline;
    /// <summary>The parameters where the mesh along the spline begins and ends.</summary>
    public float meshStart;
    public float meshEnd = 1f;
    /// <summary>Euler degrees.</summary>
    public Vector3 orientation;
    public Vector3 positionOffset;

    private SceneObject? _instance;

    public SceneObject? Instance => _instance;

    protected override void OnEnable()
    {
        if (prefab != null) _instance = Runtime.Instantiate(prefab, Vector3.Zero, MathX.FromEuler(orientation), Transform);
    }

    protected override void OnUpdate()
    {
        if (_instance == null || _instance.IsDestroyed || spline == null || spline.IsDestroyed) return;
        var t = attachmentPos switch
        {
            AttachmentPosition.Start => meshStart,
            AttachmentPosition.End => meshEnd,
            _ => 0f,
        };
        var tr = _instance.Transform;
        tr.Rotation = MathX.FromEuler(orientation);
        tr.Position = spline.GetPosition(t);
        tr.LocalPosition += positionOffset;
    }

    protected override void OnDisable()
    {
        if (_instance != null && !_instance.IsDestroyed && Object.Scene?.Runtime != null) Runtime.Destroy(_instance);
        _instance = null;
    }
}

/// <summary>Stretches a material's texture to repeat once every <see cref="tileInterval"/> world units of its spline.</summary>
public class NormalizeSplineMaterialTiling : Component
{
    public MeshRenderer? matRenderer;
    public int materialIndex;
    /// <summary>Changes the shared material (every user of it) instead of a private copy.</summary>
    public bool useSharedMaterial;
    public float tileInterval = 1f;

    private SplineComponent? _spline;

    protected override void OnStart()
    {
        _spline = Transform.Parent?.Object.GetComponent<SplineComponent>();
        if (_spline == null || matRenderer == null) return;
        var material = useSharedMaterial ? matRenderer.Material : matRenderer.OwnMaterial;
        if (material == null) return;
        if (tileInterval <= 0f)
        {
            Log.Warning($"{Object.Name}: the tile interval must be above zero", Object);
            return;
        }
        var scale = material.GetTextureScaleOffset("_MainTex");
        material.SetTextureScale("_MainTex", new Vector2(_spline.Length / tileInterval, scale.Y));
    }
}
