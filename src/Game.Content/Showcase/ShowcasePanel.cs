/*
 * Lays out the showcase's side panel and popup, and carries out what their widgets ask for. The
 * static builder stacks rows from top to bottom by passing one running y through its helpers, and
 * wires each button, slider and toggle to a director method by name. At run time a widget calls
 * that method, which changes the camera, turntables, planet or popup it was given and plays a
 * sound. Widgets get their starting values without notifying, so those values have to agree with
 * the state the scene is built in.
 */
using System.Globalization;
using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>Answers the showcase's widgets: they call these methods by name.</summary>
public sealed class ShowcaseDirector : Component
{
    public Camera? Camera;
    /// <summary>
    /// Must not be null: SetSpinSpeed loops over it unchecked. An empty list is fine, and the sound
    /// still plays.
    /// </summary>
    public List<Spin> Turntables = new();
    public MeshRenderer? Planet;
    public Popup? Popup;

    public int ChimesPlayed { get; private set; }

    /// <summary>
    /// Counts calls, not sounds heard: the counter goes up before the sound event is posted.
    /// </summary>
    public void PlayChime()
    {
        ChimesPlayed++;
        ShowcaseAudio.Play(this, "Play_UI_Accept");
    }

    /// <summary>
    /// Scales each turntable's own DegreesPerSecond rather than replacing it, so turntables with
    /// different speeds keep their ratio. With Spin's default of 30, a scale of 3 gives 90 degrees
    /// per second, and 0 stops the turning.
    /// </summary>
    public void SetSpinSpeed(float scale)
    {
        foreach (var t in Turntables) t.SpeedScale = scale;
        // The event's own cooldown turns a drag into a run of ticks.
        ShowcaseAudio.Play(this, "Play_UI_Planet_Select");
    }

    /// <summary>
    /// Without a camera only the sound plays.
    /// </summary>
    public void SetFog(bool on)
    {
        if (Camera != null) Camera.Fog = on ? FogMode.Linear : FogMode.Off;
        ShowcaseAudio.Play(this, "Play_UI_Select");
    }

    /// <summary>Blends the planet between its polluted and its clean look.</summary>
    public void SetPlanetClean(bool clean)
    {
        var material = Planet?.Material;
        // No planet or no material means nothing to blend, so the method ends before the sound as
        // well.
        if (material == null) return;
        // Starts from the blend the material has now, not from the opposite end, so the look
        // doesn't jump when the tween begins. 1 is clean and 0 polluted. Each step writes to the
        // material itself, so other renderers holding the same material change too.
        Runtime.Tweens.Value(Object, material.GetFloat("_Blend"), clean ? 1f : 0f, v => material.SetFloat("_Blend", v))
            .Over(1.6f).Easing(Ease.InOutSine);
        ShowcaseAudio.Play(this, clean ? "Play_Prompt_Complete" : "Play_UI_Back");
    }

    /// <summary>
    /// Plays no sound itself; the Opened handler added in OnStart does that. Without a popup the
    /// call does nothing.
    /// </summary>
    public void OpenPopup() => Popup?.Open();

    public void ClosePopup() => Popup?.Close();

    /// <summary>
    /// Reads Popup once, so it has to be assigned before this component starts; a popup set later
    /// would open and close without sounds.
    /// </summary>
    protected override void OnStart()
    {
        if (Popup == null) return;
        // A press outside closes the popup by itself; its events cover every way in and out.
        Popup.Opened += _ => ShowcaseAudio.Play(this, "Play_Dialog_Open");
        Popup.Closed += _ => ShowcaseAudio.Play(this, "Play_Dialog_Close");
    }
}

/// <summary>The side panel of the showcase: one of every interface widget.</summary>
internal static class ShowcasePanel
{
    public const float Width = 380f;
    public const float Margin = 22f;
    /// <summary>
    /// Row width: 380 minus 336 leaves 44, and as rows are centred that is 22 on each side of the
    /// panel.
    /// </summary>
    private const float Inner = 336f;
    private static readonly Color PanelFill = Color.FromHex("#1B1F3F").WithAlpha(0.9f);
    private static readonly Color Border = Color.FromHex("#FFFFFF").WithAlpha(0.12f);
    private static readonly Color Muted = Color.FromHex("#B9B4D6");
    private static readonly Color ButtonFill = Color.FromHex("#FFC857");
    private static readonly Color ButtonText = Color.FromHex("#2A1F4A");
    private static readonly Color[] IconTints =
    [
        Color.FromHex("#FFFFFF"), Color.FromHex("#FFC857"), Color.FromHex("#8CF5C8"), Color.FromHex("#6FD3FF"),
        Color.FromHex("#FF9CC2"), Color.FromHex("#C9B6FF"),
    ];

    /// <summary>
    /// Builds the panel's rows in screen order, since each Row call moves y on; the bare additions
    /// to y widen the gap between groups. The panel's height is fixed while the icon grid grows
    /// with the icon list. Everything but the grid's rows takes 804 units of y and each grid row
    /// 84, so twelve rows end at 1812 and a thirteenth would pass 1848.
    /// </summary>
    public static void Build(SceneObject canvas, SceneObject director, int models, int triangles)
    {
        // Anchor and pivot are both the top right corner, so the negative x moves the panel
        // inwards from the canvas's right edge.
        var rect = ShowcaseKit.Rect(canvas, "Side Panel", new Vector2(1f, 0f), new Vector2(-Margin, 36f), new Vector2(Width, 1848f), new Vector2(1f, 0f));
        var panel = ShowcaseKit.Fill(rect, PanelFill, 36f);
        panel.BorderColor = Border;
        panel.BorderWidth = 2f;
        // No shadow: over the dark sky it would not show, and its layers of blended fill the full
        // height of the screen cost the software renderer a fifth of its frame.
        var side = rect.Object;

        var y = 30f;
        ShowcaseKit.Text(Row(side, "Title", ref y, 72f), "Art kit", 58f, ShowcaseKit.Accent, "Comfortaa-Bold");
        var greeting = ShowcaseKit.Text(Row(side, "Greeting", ref y, 96f), "Bonjour \u00b7 \u00a1Hola! \u00b7 Gr\u00fc\u00df dich \u00b7 Ol\u00e1 \u00b7 Cze\u015b\u0107", 28f, ShowcaseKit.TextLight, "Quicksand-Medium");
        // ShowcaseKit.Text turns shrinking on, with a floor of 60% of the size; turning it off
        // here holds the greeting at 28.
        greeting.ShrinkToFit = false;
        greeting.ShadowColor = new Color(0f, 0f, 0f, 0.4f);
        greeting.ShadowOffset = new Vector2(2f, 3f);
        // The invariant culture keeps the grouping the same on every machine: 12345 reads 12,345.
        ShowcaseKit.Text(Row(side, "Stats", ref y, 40f), string.Create(CultureInfo.InvariantCulture, $"{models} models \u00b7 {triangles:N0} triangles"), 24f, Muted);

        y += 8f;
        ShowcaseKit.Text(Row(side, "Icons Caption", ref y, 36f), "Icons", 26f, Muted, align: TextAlign.Left);
        Icons(side, ref y);

        y += 10f;
        var chime = Button(side, "Chime Button", ref y, ArtIcons.Music, "Play a chime");
        chime.AddCall(director, nameof(ShowcaseDirector.PlayChime));

        y += 6f;
        ShowcaseKit.Text(Row(side, "Speed Caption", ref y, 36f), "Turntable speed", 26f, Muted, align: TextAlign.Left);
        var sliderRect = Row(side, "Speed Slider", ref y, 56f);
        var slider = sliderRect.Object.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 3f;
        // Matches Spin's default SpeedScale of 1, so the slider and the turntables agree before
        // the first drag.
        slider.SetValueWithoutNotify(1f);
        slider.ThumbSize = 48f;
        slider.FillColor = ShowcaseKit.Accent;
        slider.OnValueChanged.Add(new UiCall(director, nameof(ShowcaseDirector.SetSpinSpeed)));

        y += 4f;
        // The on value only sets what the toggle shows and doesn't call SetFog, so the camera's
        // fog has to be on already. The same holds for the clean planet below.
        var fog = Switch(side, "Fog Toggle", ref y, "Fog", ToggleStyle.Switch, on: true);
        fog.OnValueChanged.Add(new UiCall(director, nameof(ShowcaseDirector.SetFog)));
        var cleanPlanet = Switch(side, "Clean Toggle", ref y, "Clean planet", ToggleStyle.Checkbox, on: true);
        cleanPlanet.OnValueChanged.Add(new UiCall(director, nameof(ShowcaseDirector.SetPlanetClean)));

        y += 10f;
        var open = Button(side, "Popup Button", ref y, ArtIcons.Info, "Open a popup");
        open.AddCall(director, nameof(ShowcaseDirector.OpenPopup));
    }

    /// <summary>A dialog over everything, closed until the panel's button opens it.</summary>
    public static Popup BuildPopup(SceneObject canvas, SceneObject director)
    {
        var rect = ShowcaseKit.Rect(canvas, "Popup", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 560f));
        var popup = rect.Object.AddComponent<Popup>();
        popup.CloseOnOutsidePress = true;
        var fill = ShowcaseKit.Fill(rect, Color.FromHex("#FFF8EE"), 44f);
        fill.ShadowColor = new Color(0f, 0f, 0f, 0.45f);
        fill.ShadowOffset = new Vector2(0f, 14f);
        var icon = ShowcaseKit.Rect(rect.Object, "Star", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(110f, 110f), new Vector2(0.5f, 0f));
        icon.Object.AddComponent<Sprite>().Icon = ArtIcons.Star;
        icon.Object.GetComponent<Sprite>()!.Color = Color.FromHex("#F4A93B");
        var title = ShowcaseKit.Rect(rect.Object, "Title", new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(700f, 80f), new Vector2(0.5f, 0f));
        ShowcaseKit.Text(title, "A popup", 60f, ButtonText, "Comfortaa-Bold");
        var body = ShowcaseKit.Rect(rect.Object, "Body", new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(680f, 130f), new Vector2(0.5f, 0f));
        var text = ShowcaseKit.Text(body, "Modal: a press outside it closes it and reaches nothing behind.", 32f, Color.FromHex("#4A4466"), "Quicksand-Medium");
        text.ShrinkToFit = false;
        // Button needs a running y, but nothing follows it here, so the advanced value is dropped.
        // The button spans 410 to 502 of the dialog's 560.
        var y = 410f;
        var close = Button(rect.Object, "Close Button", ref y, ArtIcons.Close, "Close", width: 320f);
        close.AddCall(director, nameof(ShowcaseDirector.ClosePopup));
        rect.Object.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Places a rect centred at y below the parent's top, then advances y by the height plus a gap
    /// of 8. A row of 72 at y 30 leaves y at 110.
    /// </summary>
    private static UiRect Row(SceneObject parent, string name, ref float y, float height, float width = Inner)
    {
        var rect = ShowcaseKit.Rect(parent, name, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(width, height), new Vector2(0.5f, 0f));
        y += height + 8f;
        return rect;
    }

    private static void Icons(SceneObject parent, ref float y)
    {
        const int perRow = 4;
        const float cell = Inner / perRow;
        var all = ArtIcons.All;
        // Rounds up so a part-filled last row gets its height: 10 icons give 13 / 4 = 3 rows, and
        // no icons give 0.
        var rows = (all.Count + perRow - 1) / perRow;
        var grid = Row(parent, "Icons", ref y, rows * cell);
        for (var i = 0; i < all.Count; i++)
        {
            // Centre of the cell, matching the tile's middle pivot. The row uses whole-number
            // division: with cells of 84, icon 5 is in column 1, row 1, at (126, 126).
            var at = new Vector2((i % perRow + 0.5f) * cell, (i / perRow + 0.5f) * cell);
            var tile = ShowcaseKit.Rect(grid.Object, "Icon " + all[i], Vector2.Zero, at, new Vector2(cell - 10f), new Vector2(0.5f, 0.5f));
            var back = ShowcaseKit.Fill(tile, Color.FromHex("#FFFFFF").WithAlpha(0.07f), 18f);
            back.RaycastTarget = false;
            var image = ShowcaseKit.Rect(tile.Object, "Image").Stretch(14f);
            var sprite = image.Object.AddComponent<Sprite>();
            sprite.Icon = all[i];
            // Six tints over four columns shift the colours from row to row: the second row starts
            // with the fifth tint.
            sprite.Color = IconTints[i % IconTints.Length];
            sprite.RaycastTarget = false;
        }
    }

    /// <summary>
    /// Makes a pill, its corner radius being half the row's height of 92, and returns the button
    /// with no call attached; the caller adds one. The label starts at 90, past the icon, and its
    /// width of width - 110 leaves 20 free on the right.
    /// </summary>
    private static Button Button(SceneObject parent, string name, ref float y, string icon, string text, float width = Inner)
    {
        var rect = Row(parent, name, ref y, 92f, width);
        var fill = ShowcaseKit.Fill(rect, ButtonFill, 46f);
        fill.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        fill.ShadowOffset = new Vector2(0f, 6f);
        var button = rect.Object.AddComponent<Button>();
        var image = ShowcaseKit.Rect(rect.Object, "Icon", new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(52f, 52f), new Vector2(0f, 0.5f));
        var sprite = image.Object.AddComponent<Sprite>();
        sprite.Icon = icon;
        sprite.Color = ButtonText;
        sprite.RaycastTarget = false;
        var label = ShowcaseKit.Rect(rect.Object, "Label", new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(width - 110f, 60f), new Vector2(0f, 0.5f));
        ShowcaseKit.Text(label, text, 32f, ButtonText, align: TextAlign.Left);
        return button;
    }

    /// <summary>
    /// The row gets the suffixed name and the plain name goes to the object holding the Toggle. The
    /// caption stops 130 short of the row's right edge, which leaves room for the wider switch of
    /// 104 and a gap of 26.
    /// </summary>
    private static Toggle Switch(SceneObject parent, string name, ref float y, string text, ToggleStyle style, bool on)
    {
        var row = Row(parent, name + " Row", ref y, 64f);
        var caption = ShowcaseKit.Rect(row.Object, "Caption", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(Inner - 130f, 56f), new Vector2(0f, 0.5f));
        ShowcaseKit.Text(caption, text, 30f, align: TextAlign.Left);
        var size = style == ToggleStyle.Checkbox ? new Vector2(56f, 56f) : new Vector2(104f, 56f);
        var knob = ShowcaseKit.Rect(row.Object, name, new Vector2(1f, 0.5f), Vector2.Zero, size, new Vector2(1f, 0.5f));
        var toggle = knob.Object.AddComponent<Toggle>();
        toggle.Style = style;
        toggle.OnColor = ShowcaseKit.Accent;
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }
}
