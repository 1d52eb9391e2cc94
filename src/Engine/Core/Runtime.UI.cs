namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    private UiSystem? _ui;

    /// <summary>The widget trees: layout, touches on widgets, hit tests.</summary>
    public UiSystem UI => _ui ??= AddSystem(new UiSystem { Input = new InputUiSource(Input) });
}
