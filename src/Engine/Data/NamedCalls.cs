using System.Collections.Concurrent;

namespace LittlePlanets.Engine;

/// <summary>
/// Marks a non-public method that content may call by name (UI calls, animation events). Public
/// methods of a component's own classes need no mark.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CalledByNameAttribute : Attribute;

/// <summary>
/// Calls that content makes by method name. They reach only methods meant for it: public methods
/// of the component's own classes, or methods marked <see cref="CalledByNameAttribute"/>; never the
/// engine's lifecycle steps, private helpers or the plumbing of <see cref="Component"/> itself.
/// The method judged is the one <see cref="Messages"/> picks, so what is checked is what would run.
/// </summary>
public static class NamedCalls
{
    private enum Kind { None, Meant, NotMeant }

    private static readonly ConcurrentDictionary<(Type, string), (Kind Kind, string? Method)> _cache = new();

    /// <summary>
    /// Calls the method on every component of <paramref name="target"/> that has it and means it
    /// to be called by name; a component whose method of that name is not meant for it is skipped
    /// and <paramref name="refused"/> says why (the caller logs it). False when no component has
    /// a method of that name at all.
    /// </summary>
    public static bool Send(SceneObject target, string method, object? argument, out string? refused)
    {
        refused = null;
        if (target.IsDestroyed || string.IsNullOrEmpty(method)) return false;
        var found = false;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var (kind, declared) = Lookup(c.GetType(), method);
            if (kind == Kind.None) continue;
            found = true;
            if (kind == Kind.NotMeant)
            {
                refused ??= Why(target, method, declared!);
                continue;
            }
            // Inactive objects take no messages, as with every message sent by name.
            if (!target.ActiveInHierarchy) continue;
            Messages.Invoke(c, method, argument);
            // A receiver may have removed components.
            if (i >= comps.Count) break;
        }
        return found;
    }

    /// <summary>
    /// Why scene data may not name <paramref name="method"/> on <paramref name="target"/>: null when a
    /// component of it takes the call, or when none has a method of that name (whether a receiver
    /// is added later is for the content check to say).
    /// </summary>
    public static string? Refusal(SceneObject target, string method)
    {
        string? refused = null;
        foreach (var c in target.Components)
        {
            var (kind, declared) = Lookup(c.GetType(), method);
            if (kind == Kind.Meant) return null;
            if (kind == Kind.NotMeant) refused ??= declared;
        }
        return refused == null ? null : Why(target, method, refused);
    }

    private static string Why(SceneObject target, string method, string declared) =>
        $"'{method}' on '{target.Name}' is {declared}, which is not meant to be called by name (make it public or mark it [CalledByName])";

    private static (Kind, string?) Lookup(Type type, string method) => _cache.GetOrAdd((type, method), static key => Classify(key.Item1, key.Item2));

    private static (Kind, string?) Classify(Type type, string name)
    {
        var chosen = Messages.Pick(type, name);
        if (chosen == null) return (Kind.None, null);
        var declared = $"{(chosen.IsPublic ? "the public" : "the non-public")} {chosen.DeclaringType!.Name}.{chosen.Name}";
        if (chosen.IsDefined(typeof(CalledByNameAttribute), inherit: true)) return (Kind.Meant, declared);
        var ownClass = chosen.DeclaringType != typeof(Component) && chosen.DeclaringType!.IsSubclassOf(typeof(Component));
        return (chosen.IsPublic && ownClass ? Kind.Meant : Kind.NotMeant, declared);
    }
}
