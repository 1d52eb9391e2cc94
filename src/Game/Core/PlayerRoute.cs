using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
namespace LittlePlanets.Game.Core;

/// <summary>
/// Shows where Teo is going while he walks: a marker on the node he was sent to, which stays
/// until he gets there (or his way is cut short), and his remaining route drawn faintly over the
/// ground. Both ride on the planet, so turning it keeps them in place.
/// </summary>
public sealed class PlayerRoute : Component
{
    /// <summary>The marker put on the destination node.</summary>
    public Template? MarkerTemplate;
    /// <summary>Height of the route line over the nodes, along the planet's up.</summary>
    public float RouteLift = 0.06f;
    public float RouteWidth = 0.07f;
    public Color RouteColor = new(1f, 0.91f, 0.66f, 0.55f);
    /// <summary>How much the marker swells and shrinks as it pulses.</summary>
    public float Pulse = 0.1f;

    private Player? _player;
    private SceneObject? _marker;
    private Vector3 _markerScale = Vector3.One;
    private LineRenderer? _line;
    private readonly List<Vector3> _points = new();

    /// <summary>The node the marker stands on now, or none while it is hidden.</summary>
    public NavNode? MarkedNode { get; private set; }

    /// <summary>The marker, once made.</summary>
    public SceneObject? Marker => _marker;

    /// <summary>The route line, once made.</summary>
    public LineRenderer? Line => _line;

    protected override void OnStart()
    {
        _player = GetComponent<Player>();
        var lineObject = new SceneObject("Route");
        lineObject.Transform.SetParent(Transform);
        _line = lineObject.AddComponent<LineRenderer>();
        _line.UseWorldSpace = true;
        _line.Width = RouteWidth;
        _line.StartColor = RouteColor;
        _line.EndColor = RouteColor.WithAlpha(RouteColor.A * 0.4f);
        _line.Material = ArtMaterials.Route;
        _line.Visible = false;
        if (MarkerTemplate != null)
        {
            _marker = Runtime.Instantiate(MarkerTemplate);
            if (_marker != null)
            {
                _markerScale = _marker.Transform.LocalScale;
                _marker.SetActive(false);
            }
        }
    }

    protected override void OnDestroyed()
    {
        // The marker hangs under a node of the planet, not under him.
        if (_marker is { IsDestroyed: false }) Runtime.Destroy(_marker);
    }

    protected override void OnLateUpdate()
    {
        var destination = _player is { IsDestroyed: false } p ? p.Destination : null;
        ShowMarker(destination);
        ShowRoute(destination);
    }

    private void ShowMarker(NavNode? destination)
    {
        if (_marker == null || _marker.IsDestroyed) return;
        if (destination != MarkedNode)
        {
            MarkedNode = destination;
            if (destination != null)
            {
                _marker.Transform.SetParent(destination.Transform);
                _marker.Transform.LocalPosition = Vector3.Zero;
                _marker.Transform.LocalRotation = Quaternion.Identity;
            }
            _marker.SetActive(destination != null);
        }
        if (destination != null) _marker.Transform.LocalScale = _markerScale * (1f + Pulse * MathF.Sin(Time.GameSeconds * 5f));
    }

    private void ShowRoute(NavNode? destination)
    {
        if (_line == null) return;
        if (destination == null || _player == null)
        {
            _line.Visible = false;
            return;
        }
        var path = _player.CurrentPath;
        var centre = _player.World != null ? _player.World.Transform.Position : Vector3.Zero;
        _points.Clear();
        _points.Add(Lifted(Transform.Position, centre));
        for (var i = 1; i < path.Count; i++) _points.Add(Lifted(path[i].Transform.Position, centre));
        _line.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points));
        _line.Visible = true;
    }

    private Vector3 Lifted(Vector3 point, Vector3 centre) => point + MathX.NormalizeSafe(point - centre) * RouteLift;
}
