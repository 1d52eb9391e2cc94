namespace LittlePlanets.Engine;

/// <summary>
/// A dialog that sits over everything drawn before it. While open and modal, touches that miss its
/// own widgets go nowhere: not to the widgets behind, not to the 3D scene. Open and closed is its
/// object's active flag.
/// </summary>
public sealed class Popup : Component
{
    public bool Modal = true;
    /// <summary>A press outside the popup's rect closes it (the press is still swallowed).</summary>
    public bool CloseOnOutsidePress;
    /// <summary>Shade drawn over the whole screen behind the popup; clear for none.</summary>
    public Color BackdropColor = new(0.02f, 0.03f, 0.08f, 0.5f);

    public event Action<Popup>? Opened;
    public event Action<Popup>? Closed;

    public bool IsOpen => IsActiveAndEnabled;

    public void Open()
    {
        if (IsOpen) return;
        Enabled = true;
        Object.SetActive(true);
        if (!IsOpen) return;
        try
        {
            Opened?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"Popup handler of '{Name}' failed: {e}", Object);
        }
    }

    public void Close()
    {
        if (!Object.ActiveSelf) return;
        Object.SetActive(false);
        try
        {
            Closed?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"Popup handler of '{Name}' failed: {e}", Object);
        }
    }

    public void SetOpen(bool open)
    {
        if (open) Open();
        else Close();
    }
}
