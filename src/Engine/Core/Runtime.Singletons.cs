namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    private readonly Dictionary<Type, object> _singletons = new();

    /// <summary>The game's random draws for this run (chances, delays, wanders): one source, so a test or a picture seeds them all at once.</summary>
    public Random Random { get; set; } = new();

    /// <summary>
    /// The one object of its kind this runtime holds (the game's long-lived controllers publish
    /// themselves here), or null. Kinds are keys: <c>SetSingleton&lt;Base&gt;(derived)</c> is found as Base.
    /// All of them are dropped when the runtime shuts down.
    /// </summary>
    public T? Singleton<T>() where T : class =>
        _singletons.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Publishes (or with null, withdraws) this runtime's object of a kind.</summary>
    public void SetSingleton<T>(T? value) where T : class
    {
        if (value == null) _singletons.Remove(typeof(T));
        else if (!IsShutDown) _singletons[typeof(T)] = value;
    }

    /// <summary>Withdraws the object of a kind only if it is still <paramref name="value"/> (a newer one stays).</summary>
    public void ClearSingleton<T>(T value) where T : class
    {
        if (_singletons.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, value)) _singletons.Remove(typeof(T));
    }

    /// <summary>This runtime's object of a kind, made on first use (per-run state such as locks and random draws).</summary>
    public T SingletonOrNew<T>() where T : class, new()
    {
        if (_singletons.TryGetValue(typeof(T), out var value)) return (T)value;
        var made = new T();
        if (!IsShutDown) _singletons[typeof(T)] = made;
        return made;
    }
}
