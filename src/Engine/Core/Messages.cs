using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace LittlePlanets.Engine;

/// <summary>
/// Delivery of messages by method name. The lookup per component type and name is compiled once,
/// so steady-state sends allocate nothing beyond boxing the caller's argument.
/// </summary>
public static class Messages
{
    internal delegate void Invoker(Component target, object? argument);

    private static readonly ConcurrentDictionary<(Type, string), Invoker?> _cache = new();

    /// <summary>
    /// Calls the method on every component of the object that has one (enabled or not, as a
    /// message is not a step). Dropped where nobody has it, and when the object is inactive or destroyed.
    /// </summary>
    public static void Send(SceneObject? target, string method, object? argument = null)
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var invoker = ReceiversOf(c).For(method);
            if (invoker == null) continue;
            try
            {
                invoker(c, argument);
            }
            catch (Exception e)
            {
                Log.Error($"{method} failed: {e}", target);
            }
            // A receiver may have removed components.
            if (i >= comps.Count) break;
        }
    }

    /// <summary>True when some component of the object has a method of that name.</summary>
    public static bool HasReceiver(SceneObject target, string method)
    {
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed) continue;
            if (ReceiversOf(c).For(method) != null) return true;
        }
        return false;
    }

    /// <summary>Calls a method by name on one component, as animation events and buttons do. False when it has none; a failure is logged.</summary>
    public static bool Invoke(Component target, string method, object? argument = null)
    {
        var invoker = ReceiversOf(target).For(method);
        if (invoker == null) return false;
        try
        {
            invoker(target, argument);
        }
        catch (Exception e)
        {
            Log.Error($"{method} failed: {e}", target);
        }
        return true;
    }

    // A component made outside a scene has no type data yet.
    private static Receivers ReceiversOf(Component c) => (c.TypeData ?? TypeInfoCache.Get(c.GetType())).Receivers;

    /// <summary>
    /// The methods one component type answers, by name. Trigger contacts send several messages to
    /// every component of both objects each fixed step; a scan of the few names a type has been
    /// sent, by reference first, is far cheaper than hashing the type and name each time.
    /// </summary>
    internal sealed class Receivers(Type type)
    {
        private readonly Lock _gate = new();
        private (string Name, Invoker? Call)[] _known = [];

        public Invoker? For(string method)
        {
            var known = Volatile.Read(ref _known);
            foreach (var (name, call) in known)
            {
                if (ReferenceEquals(name, method)) return call;
            }
            foreach (var (name, call) in known)
            {
                if (name == method) return call;
            }
            return Learn(method);
        }

        private Invoker? Learn(string method)
        {
            var call = _cache.GetOrAdd((type, method), static key => Build(key.Item1, key.Item2));
            lock (_gate)
            {
                var known = _known;
                foreach (var (name, _) in known)
                {
                    if (name == method) return call;
                }
                Volatile.Write(ref _known, [.. known, (method, call)]);
            }
            return call;
        }
    }

    /// <summary>The method a message of that name runs on the type: one parameter before none, the most derived class first.</summary>
    internal static MethodInfo? Pick(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? withArg = null, noArg = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && withArg == null) withArg = m;
                else if (ps.Length == 0 && noArg == null) noArg = m;
            }
            if (withArg != null) break;
        }
        return withArg ?? noArg;
    }

    private static Invoker? Build(Type type, string name)
    {
        var method = Pick(type, name);
        if (method == null) return null;

        var target = Expression.Parameter(typeof(Component), "target");
        var arg = Expression.Parameter(typeof(object), "argument");
        var instance = Expression.Convert(target, method.DeclaringType!);
        Expression call;
        if (method.GetParameters().Length == 0)
        {
            call = Expression.Call(instance, method);
        }
        else
        {
            var pType = method.GetParameters()[0].ParameterType;
            // A missing or mismatched argument reaches the method as its default value.
            var converted = Expression.Condition(
                Expression.TypeIs(arg, pType),
                Expression.Convert(arg, pType),
                Expression.Default(pType));
            call = Expression.Call(instance, method, converted);
        }
        return Expression.Lambda<Invoker>(call, target, arg).Compile();
    }
}
