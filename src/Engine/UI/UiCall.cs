namespace LittlePlanets.Engine;

/// <summary>
/// A call by method name that a widget makes when it fires: the message goes to every component of
/// <see cref="Target"/> that has a method of that name meant to be called so (see <see cref="NamedCalls"/>).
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

    /// <summary>Only methods meant to be called by name are reached (see <see cref="NamedCalls"/>).</summary>
    internal void Invoke(object? widgetValue, SceneObject source)
    {
        if (Target == null || Target.IsDestroyed || string.IsNullOrEmpty(Method)) return;
        if (!NamedCalls.Send(Target, Method, Argument ?? widgetValue, out var refused))
            Log.Warning($"'{source.Name}' calls '{Method}' but '{Target.Name}' has no such method.", source);
        else if (refused != null)
            Log.Warning($"'{source.Name}' calls {refused}.", source);
    }

    internal static void InvokeAll(List<UiCall> calls, object? widgetValue, SceneObject source)
    {
        // A handler may rebuild the list (a menu re-binding its buttons); walk a snapshot.
        if (calls.Count == 0) return;
        foreach (var call in calls.ToArray()) call?.Invoke(widgetValue, source);
    }

    public override string ToString() => $"{Target?.Name ?? "(none)"}.{Method}";
}
