using System.Numerics;

namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// A copy of an object tree, named "NAME(Clone)". References inside the tree point into the
    /// copy, references outside stay. Under a parent it keeps the original's local pose; without
    /// one it becomes a root of the active scene. A copy that lands in a running scene comes
    /// alive at once (creation and enable steps; its start follows at the next start step).
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(original);
        copy.Name = original.Name + "(Clone)";
        Place(copy, parent);
        return copy;
    }

    /// <summary>A copy at a world position and rotation (under <paramref name="parent"/> when given).</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(original);
        copy.Name = original.Name + "(Clone)";
        SetWorldPose(copy, position, rotation, parent);
        Place(copy, parent);
        return copy;
    }

    /// <summary>A copy of the component's object (with its children); returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = ObjectCloner.Clone(original.Object, out var map);
        copy.Name = original.Object.Name + "(Clone)";
        Place(copy, parent);
        return (T)map[original];
    }

    /// <summary>A copy of a template's tree, named "NAME(Clone)"; null (with the template's errors logged) when the template has errors.</summary>
    public SceneObject? Instantiate(Template template, Transform? parent = null)
    {
        var proto = PrototypeOf(template);
        if (proto == null) return null;
        var copy = ObjectCloner.Clone(proto);
        copy.Name = proto.Name + "(Clone)";
        Place(copy, parent);
        return copy;
    }

    public SceneObject? Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var proto = PrototypeOf(template);
        if (proto == null) return null;
        var copy = ObjectCloner.Clone(proto);
        copy.Name = proto.Name + "(Clone)";
        SetWorldPose(copy, position, rotation, parent);
        Place(copy, parent);
        return copy;
    }

    private static SceneObject? PrototypeOf(Template template)
    {
        var proto = template.Prototype;
        if (proto != null) return proto;
        Log.Error($"template '{template.Name}' has errors and makes no copies");
        foreach (var e in template.Errors) Log.Error(e.ToString());
        return null;
    }

    private static void SetWorldPose(SceneObject copy, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var t = copy.Transform;
        if (parent == null)
        {
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            return;
        }
        t.LocalPosition = parent.InverseTransformPoint(position);
        t.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
    }

    private void Place(SceneObject copy, Transform? parent)
    {
        if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: false);
        else (ActiveScene ?? PersistentScene).Add(copy);
    }
}
