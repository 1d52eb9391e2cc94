namespace LittlePlanets.Engine;

/// <summary>
/// A call by method name that a widget makes when it fires: the message goes to every component of
/// <see cref="Target"/> that has a method of that name (see <see cref="Messages"/>).
/// </summary>
public sealed class UiCall
{
    /// <summary>The object that receives the message; an entry without one is skipped.</summary>
    public SceneObject? Target;
    public string Method = "";
    /// <summary>Passed to the method. When null, value widgets pass their new value instead.</summary>
    public object? Argument;

    public UiCall() { }

    public UiCall(SceneObject? target, string method, object? argument = null)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }

    internal void Invoke(object? widgetValue, SceneObject source)
    {
        if (Target == null || Target.IsDestroyed || string.IsNullOrEmpty(Method)) return;
        if (!Messages.HasReceiver(Target, Method))
        {
            Log.Warning($"'{source.Name}' calls '{Method}' but '{Target.Name}' has no such method.", source);
            return;
        }
        Messages.Send(Target, Method, Argument ?? widgetValue);
    }

    internal static void InvokeAll(List<UiCall> calls, object? widgetValue, SceneObject source)
    {
        // A handler may rebuild the list (a menu re-binding its buttons); walk a snapshot.
        if (calls.Count == 0) return;
        foreach (var call in calls.ToArray()) call?.Invoke(widgetValue, source);
    }

    public override string ToString() => $"{Target?.Name ?? "(none)"}.{Method}";
}
