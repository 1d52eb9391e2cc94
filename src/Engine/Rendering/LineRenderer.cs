using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// A polyline drawn as a ribbon that turns to face the camera: path links, power lines, beams.
/// Width and colour run from the start to the end of the line.
/// </summary>
public sealed class LineRenderer : Component
{
    private RenderRegistry? _registry;
    private Vector3[] _positions = [];
    private int _count;

    /// <summary>Positions are world positions when true, else local to the object.</summary>
    public bool UseWorldSpace = true;
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;
    public bool Visible = true;
    /// <summary>Drawn with this material (vertex colours carry the line colour); unlit white when null.</summary>
    public Material? Material;

    /// <summary>Enabled lines of the current runtime.</summary>
    public static IReadOnlyList<LineRenderer> All => (IReadOnlyList<LineRenderer>?)Runtime.Current?.Rendering.LineRenderers ?? [];

    public int PositionCount
    {
        get => _count;
        set
        {
            var n = Math.Max(0, value);
            if (n > _positions.Length) Array.Resize(ref _positions, Math.Max(n, _positions.Length * 2));
            for (var i = _count; i < n; i++) _positions[i] = default;
            _count = n;
        }
    }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    /// <summary>Sets both widths.</summary>
    public float Width
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    /// <summary>Sets both colours.</summary>
    public Color Color
    {
        get => StartColor;
        set { StartColor = value; EndColor = value; }
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} positions.");
        _positions[index] = position;
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>Position <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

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
