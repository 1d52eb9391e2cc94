using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>One item of a sliding menu: it flies out of the menu's button to its open place and back.</summary>
public sealed class MoveObj
{
    /// <summary>The item (usually a button); an entry without one is skipped everywhere.</summary>
    public SceneObject? Obj;
    /// <summary>Local x of the item when the menu is open; read from the item's place when the menu starts.</summary>
    public float TargetPosX;
    /// <summary>How far below the menu's button the item sits when the menu is open.</summary>
    public float AdditionalYOffset;
    /// <summary>The button on <see cref="Obj"/>, found when the menu starts.</summary>
    public Button? OurButton;

    /// <summary>Fades the whole item; added when the menu starts if the item has none.</summary>
    internal UiGroup? Group;

    // The item's control when it is not a button (a volume slider); switched with the button.
    private UiSelectable? _control;

    public void Init()
    {
        OurButton = Obj?.GetComponent<Button>();
        _control = OurButton == null ? Obj?.GetComponent<UiSelectable>() : null;
        if (Obj != null) Group = Obj.GetComponent<UiGroup>() ?? Obj.AddComponent<UiGroup>();
        ToggleButton(false);
    }

    public void ToggleButton(bool bTurnOn)
    {
        if (OurButton != null && !OurButton.IsDestroyed) OurButton.Enabled = bTurnOn;
        if (_control != null && !_control.IsDestroyed) _control.Enabled = bTurnOn;
    }

    public override string ToString() => Obj?.Name ?? "(empty)";
}
