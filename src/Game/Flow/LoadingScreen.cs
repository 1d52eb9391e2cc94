using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
namespace LittlePlanets.Game.Flow;

/// <summary>The full-screen loading panel: a dark backdrop, the level's name and a spinner, under a group that starts invisible.</summary>
public sealed record LoadingScreen(SceneObject Root, SceneObject Panel, SceneObject Text, SceneObject Spinner)
{
    public const int SortOrder = 1000;

    public static readonly Color Backdrop = Color.FromHex("#0B1026");
    public static readonly Color TextColor = Color.FromHex("#F4F1E8");

    /// <summary>Builds the widget tree; the caller places <see cref="Root"/> in a scene.</summary>
    public static LoadingScreen Build(string levelDisplayName)
    {
        var root = new SceneObject("LoadingScreen");
        root.AddComponent<UiCanvas>().SortOrder = SortOrder;

        // The group fades the whole screen in; the name fades in a little after it.
        var panel = Child(root, "Screen");
        panel.AddComponent<UiRect>().Stretch();
        panel.AddComponent<UiGroup>().Alpha = 0f;

        var backdrop = Child(panel, "Backdrop");
        backdrop.AddComponent<UiRect>().Stretch();
        backdrop.AddComponent<Panel>().Color = Backdrop;

        var text = Child(panel, "LevelName");
        text.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(900f, 200f));
        var label = text.AddComponent<Label>();
        label.Text = levelDisplayName;
        label.FontSize = 96f;
        label.Color = TextColor;
        label.ShrinkToFit = true;
        label.Alpha = 0f;

        var spinner = Child(panel, "Spinner");
        spinner.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 140f), new Vector2(120f, 120f));
        var sprite = spinner.AddComponent<Sprite>();
        sprite.Icon = ArtIcons.Restart;
        sprite.Color = TextColor;

        return new LoadingScreen(root, panel, text, spinner);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
