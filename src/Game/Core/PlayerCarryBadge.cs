using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
namespace LittlePlanets.Game.Core;

/// <summary>
/// Shows what Teo carries at a glance: while he holds a device, a bead of light floats over his
/// head in the colour of its kind, the colour of the socket rings that take it. The device itself
/// is small in his hands and often hidden by his cap from the camera.
/// </summary>
[ExecutionOrder(50)]
public sealed class PlayerCarryBadge : Component
{
    public Template? BadgeTemplate;
    /// <summary>Height of the bead over his head point, along his up.</summary>
    public float HeightOverHead = 0.22f;

    private Player? _player;
    private SceneObject? _badge;
    private MeshRenderer? _renderer;
    // Copies of the kinds' glows: the shared ones are faded by the devices' own glow toggles.
    private readonly Dictionary<ItemType, Material> _glows = new();

    /// <summary>The kind shown now, or none.</summary>
    public ItemType? ShownKind { get; private set; }

    /// <summary>The bead, once made.</summary>
    public SceneObject? Badge => _badge;

    protected override void OnStart()
    {
        _player = GetComponent<Player>();
        if (BadgeTemplate == null) return;
        _badge = Runtime.Instantiate(BadgeTemplate, Transform);
        _renderer = _badge?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        _badge?.SetActive(false);
    }

    private Material Glow(ItemType kind)
    {
        if (!_glows.TryGetValue(kind, out var m)) _glows[kind] = m = ArtMaterials.Glow(kind).Clone();
        return m;
    }

    protected override void OnLateUpdate()
    {
        if (_badge == null || _badge.IsDestroyed || _player == null) return;
        ItemType? kind = null;
        foreach (var item in _player.ItemInventory.Values)
        {
            if (item is { IsDestroyed: false }) kind = item.GetItemType();
        }
        if (kind != ShownKind)
        {
            ShownKind = kind;
            _badge.SetActive(kind != null);
            if (kind is { } k && _renderer != null) _renderer.Material = Glow(k);
        }
        if (kind == null) return;
        var up = MathX.NormalizeSafe(Transform.Up);
        var head = _player.head != null ? _player.head.Position : Transform.Position + up * 0.6f;
        var t = _badge.Transform;
        t.Position = head + up * HeightOverHead;
        var camera = GameCamera.Main(Runtime);
        if (camera != null)
        {
            var toCamera = camera.Transform.Position - t.Position;
            if (toCamera.LengthSquared() > 1e-8f) t.Rotation = MathX.LookRotation(Vector3.Normalize(toCamera), camera.Transform.Up);
        }
    }
}
