/*
 * Copies an object tree in two passes. CopyTree first builds each object and its components
 * parent-first and records original-to-copy pairs in a map; only then does CopyFields fill the
 * components, because a field may refer to an object that comes later in the tree. CopyValue
 * decides for each value whether to share it, redirect it through the map or copy it, and calls
 * itself or CopyFields for nested data. The same map serves the whole clone, so shared and
 * circular references keep their shape.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace LittlePlanets.Engine;

/// <summary>
/// Deep copies of object trees. Scene-data fields (public and [Serialized]) are copied; a
/// reference to an object, transform or component inside the tree points at its copy, one
/// outside stays; lists, arrays and plain data classes are copied, assets are shared. Other
/// private fields keep what the copy's constructor gave them.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, bool> _dataClass = new();
    /// <summary>
    /// Both caches hold facts about types alone, so they need no clearing between clones.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> _plainElement = new();

    /// <summary>A copy of the tree, in no scene and not alive.</summary>
    public static SceneObject Clone(SceneObject original) => Clone(original, out _);

    /// <summary>A copy of the tree; <paramref name="map"/> takes each original object, transform and component to its copy.</summary>
    public static SceneObject Clone(SceneObject original, out Dictionary<object, object> map)
    {
        // Compared by reference, so two distinct originals whose Equals says they match still get
        // separate copies.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyTree(original, null, map, pairs);
        foreach (var (from, to) in pairs)
        {
            // The enabled state is not left to the field copy; it is set here, without the normal
            // setter.
            to.SetEnabledQuietly(from.Enabled);
            CopyFields(from, to, map);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject o, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var c = new SceneObject(o.Name) { Tag = o.Tag, Layer = o.Layer };
        c.SetActiveQuietly(o.ActiveSelf);
        var t = c.Transform;
        t.LocalPosition = o.Transform.LocalPosition;
        t.LocalRotation = o.Transform.LocalRotation;
        t.LocalScale = o.Transform.LocalScale;
        // Attached before the children are visited. AttachQuietly appends, so siblings keep their
        // order, and the local values set above are not converted.
        if (parent != null) t.AttachQuietly(parent.Transform);
        map[o] = c;
        map[o.Transform] = t;
        foreach (var comp in o.Components)
        {
            if (comp.IsDestroyed) continue;
            Component fresh;
            try
            {
                // Runs the parameterless constructor, public or not, which gives the fields that
                // are not copied their values.
                fresh = (Component)Activator.CreateInstance(comp.GetType(), nonPublic: true)!;
            }
            catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
            {
                // A constructor's own exception arrives wrapped, so the inner message is the
                // useful one. The component is left out and the rest of the tree is still copied.
                Log.Error($"cannot copy {comp.GetType().Name}: {e.InnerException?.Message ?? e.Message}", o);
                continue;
            }
            c.AddComponent(fresh);
            map[comp] = fresh;
            pairs.Add((comp, fresh));
        }
        var children = o.Transform;
        for (var i = 0; i < children.ChildCount; i++)
        {
            var child = children.GetChild(i).Object;
            if (!child.IsDestroyed) CopyTree(child, c, map, pairs);
        }
        return c;
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in DataFields.Of(from.GetType()))
        {
            var value = f.Field.GetValue(from);
            // Reflection boxes a value type on the way, so a struct field is written as a copy of
            // its own.
            f.Field.SetValue(to, CopyValue(value, map));
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
            case ValueType:
                return value;
            case SceneObject or Transform or Component:
                // A target inside the tree has an entry from the first pass; one outside has none
                // and is kept as it is.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
        }
        var type = value.GetType();
        // Tested before the copying branches, or an asset of a class with a parameterless
        // constructor would be duplicated.
        if (Assets.IsAssetType(type)) return value;
        // Two fields holding the same list get the same new list, not one each.
        if (map.TryGetValue(value, out var done)) return done;
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            // Elements without references need no visit each, so one block copy does.
            if (IsPlainElement(elementType))
            {
                var shallow = (Array)array.Clone();
                map[value] = shallow;
                return shallow;
            }
            var copy = Array.CreateInstance(elementType, array.Length);
            // Entered in the map before it is filled, so an element that leads back to this array
            // finds the copy instead of recursing forever. The list and data class branches do the
            // same.
            map[value] = copy;
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        // Matches List<T> itself only; a class derived from it goes on to the data class test.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            map[value] = copy;
            foreach (var item in source) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (IsDataClass(type))
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        // Whatever no branch above can copy, such as a Dictionary, is shared with the original.
        return value;
    }

    private static bool IsPlainElement(Type t) => _plainElement.GetOrAdd(t, static type =>
        type == typeof(string) || (type.IsValueType && !HasReferences(type)));

    private static bool HasReferences(Type valueType)
    {
        // Ends the recursion: Vector3, for example, comes down to three floats and so holds no
        // reference.
        if (valueType.IsPrimitive || valueType.IsEnum) return false;
        foreach (var f in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType) return ft != typeof(string);
            if (ft != valueType && HasReferences(ft)) return true;
        }
        return false;
    }

    /// <summary>A class of the game's own with a parameterless constructor: copied by value, as scene data nests it.</summary>
    internal static bool IsDataClass(Type t) => _dataClass.GetOrAdd(t, static type =>
    {
        if (!type.IsClass || type.IsAbstract || type == typeof(string)) return false;
        if (typeof(Delegate).IsAssignableFrom(type)) return false;
        // Engine objects have an identity of their own and are redirected through the map or
        // shared, never rebuilt as data.
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) || type == typeof(Transform)
            || type == typeof(Scene) || type == typeof(Runtime) || typeof(EngineSystem).IsAssignableFrom(type)) return false;
        var asm = type.Assembly;
        // Library types are kept out even when they have a parameterless constructor, since their
        // inner state is not scene data that CopyFields would carry over.
        if (asm == typeof(object).Assembly) return false;
        var asmName = asm.GetName().Name ?? "";
        if (asmName.StartsWith("System", StringComparison.Ordinal) || asmName.StartsWith("Microsoft", StringComparison.Ordinal)) return false;
        // A non-public constructor is enough, matching the nonPublic: true that CopyValue creates
        // the copy with.
        return type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    });
}
