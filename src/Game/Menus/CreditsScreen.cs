using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>One text style the credits file can switch to ("/" and the style's index at a line's start).</summary>
public sealed class TextOptions
{
    public string Name = "";
    public string TextFont = Label.DefaultFont;
    /// <summary>Kept for the scene data; the bundled fonts carry their weight in their names.</summary>
    public string TextStyle = "Normal";
    public int TextSize = 48;
}

/// <summary>
/// Scrolling credits: the lines of a text file rise through a clipping panel, one label each,
/// taken from a small pool of child labels and returned to it once they have risen out. Labels
/// sit in the panel's local space, Y down, from the origin at the panel's bottom edge upwards.
/// </summary>
public class CreditsScreen : Component
{
    public TextOptions[] TextStyles = [];
    public TextOptions? CurrentTextStyle;
    public UiRect? Panel;
    public Vector2 PanelView;
    /// <summary>Rise speed in panel units per second.</summary>
    public float ScrollSpeed = 90f;
    /// <summary>Gap kept below a label before the next one comes up.</summary>
    public float GridSpacing = 24f;
    public Vector3 CheckLocation;
    public List<Transform> Ready = new();
    public List<Transform> Moving = new();
    public bool CanScrollCredits;
    public bool ReachedEndOfCredits;
    public Transform? LastLabel;
    /// <summary>The credits file, a path under the content folder; dropped once read.</summary>
    public string CreditsData = "";
    public List<string> Lines = new();
    public int CurrentLine = -1;
    public Label? CurrentLabel;
    public Color FadeInLabelColor = new(0.55f, 0.75f, 1f, 0f);
    public Rect BoundsOfLabel;
    public float newSpacing;

    private double _startedAt;
    private PlatformServices? _platform;
    private bool _started;

    protected override void OnStart()
    {
        _startedAt = Time.RealSecondsSinceStart;
        if (!ReadCredits())
        {
            Log.Error("Missing CreditsFile", this);
            Runtime.Destroy(this);
            return;
        }
        foreach (var child in Transform.Children.ToList())
            if (child.Object.GetComponent<Label>() != null) Ready.Add(child);
        Panel ??= GetComponent<UiRect>();
        ReadPanelView();
        ResetLabels();
        CreditsData = "";
        _started = true;
    }

    /// <summary>The panel's size from the last layout; a stretched panel has none before its first.</summary>
    private void ReadPanelView()
    {
        if (Panel != null && Panel.Size.Y > 0) PanelView = Panel.Size;
    }

    private bool ReadCredits()
    {
        if (Lines.Count > 0) return true;
        if (string.IsNullOrEmpty(CreditsData)) return false;
        var path = Path.Combine(Engine.Content.Root, CreditsData);
        try
        {
            if (!File.Exists(path)) return false;
            Lines = File.ReadAllText(path).Replace("\r", "").Split('\n').ToList();
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    protected override void OnEnable()
    {
        _platform = Runtime.Platform;
        _platform.FocusChanged += OnApplicationPause;
    }

    protected override void OnDisable()
    {
        if (_platform != null) _platform.FocusChanged -= OnApplicationPause;
        _platform = null;
        if (_started) Reset();
    }

    /// <summary>Starts the credits, or stops and rewinds them when they run.</summary>
    public void ToggleScrolling()
    {
        if (CanScrollCredits) Reset();
        else StartRoutine(StartScrolling());
    }

    public void TogglePause() => CanScrollCredits = !CanScrollCredits;

    public void Reset()
    {
        CurrentLine = -1;
        LastLabel = null;
        CanScrollCredits = false;
        ReachedEndOfCredits = false;
        foreach (var t in Moving) if (!Ready.Contains(t)) Ready.Add(t);
        ResetLabels();
    }

    public void ResetLabels()
    {
        Moving.Clear();
        foreach (var t in Ready)
        {
            if (t.Object.IsDestroyed) continue;
            Runtime.Tweens.Stop(t.Object);
            t.LocalPosition = Vector3.Zero;
            if (t.Object.GetComponent<Label>() is { } l) l.Alpha = 0f;
        }
    }

    public bool ReachedTheEnd() => ReachedEndOfCredits && Moving.Count == 0;

    /// <summary>Losing the window pauses the credits and getting it back resumes them; not in the scene's first second.</summary>
    private void OnApplicationPause(bool focused)
    {
        if (Time.RealSecondsSinceStart - _startedAt < 1) return;
        if (!focused && !CanScrollCredits) return;
        // A resume before the credits ever started keeps them stopped: no label rises to measure from.
        if (focused && CurrentLine < 0) return;
        CanScrollCredits = focused;
    }

    /// <summary>The next line: style lines switch the style and show their remainder; past the end, a blank.</summary>
    public string GetNextString()
    {
        CurrentLine += 1;
        if (CurrentLine < Lines.Count - 1) return CheckString(Lines[CurrentLine]);
        ReachedEndOfCredits = true;
        return " ";
    }

    public string CheckString(string line)
    {
        if (line.Length >= 2 && line[0] == '/' && char.IsAsciiDigit(line[1]))
        {
            if (TextStyles.Length > 0) CurrentTextStyle = TextStyles[Math.Clamp(line[1] - '0', 0, TextStyles.Length - 1)];
            return line[2..];
        }
        return line;
    }

    public void CreateNewLabel()
    {
        if (Ready.Count == 0) return;
        var t = Ready[0];
        CurrentLabel = t.Object.GetComponent<Label>();
        var text = GetNextString();
        if (CurrentLabel != null)
        {
            CurrentLabel.Text = text;
            if (CurrentTextStyle != null)
            {
                CurrentLabel.FontSize = CurrentTextStyle.TextSize;
                CurrentLabel.Font = CurrentTextStyle.TextFont;
            }
            CurrentLabel.Color = FadeInLabelColor;
            Runtime.Tweens.Value(t.Object, FadeInLabelColor, Color.White, c => { if (CurrentLabelOf(t) is { } l) l.Color = c; })
                .Over(3f).IgnoringTimeScale();
        }
        Ready.RemoveAt(0);
        Moving.Add(t);
    }

    private static Label? CurrentLabelOf(Transform t) => t.Object.IsDestroyed ? null : t.Object.GetComponent<Label>();

    /// <summary>The newest label has risen far enough for the next one to follow.</summary>
    public bool CanSpawnNextLabel()
    {
        if (LastLabel == null)
        {
            if (Moving.Count == 0) return true;
            LastLabel = Moving[^1];
            var label = LastLabel.Object.GetComponent<Label>();
            var height = label == null ? 0f : label.FontSize * label.LineSpacing;
            BoundsOfLabel = new Rect(0, 0, PanelView.X, height);
            newSpacing = GridSpacing + height * 0.5f;
        }
        CheckLocation = LastLabel.LocalPosition;
        return -CheckLocation.Y > newSpacing;
    }

    protected override void OnUpdate()
    {
        if (CanScrollCredits) Scroll(Time.UnscaledDeltaTime);
        if (Runtime.Input.BackPressed && (CanScrollCredits || Moving.Count > 0))
        {
            CanScrollCredits = false;
            StartRoutine(CloseCredits());
        }
    }

    private void Scroll(float dt)
    {
        if (!ReachedEndOfCredits && Ready.Count > 0 && CanSpawnNextLabel())
        {
            LastLabel = null;
            CreateNewLabel();
        }
        if (PanelView.Y <= 0) ReadPanelView();
        var h = PanelView.Y;
        for (var i = 0; i < Moving.Count; i++)
        {
            var t = Moving[i];
            var p = t.LocalPosition;
            p.Y -= ScrollSpeed * dt;
            t.LocalPosition = p;
            var y = -p.Y;
            if (y > h / 1.15f)
            {
                Runtime.Tweens.Stop(t.Object);
                t.LocalPosition = Vector3.Zero;
                if (t.Object.GetComponent<Label>() is { } l) l.Alpha = 0f;
                Moving.RemoveAt(i--);
                Ready.Add(t);
                if (LastLabel == t) LastLabel = null;
            }
            else if (y > h / 1.3f && t.Object.GetComponent<Label>() is { } label)
            {
                Runtime.Tweens.Stop(t.Object);
                Runtime.Tweens.Fade(label, 0f, t.Object).Over(0.25f).IgnoringTimeScale();
            }
        }
        if (Moving.Count == 0)
        {
            CanScrollCredits = false;
            StartRoutine(CloseCredits());
        }
    }

    private IEnumerator StartScrolling()
    {
        var until = Time.RealSecondsSinceStart + 5;
        while (Time.RealSecondsSinceStart < until)
        {
            yield return WaitEndOfFrame.Instance;
            if (Ready.Count == 0) continue;
            CreateNewLabel();
            CanScrollCredits = true;
            yield break;
        }
    }

    /// <summary>Closes the settings panel's credits page, if that is where the credits show and it is still open.</summary>
    private IEnumerator CloseCredits()
    {
        yield return new WaitRealSeconds(0.25f);
        if (Runtime.FindObjectOfType<SettingsMenu>() is { CreditsShowing: true } settings) settings.ToggleCredits();
    }

    protected override void OnDestroyed()
    {
        if (_platform != null) _platform.FocusChanged -= OnApplicationPause;
        _platform = null;
        Ready.Clear();
        Moving.Clear();
        Lines.Clear();
        LastLabel = null;
        CurrentLabel = null;
        Panel = null;
    }
}
