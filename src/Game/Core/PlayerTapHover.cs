using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Core;

/// <summary>
/// Answers the mouse before it clicks: the node (and the device or socket on it) that a click at
/// the pointer would send Teo to is ringed and the cursor becomes a pointing hand; where a click
/// would be refused nothing is ringed. Buttons of the interface under the pointer also get the
/// hand. Aims as the level's <see cref="TouchEventManager"/> taps do: the one beside it, else the
/// one in its level (it sits in the environment every level places).
/// </summary>
public sealed class TapHover : Component
{
    /// <summary>The ring put round the node a click would reach.</summary>
    public Template? RingTemplate;
    /// <summary>Seconds between fresh looks while the pointer rests (doors open, Teo walks on).</summary>
    public float RecheckSeconds = 0.15f;

    private TouchEventManager? _touches;
    private SceneObject? _ring;
    private Vector2 _lastMouse = new(float.NaN);
    private double _nextCheck;
    // Nothing is offered until the pointer has moved over the level: a resting pointer is no one's.
    private bool _pointerMoved;

    /// <summary>The node a click at the pointer would reach now, or none.</summary>
    public NavNode? Target { get; private set; }

    /// <summary>The ring, once made.</summary>
    public SceneObject? Ring => _ring;

    private int _pointerChanges;

    protected override void OnStart()
    {
        _touches = GetComponent<TouchEventManager>() ?? LevelTouches();
        if (RingTemplate != null)
        {
            _ring = Runtime.Instantiate(RingTemplate);
            _ring?.SetActive(false);
        }
    }

    private TouchEventManager? LevelTouches()
    {
        foreach (var t in Runtime.FindObjectsOfType<TouchEventManager>(includeInactive: true))
        {
            if (t.Object.Scene == Object.Scene) return t;
        }
        return null;
    }

    protected override void OnDestroyed()
    {
        if (_ring is { IsDestroyed: false }) Runtime.Destroy(_ring);
    }

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        var mouse = input.MousePosition;
        var now = Time.RealSecondsSinceStart;
        // A window learns where a resting pointer is only when it first sees it, at some frame after
        // it opens: that first jump is no move of the player's.
        if (!float.IsNaN(_lastMouse.X) && mouse != _lastMouse && ++_pointerChanges >= 2) _pointerMoved = true;
        if (mouse != _lastMouse || now >= _nextCheck)
        {
            _lastMouse = mouse;
            _nextCheck = now + RecheckSeconds;
            Show(FindTarget(input, mouse));
        }
        if (Target != null || Runtime.UI.Hovered is { IsActiveAndEnabled: true }) input.Cursor = CursorShape.PointingHand;
    }

    private NavNode? FindTarget(Engine.Input input, Vector2 mouse)
    {
        if (!_pointerMoved || _touches == null || _touches.UseDeviceTouches || LevelManager.isGamePaused()) return null;
        // A held button is a drag or a click under way; the interface takes what lies under it.
        if (input.GetMouseButton(0) || _touches.Touches.Count > 0 || Runtime.UI.IsOverUI(mouse)) return null;
        var screen = Runtime.Screen;
        if (mouse.X < 0 || mouse.Y < 0 || mouse.X >= screen.Width || mouse.Y >= screen.Height) return null;
        var player = LevelManager.Inst is { IsDestroyed: false } level && level.Object.Scene?.Runtime == Runtime ? level.PlayerInst : null;
        if (player == null || !player.IsActiveAndEnabled || player.NodePathTraverser == null) return null;
        if (!_touches.FindHit(mouse, _touches.TapMessageLayers, out var hit)) return null;
        var navigate = hit.Object.GetComponent<NavigatePlayer>();
        if (navigate == null) return null;
        var node = navigate.Destination ?? player.NodePathTraverser.FindNodeAt(hit.Point);
        return player.WouldAnswer(node) ? node : null;
    }

    private void Show(NavNode? target)
    {
        if (target == Target) return;
        Target = target;
        if (_ring == null || _ring.IsDestroyed) return;
        if (target != null)
        {
            _ring.Transform.SetParent(target.Transform);
            _ring.Transform.LocalPosition = Vector3.Zero;
            _ring.Transform.LocalRotation = Quaternion.Identity;
        }
        _ring.SetActive(target != null);
    }
}
