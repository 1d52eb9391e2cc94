using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// A short list of choices that opens over the screen (the graphics detail). Open and closed is
/// its object's active flag; each choice is a button carrying a <see cref="PopupListItem"/>.
/// </summary>
public class PopupList : Component
{
    /// <summary>The choices, first to last.</summary>
    public List<string> Items = new();
    /// <summary>Position of the chosen item.</summary>
    public int SelectedIndex;
    /// <summary>Shown beside the chosen item.</summary>
    public Color SelectedColor = new(0.18f, 0.62f, 0.42f, 0.95f);
    public Color ItemColor = new(0.08f, 0.14f, 0.29f, 0.9f);

    /// <summary>Raised on every choice with its position, even when it is the one already chosen.</summary>
    public event Action<int>? onChange;

    public bool IsOpen => Object.ActiveInHierarchy;

    public string? Value => SelectedIndex >= 0 && SelectedIndex < Items.Count ? Items[SelectedIndex] : null;

    public void SetSelectionWithoutNotify(int index)
    {
        SelectedIndex = Math.Clamp(index, 0, Math.Max(0, Items.Count - 1));
        ShowSelection();
    }

    public void Choose(int index)
    {
        if (index < 0 || index >= Items.Count) return;
        SetSelectionWithoutNotify(index);
        onChange?.Invoke(index);
    }

    public void Show(bool open)
    {
        Object.SetActive(open);
        if (open) ShowSelection();
    }

    private void ShowSelection()
    {
        foreach (var item in GetComponentsInChildren<PopupListItem>(includeInactive: true))
        {
            var panel = item.GetComponent<Panel>();
            if (panel != null) panel.Color = item.Index == SelectedIndex ? SelectedColor : ItemColor;
        }
    }

    /// <summary>The choice's button: focus goes to the chosen item when the list opens from the keyboard.</summary>
    public Button? SelectedButton()
    {
        foreach (var item in GetComponentsInChildren<PopupListItem>(includeInactive: true))
        {
            if (item.Index == SelectedIndex) return item.GetComponent<Button>();
        }
        return null;
    }
}

/// <summary>One choice of a <see cref="PopupList"/>; its button calls <see cref="Pick"/>.</summary>
public class PopupListItem : Component
{
    public int Index;

    public void Pick() => GetComponentInParent<PopupList>(includeInactive: true)?.Choose(Index);
}
