/*
 * Turns the parsed nodes of one scene or template file into a tree of scene objects and reports
 * problems to a list the caller supplies. Control runs from ForScene or BuildTemplateTree into
 * Steps, which drains a stack of structure work, applies the queued values, then checks the calls
 * made by name. The structure pass leaves behind the roots, the pending values and the parts that
 * may be claimed, and the value pass reads them through TryConvert, which recurses into lists and
 * data objects. A builder serves one file, since nothing clears its state. The steps are lazy, so
 * a scene is complete once they have been enumerated to the end.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace LittlePlanets.Engine;

/// <summary>
/// Builds object trees from scene data (see SceneData.md next to the scene service). Two passes:
/// first the structure (objects, models, template copies, components), then the values (poses,
/// placements, fields), so that every reference can name any object of the file. Each object is
/// one unit of work, so a background load can build a large scene a slice per frame. Every
/// problem is collected with its file and line; the caller drops a tree that has any.
/// </summary>
internal sealed class SceneBuilder
{
    /// <summary>
    /// Matching is case-sensitive, so "Name" is reported as unknown. The set feeds the unknown-key
    /// error and reads nothing itself: a new key has to be listed here and also be read in
    /// BuildStructure or ApplyValues.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "transform", "placement", "model", "template", "components", "children",
    };

    private readonly string _file;
    /// <summary>
    /// Owned by the caller and possibly holding errors from earlier work, so success is judged by
    /// whether the list grew and not by whether it is empty.
    /// </summary>
    private readonly List<SceneError> _errors;
    /// <summary>
    /// Filled in file order during the structure pass. ResolvePath and CheckUniqueName read it in
    /// the value pass, when the list is complete.
    /// </summary>
    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// An explicit stack in place of recursion lets the build pause between two objects. Since it
    /// is last in, first out, its users push in reverse to keep file order.
    /// </summary>
    private readonly Stack<Work> _work = new();
    /// <summary>
    /// Kept in build order, which puts an object before the children listed under it. Placements
    /// depend on that: the planet's own fields and pose are applied before a child asks for them.
    /// </summary>
    private readonly List<Pending> _values = new();
    /// <summary>Objects that came from a model or template and may still take a merge by name.</summary>
    private readonly HashSet<SceneObject> _parts = new(ReferenceEqualityComparer.Instance);
    /// <summary>Components that came with a model or template; an entry of the same type sets their fields instead of adding one.</summary>
    private readonly HashSet<Component> _prebuilt = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keeps a broken template that is used ten times from listing its own errors ten times; see
    /// ReportTemplate.
    /// </summary>
    private readonly HashSet<Template> _reportedTemplates = new(ReferenceEqualityComparer.Instance);
    /// <summary>A template's root without a name of its own takes the template's, so "/Name/..." paths work inside it.</summary>
    private string? _defaultRootName;
    /// <summary>Where each object, component and value came from; kept only for tools that check content.</summary>
    private SceneSources? _sources;

    /// <summary>
    /// Parent is null for a root. When MergeInto is set, the node edits that existing part, and
    /// Parent is the object whose children list names it, which need not be the part's direct
    /// parent.
    /// </summary>
    private readonly record struct Work(YNode Node, SceneObject? Parent, SceneObject? MergeInto);

    /// <summary>Which value an error is about: "field 'Links[2]' of NavNode"; <paramref name="Instance"/> is the component or data object that holds it.</summary>
    private readonly record struct Where(string Path, string Owner, object Instance)
    {
        /// <summary>
        /// Adds one list position and keeps owner and instance, so 'Links' becomes 'Links[2]' and a
        /// list inside that becomes 'Links[2][0]'.
        /// </summary>
        public Where Index(int i) => this with { Path = $"{Path}[{i}]" };
        public override string ToString() => $"field '{Path}' of {Owner}";
    }
    /// <summary>
    /// What the value pass needs for one object. Components holds the ones the file names, with
    /// null Fields for a bare type name; Merged exempts a claimed part from the sibling name check.
    /// </summary>
    private sealed record Pending(YNode Node, SceneObject Obj, List<(Component Component, YNode? Fields, int Line)> Components, bool Merged);
    /// <summary>Calls by name set by this file, with the line that set them; checked once every object has its components.</summary>
    private readonly List<(UiCall Call, int Line)> _calls = new();
    /// <summary>
    /// An animator is noted before its fields are set, so its controller can be judged only after
    /// the value pass, in CheckNamedCalls.
    /// </summary>
    private readonly List<(Animator Animator, int Line)> _animators = new();
    /// <summary>Per parent (the builder itself for the roots), the first child of each name.</summary>
    private readonly Dictionary<object, Dictionary<string, SceneObject>> _firstByName = new(ReferenceEqualityComparer.Instance);

    private SceneBuilder(string file, List<SceneError> errors)
    {
        _file = file;
        _errors = errors;
    }

    /// <summary>
    /// Grows while the steps run; before the last step it may lack objects, or hold objects whose
    /// values are not set yet.
    /// </summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    // ---------------------------------------------------------------- entry points

    /// <summary>A scene file: a mapping with an "objects" list. The returned steps build one object each.</summary>
    public static SceneBuilder ForScene(YNode root, string file, List<SceneError> errors, out IEnumerable<bool> steps, SceneSources? sources = null)
    {
        var b = new SceneBuilder(file, errors) { _sources = sources };
        // SceneSteps is an iterator, so this call runs none of its body. Even the check of the
        // root's kind, and its error, wait until the caller starts to enumerate.
        steps = b.SceneSteps(root);
        return b;
    }

    /// <summary>A template file: one object. Built at once; null when anything is wrong.</summary>
    public static SceneObject? BuildTemplate(Template template, YNode root, List<SceneError> errors)
    {
        // The list may hold earlier errors, so the count is compared: with 3 before and 4 after,
        // the tree is discarded even though it was built.
        var before = errors.Count;
        var built = BuildTemplateTree(template.DisplayName, template.Name, root, errors, null);
        return errors.Count > before ? null : built;
    }

    /// <summary>A template file's object, built even when it has errors (tools report them all).</summary>
    public static SceneObject? BuildTemplateTree(string file, string name, YNode root, List<SceneError> errors, SceneSources? sources)
    {
        var b = new SceneBuilder(file, errors) { _defaultRootName = name, _sources = sources };
        if (root.Kind != YKind.Mapping)
        {
            b.Error(root.Line, "a template file holds one object (a mapping)");
            return null;
        }
        // Enumerating is what does the building; the yielded values carry no information. Running
        // to the end also runs the check of named calls that follows the last step.
        foreach (var _ in b.Steps([root])) { }
        return b._roots.Count == 0 ? null : b._roots[0];
    }

    private IEnumerable<bool> SceneSteps(YNode root)
    {
        if (root.Kind != YKind.Mapping)
        {
            Error(root.Line, "a scene file is a mapping with an 'objects' list");
            yield break;
        }
        YNode? objects = null;
        foreach (var (key, value) in root.Pairs)
        {
            if (key.Value == "objects") objects = value;
            else Error(key.Line, $"unknown key '{key.Value}' in a scene (expected 'objects')");
        }
        // A missing or empty 'objects' is an empty scene and not an error, though unknown keys
        // have been reported by now.
        if (objects == null || objects.IsNull) yield break;
        if (objects.Kind != YKind.Sequence)
        {
            Error(objects.Line, "'objects' must be a list of objects");
            yield break;
        }
        foreach (var step in Steps(objects.Items)) yield return step;
    }

    private IEnumerable<bool> Steps(List<YNode> rootNodes)
    {
        // Pushed last to first so that the first root is popped first: for roots A and B, B goes
        // in, then A, and A is built with its whole subtree before B starts.
        for (var i = rootNodes.Count - 1; i >= 0; i--) _work.Push(new Work(rootNodes[i], null, null));
        while (_work.Count > 0)
        {
            BuildStructure(_work.Pop());
            yield return true;
        }
        // Starts when the stack is empty, so that a field may name an object written later in the
        // file. An object takes one step here besides its structure step: ten valid objects make
        // twenty steps.
        foreach (var p in _values)
        {
            ApplyValues(p);
            yield return true;
        }
        // Runs when the caller asks for a step beyond the last one, so a caller has to enumerate
        // until the sequence reports its end.
        CheckNamedCalls();
    }

    /// <summary>UI calls and animation events may only name methods meant to be called by name.</summary>
    private void CheckNamedCalls()
    {
        foreach (var (call, line) in _calls)
        {
            // A call without a target or method counts as unset and passes. Refusal returns null
            // for a permitted method and otherwise the reason, which is reported at the line of
            // the call's mapping.
            if (call.Target != null && !string.IsNullOrEmpty(call.Method) && NamedCalls.Refusal(call.Target, call.Method) is { } why) Error(line, why);
        }
        foreach (var (animator, line) in _animators)
        {
            if (animator.Controller == null) continue;
            // One set per animator: a method that several clips fire is looked up once, and a
            // refusal names the first clip that uses it.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var clip in animator.Controller.Clips())
            {
                foreach (var e in clip.Events)
                {
                    if (seen.Add(e.Method) && NamedCalls.Refusal(animator.Object, e.Method) is { } why)
                        Error(line, $"animation '{clip.Name}' of {animator.Controller.Name}: {why}");
                }
            }
        }
    }

    private void Error(int line, string message) => _errors.Add(new SceneError(_file, line, message));

    // ---------------------------------------------------------------- pass 1: structure

    private void BuildStructure(Work w)
    {
        var node = w.Node;
        // A node that is no mapping is dropped here with whatever it holds: no object is made and
        // no values are queued for it.
        if (node.Kind != YKind.Mapping)
        {
            Error(node.Line, $"an object must be a mapping, not {node.Describe()}");
            return;
        }
        var name = ScalarOf(node, "name");
        // Applies to a template's root alone. Children have a parent, and for a scene file the
        // default stays null, so an unnamed scene root falls through to "Object" or to the name
        // its model or template brings.
        if (name == null && w.Parent == null && w.MergeInto == null) name = _defaultRootName;
        var label = name ?? "(unnamed)";
        foreach (var (key, _) in node.Pairs)
        {
            if (!ObjectKeys.Contains(key.Value)) Error(key.Line, $"unknown key '{key.Value}' on object '{label}'");
        }

        var templateNode = node.Get("template");
        var modelNode = node.Get("model");
        SceneObject obj;
        if (w.MergeInto != null)
        {
            obj = w.MergeInto;
            // Reported without stopping, as are the other problems below, so that one run collects
            // as many errors as it can.
            if (templateNode != null || modelNode != null)
                Error((templateNode ?? modelNode)!.Line, $"'{label}' merges into a part of its parent and cannot bring a model or template of its own");
        }
        else if (templateNode != null)
        {
            if (modelNode != null) Error(modelNode.Line, $"object '{label}' has both a model and a template");
            // When the template fails, a plain object stands in so that the node's components and
            // children are still checked. The error already reported makes the caller drop the
            // tree.
            obj = FromTemplate(templateNode, label) ?? new SceneObject(name ?? "Object");
        }
        else if (modelNode != null)
        {
            obj = FromModel(modelNode, label) ?? new SceneObject(name ?? "Object");
        }
        else
        {
            obj = new SceneObject(name ?? "Object");
        }
        // Without a name in the file, a copy keeps the name of its model or template root.
        if (name != null) obj.Name = name;
        _sources?.Record(obj, _file, node.Line);

        var tag = node.Get("tag");
        if (tag != null)
        {
            if (tag.IsScalar && !tag.IsNull) obj.Tag = tag.Value;
            else Error(tag.Line, $"tag of '{label}' must be a name");
        }
        var layer = node.Get("layer");
        if (layer != null) obj.Layer = ReadLayer(layer, label, obj.Layer);
        var active = node.Get("active");
        if (active != null)
        {
            if (TryBool(active, out var on)) obj.SetActiveQuietly(on);
            else Error(active.Line, $"active of '{label}' must be true or false, not {active.Describe()}");
        }

        // A claimed part already hangs in the tree, perhaps several levels below w.Parent;
        // attaching it again would pull it out of its place.
        if (w.MergeInto == null)
        {
            if (w.Parent != null) obj.Transform.AttachQuietly(w.Parent.Transform);
            else _roots.Add(obj);
        }

        var comps = new List<(Component, YNode?, int)>();
        var compsNode = node.Get("components");
        if (compsNode != null) ReadComponents(compsNode, obj, label, comps);
        // Queued even without components, because the name check, transform and placement need it
        // too. It is added before the children are looked at, so a bad children list does not cost
        // the object its own values.
        _values.Add(new Pending(node, obj, comps, w.MergeInto != null));

        var children = node.Get("children");
        if (children == null || children.IsNull) return;
        if (children.Kind != YKind.Sequence)
        {
            Error(children.Line, $"children of '{label}' must be a list of objects");
            return;
        }
        // Merge targets are picked in file order, so that two children of one name claim two parts.
        var works = new Work[children.Items.Count];
        // Parts are claimed for the whole list before any of these children is built, while the
        // object does not yet hold the new ones. A child without a name, or whose name matches no
        // free part, gets a null target and becomes a new object.
        for (var i = 0; i < works.Length; i++)
        {
            var child = children.Items[i];
            var childName = child.Kind == YKind.Mapping ? ScalarOf(child, "name") : null;
            works[i] = new Work(child, obj, childName == null ? null : ClaimPart(obj, childName));
        }
        // Pushed in reverse so that siblings are built, and attached, in file order.
        for (var i = works.Length - 1; i >= 0; i--) _work.Push(works[i]);
    }

    private SceneObject? FromTemplate(YNode node, string label)
    {
        // The checks run from cheap to costly: the shape of the node, the form of the name, the
        // lookup, and then the template's state. Each failure reports one error and returns null,
        // for which BuildStructure puts in an empty object.
        if (!node.IsScalar || node.IsNull)
        {
            Error(node.Line, $"template of '{label}' must be a template name");
            return null;
        }
        if (Content.NameProblem(node.Value, "template") is { } notAName)
        {
            Error(node.Line, notAName);
            return null;
        }
        var template = Assets.Get<Template>(node.Value);
        if (template == null)
        {
            Error(node.Line, $"unknown template '{node.Value}'");
            return null;
        }
        // Tested before Prototype is read, so a template met during its own build is reported as
        // containing itself and not as a template with errors.
        if (template.IsBuilding)
        {
            Error(node.Line, $"template '{template.Name}' contains itself");
            return null;
        }
        var proto = template.Prototype;
        if (proto == null)
        {
            ReportTemplate(template, node.Line);
            return null;
        }
        // The prototype serves other uses of the template as well, so merges and field values go
        // to a clone. AddParts must get the clone too, since the part sets compare by reference.
        var copy = ObjectCloner.Clone(proto);
        AddParts(copy);
        _sources?.RecordTree(copy, _file, node.Line);
        return copy;
    }

    private SceneObject? FromModel(YNode node, string label)
    {
        if (!node.IsScalar || node.IsNull)
        {
            Error(node.Line, $"model of '{label}' must be a model name");
            return null;
        }
        SceneObject? model;
        // A model's build may throw anything, so every exception is caught and becomes an error
        // with the line that asked for the model; the rest of the file is still checked.
        try
        {
            model = Models.Build(node.Value);
        }
        catch (Exception e)
        {
            Error(node.Line, $"model '{node.Value}' failed to build: {e.Message}");
            return null;
        }
        if (model == null)
        {
            Error(node.Line, $"unknown model '{node.Value}'");
            return null;
        }
        AddParts(model);
        _sources?.RecordTree(model, _file, node.Line);
        return model;
    }

    private void ReportTemplate(Template template, int line)
    {
        Error(line, $"template '{template.Name}' has errors");
        // Each use gets the short error with its own line; the template's errors follow at the
        // first use alone. They are added as they are and so keep the file and line inside the
        // template.
        if (!_reportedTemplates.Add(template)) return;
        foreach (var e in template.Errors) _errors.Add(e);
    }

    private void AddParts(SceneObject root)
    {
        // The root's components count as prebuilt though the root is no part: an entry in the
        // object's own components list may then set the fields of what the model or template
        // brought.
        _prebuilt.UnionWith(root.Components);
        // The root itself is the object being built; its descendants may take merges.
        var t = root.Transform;
        for (var i = 0; i < t.ChildCount; i++) AddPartsBelow(t.GetChild(i).Object);
    }

    private void AddPartsBelow(SceneObject o)
    {
        // Each descendant becomes claimable by name, and its components claimable by type. For a
        // root holding Body, which holds Wheel, both Body and Wheel are added.
        _parts.Add(o);
        _prebuilt.UnionWith(o.Components);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) AddPartsBelow(t.GetChild(i).Object);
    }

    /// <summary>A model or template part of that name under the object: a direct child first, then any descendant.</summary>
    private SceneObject? ClaimPart(SceneObject obj, string name)
    {
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).Object;
            // Remove both tests and claims: it returns false for an object that is no part or is
            // taken already. With two parts named Wheel, the first child of that name gets one and
            // the second gets the other.
            if (c.Name == name && _parts.Remove(c)) return c;
        }
        var deep = FindPartBelow(obj, name);
        if (deep != null) _parts.Remove(deep);
        return deep;
    }

    /// <summary>
    /// Searches depth first in child order, so a match deep inside the first child wins over a
    /// shallower one inside the second. Taken parts are passed over but still searched below. It
    /// leaves the claim to ClaimPart.
    /// </summary>
    private SceneObject? FindPartBelow(SceneObject o, string name)
    {
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).Object;
            if (c.Name == name && _parts.Contains(c)) return c;
            var found = FindPartBelow(c, name);
            if (found != null) return found;
        }
        return null;
    }

    private void ReadComponents(YNode node, SceneObject obj, string label, List<(Component, YNode?, int)> into)
    {
        if (node.IsNull) return;
        // Accepts a mapping of type names to fields as well as a list. In a list, '- Mover' gives
        // null fields, while '- Mover: { Speed: 2 }' is a mapping with exactly one pair; an entry
        // with two pairs is refused.
        if (node.Kind == YKind.Mapping)
        {
            foreach (var (key, value) in node.Pairs) AddComponent(key.Value, key.Line, value, obj, into);
            return;
        }
        if (node.Kind != YKind.Sequence)
        {
            Error(node.Line, $"components of '{label}' must be a list");
            return;
        }
        foreach (var entry in node.Items)
        {
            if (entry.IsScalar && !entry.IsNull)
            {
                AddComponent(entry.Value, entry.Line, null, obj, into);
            }
            else if (entry.Kind == YKind.Mapping && entry.Pairs.Count == 1)
            {
                var (key, value) = entry.Pairs[0];
                AddComponent(key.Value, key.Line, value, obj, into);
            }
            else
            {
                Error(entry.Line, $"a component entry is 'TypeName' or 'TypeName: {{ field: value }}', not {entry.Describe()}");
            }
        }
    }

    private void AddComponent(string typeName, int line, YNode? fields, SceneObject obj, List<(Component, YNode?, int)> into)
    {
        var type = ComponentTypes.Find(typeName, out var problem);
        if (type == null)
        {
            Error(line, problem!);
            return;
        }
        // A model or template may already carry one: the entry then sets its fields.
        foreach (var existing in obj.Components)
        {
            // The type must match exactly, a subclass does not count. The order of the two tests
            // matters: Remove uses up the component, so it may run only after the type fits. If a
            // template brings one Mover, a first Mover entry sets its fields and a second entry
            // adds another.
            if (existing.GetType() != type || !_prebuilt.Remove(existing)) continue;
            _sources?.Record(existing, _file, line);
            into.Add((existing, fields, line));
            return;
        }
        Component c;
        try
        {
            // Non-public constructors are allowed. An exception thrown inside the constructor
            // arrives wrapped in TargetInvocationException, which is why the message is taken from
            // the inner exception first.
            c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            Error(line, $"cannot create {type.Name}: {e.InnerException?.Message ?? e.Message}");
            return;
        }
        // Attached during the structure pass, so that a reference field anywhere in the file can
        // find it during the value pass.
        obj.AddComponent(c);
        _sources?.Record(c, _file, line);
        into.Add((c, fields, line));
    }

    private int ReadLayer(YNode node, string label, int current)
    {
        // A number is tried before a name, so a layer name made of digits is read as a number. 31
        // is accepted and 32 refused; after any error the object keeps the layer it had.
        if (node.IsScalar && int.TryParse(node.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            if (n is >= 0 and <= 31) return n;
            Error(node.Line, $"layer of '{label}' must be 0..31, not {n}");
            return current;
        }
        if (node.IsScalar && !node.IsNull)
        {
            var named = Layers.NameToLayer(node.Value);
            if (named >= 0) return named;
            Error(node.Line, $"unknown layer '{node.Value}' on '{label}'");
            return current;
        }
        Error(node.Line, $"layer of '{label}' must be a number 0..31 or a layer name");
        return current;
    }

    // ---------------------------------------------------------------- pass 2: values

    private void ApplyValues(Pending p)
    {
        var node = p.Node;
        var obj = p.Obj;
        // A merged entry is skipped, since it edits an object that already stood among its
        // siblings.
        if (!p.Merged) CheckUniqueName(obj, node.Line);
        var transform = node.Get("transform");
        var placement = node.Get("placement");
        if (transform != null) ApplyTransform(transform, obj, placement != null);
        // Follows the transform, whose scale still counts for a placed object. The entry of the
        // file's parent object came earlier in the queue, so a planet listed there has its pose
        // and radius by now.
        if (placement != null) ApplyPlacement(placement, obj);
        foreach (var (component, fields, line) in p.Components) ApplyFields(component, fields, line);
    }

    /// <summary>Paths name children by name, so a second sibling of one name could never be reached.</summary>
    private void CheckUniqueName(SceneObject obj, int line)
    {
        var parent = obj.Transform.Parent;
        // Roots have no parent transform and a dictionary takes no null key, so the builder itself
        // stands for the parent of the roots.
        var key = (object?)parent ?? this;
        if (!_firstByName.TryGetValue(key, out var first))
        {
            // Built once per parent, when the first of its children is checked. That relies on the
            // structure and the names staying unchanged through the value pass. TryAdd keeps the
            // first holder of a name.
            first = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            if (parent == null)
            {
                foreach (var r in _roots) first.TryAdd(r.Name, r);
            }
            else
            {
                for (var i = 0; i < parent.ChildCount; i++) first.TryAdd(parent.GetChild(i).Object.Name, parent.GetChild(i).Object);
            }
            _firstByName[key] = first;
        }
        // The first holder finds itself and passes. Of three siblings with one name, the second
        // and the third are reported.
        if (first.TryGetValue(obj.Name, out var other) && other != obj)
            Error(line, $"'{obj.Name}' has a sibling of the same name under {(parent == null ? "the file's roots" : $"'{parent.Object.Name}'")}: paths would only reach the first");
    }

    private void ApplyTransform(YNode node, SceneObject obj, bool placed)
    {
        if (node.IsNull) return;
        if (node.Kind != YKind.Mapping)
        {
            Error(node.Line, $"transform of '{obj.Name}' must be a mapping of position, rotation and scale");
            return;
        }
        var t = obj.Transform;
        foreach (var (key, value) in node.Pairs)
        {
            var where = $"{key.Value} of '{obj.Name}'";
            switch (key.Value)
            {
                case "position":
                    // Position and rotation conflict with a placement, which would overwrite them,
                    // so they are refused and their values are not read. Scale may stand beside a
                    // placement.
                    if (placed) Error(key.Line, $"'{obj.Name}' has a placement, which sets its position");
                    else if (ReadVector(value, 3, where, out var pos)) t.LocalPosition = new Vector3(pos[0], pos[1], pos[2]);
                    break;
                case "rotation":
                    if (placed) Error(key.Line, $"'{obj.Name}' has a placement, which sets its rotation (use the placement's yaw)");
                    else if (ReadVector(value, 3, where, out var rot)) t.LocalRotation = MathX.FromEuler(rot[0], rot[1], rot[2]);
                    break;
                case "scale":
                {
                    Vector3 scale;
                    // A single number scales evenly: 2 becomes (2, 2, 2). A scalar like .inf gets
                    // its own message, and anything else has to be a list of three. Negative
                    // factors pass; a zero on one axis is enough to be refused.
                    if (value.IsScalar && TryFloat(value, out var uniform)) scale = new Vector3(uniform);
                    else if (value.IsScalar && IsNonFinite(value)) { Error(value.Line, $"{where}: '{value.Value}' is not a finite number"); break; }
                    else if (ReadVector(value, 3, where, out var s)) scale = new Vector3(s[0], s[1], s[2]);
                    else break;
                    // A zero scale folds the object flat: its rotation, and the physics of all below it, stop being numbers.
                    if (scale.X == 0 || scale.Y == 0 || scale.Z == 0) Error(value.Line, $"{where} must not be zero");
                    else t.LocalScale = scale;
                    break;
                }
                default:
                    Error(key.Line, $"unknown key '{key.Value}' in the transform of '{obj.Name}' (position, rotation, scale)");
                    break;
            }
        }
    }

    /// <summary>
    /// Latitude and longitude in degrees on the nearest ancestor with a "radius" field (the
    /// planet), at radius + height from its centre; local up points away from the centre and
    /// forward to the north pole (+Y), turned by yaw degrees about up.
    /// </summary>
    private void ApplyPlacement(YNode node, SceneObject obj)
    {
        if (node.Kind != YKind.Mapping)
        {
            Error(node.Line, $"placement of '{obj.Name}' must be a mapping of lat, lon and height");
            return;
        }
        // A key left out counts as zero, so an empty mapping places the object on the planet's
        // surface at latitude 0 and longitude 0, without a turn.
        float lat = 0, lon = 0, height = 0, yaw = 0;
        // Bad keys clear the flag but the loop goes on, so that all of them are reported at once;
        // the pose is then left untouched.
        var ok = true;
        foreach (var (key, value) in node.Pairs)
        {
            if (key.Value is not ("lat" or "lon" or "height" or "yaw"))
            {
                Error(key.Line, $"unknown key '{key.Value}' in the placement of '{obj.Name}' (lat, lon, height, yaw)");
                ok = false;
                continue;
            }
            if (!TryFloat(value, out var f))
            {
                Error(value.Line, IsNonFinite(value)
                    ? $"{key.Value} of '{obj.Name}' must be a finite number, not {value.Describe()}"
                    : $"{key.Value} of '{obj.Name}' must be a number, not {value.Describe()}");
                ok = false;
                continue;
            }
            switch (key.Value)
            {
                case "lat": lat = f; break;
                case "lon": lon = f; break;
                case "height": height = f; break;
                default: yaw = f; break;
            }
        }
        if (!ok) return;
        Transform? planet = null;
        var radius = 0f;
        // Starts at the parent, so an object's own radius is not taken for its planet's. The
        // nearest ancestor with a radius wins, which lets a moon under a planet carry objects of
        // its own.
        for (var a = obj.Transform.Parent; a != null; a = a.Parent)
        {
            if (TryRadius(a.Object, out radius)) { planet = a; break; }
        }
        if (planet == null)
        {
            Error(node.Line, $"placement of '{obj.Name}' needs an ancestor with a 'radius' field (its planet)");
            return;
        }
        var pose = SurfacePose(lat, lon, radius + height, yaw);
        // The pose is in the planet's own space: with radius 10 and height 2 the point lies 12
        // units from its centre before TransformPoint takes it to the world. In the rotation
        // product the right-hand side acts first, so the surface rotation is applied and then the
        // planet's.
        obj.Transform.Position = planet.TransformPoint(pose.Position);
        obj.Transform.Rotation = planet.Rotation * pose.Rotation;
    }

    /// <summary>Position and rotation on a sphere in its own space; lon 0 faces +Z, lon 90 faces +X.</summary>
    internal static (Vector3 Position, Quaternion Rotation) SurfacePose(float latDegrees, float lonDegrees, float distance, float yawDegrees)
    {
        var lat = latDegrees * MathX.Deg2Rad;
        var lon = lonDegrees * MathX.Deg2Rad;
        // A vector of length 1. Latitude 0 with longitude 90 gives (1, 0, 0), and latitude 90
        // gives (0, 1, 0) whatever the longitude is.
        var up = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
        // The direction in which up moves as latitude grows. It has length 1 and is at right
        // angles to up even at the poles, so LookRotation gets a usable pair there as well: at
        // latitude 90, longitude 0 it is (0, 0, -1).
        var north = new Vector3(-MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat), -MathF.Sin(lat) * MathF.Cos(lon));
        var rotation = MathX.LookRotation(north, up);
        // Multiplied from the left, so the turn happens about the surface's up after the object
        // has been aligned. At latitude 0, longitude 0, up is +Z, and a yaw of 90 turns forward
        // from +Y to -X.
        if (yawDegrees != 0) rotation = Quaternion.CreateFromAxisAngle(up, yawDegrees * MathX.Deg2Rad) * rotation;
        return (up * distance, rotation);
    }

    private static bool TryRadius(SceneObject o, out float radius)
    {
        // The first match in component order wins, whatever its value. Lookup by name is
        // case-sensitive, hence the two spellings; for each one a field, public or not, goes
        // before a public property.
        foreach (var c in o.Components)
        {
            var type = c.GetType();
            foreach (var name in (ReadOnlySpan<string>)["radius", "Radius"])
            {
                var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                if (f != null && IsNumber(f.FieldType))
                {
                    radius = Convert.ToSingle(f.GetValue(c), CultureInfo.InvariantCulture);
                    return true;
                }
                var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
                if (p != null && p.CanRead && p.GetIndexParameters().Length == 0 && IsNumber(p.PropertyType))
                {
                    radius = Convert.ToSingle(p.GetValue(c), CultureInfo.InvariantCulture);
                    return true;
                }
            }
        }
        radius = 0;
        return false;
    }

    /// <summary>
    /// Limits a radius to types that Convert.ToSingle handles directly. A field called radius of
    /// another type, such as a nullable float, is passed over and the search goes on.
    /// </summary>
    private static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int);

    private void ApplyFields(Component component, YNode? fields, int line)
    {
        // Comes before the early return, so an animator listed without fields still has its events
        // checked.
        if (component is Animator animator) _animators.Add((animator, line));
        if (fields == null || fields.IsNull) return;
        var type = component.GetType();
        if (fields.Kind != YKind.Mapping)
        {
            Error(line, $"fields of {type.Name} must be a mapping of field: value");
            return;
        }
        foreach (var (key, value) in fields.Pairs)
        {
            var field = DataFields.Find(type, key.Value);
            if (field == null)
            {
                // Reached when the type has no data field of that name; a component that declares
                // one of its own gets the value as an ordinary field.
                if (key.Value is "Enabled" or "enabled")
                {
                    if (TryBool(value, out var on)) component.SetEnabledQuietly(on);
                    else Error(value.Line, $"Enabled of {type.Name} must be true or false, not {value.Describe()}");
                    continue;
                }
                var hint = DataFields.Suggest(type, key.Value);
                Error(key.Line, hint == null ? $"unknown field '{key.Value}' on {type.Name}" : $"unknown field '{key.Value}' on {type.Name} (did you mean '{hint}'?)");
                continue;
            }
            var where = new Where(field.Name, type.Name, component);
            // The checks run in turn and stop at the first failure, which has reported itself; the
            // field then keeps its default. The current value is handed in so that TryData can
            // fill an existing data object instead of replacing it.
            if (TryConvert(value, field.Type, component.Object, where, field.Field.GetValue(component), out var result) && NotNegative(field.Name, result, value, where) && NamesNoPath(field.Field, result, value, where))
                field.Field.SetValue(component, result);
        }
    }

    // ---------------------------------------------------------------- values

    private bool TryConvert(YNode v, Type type, SceneObject from, Where where, object? existing, out object? result)
    {
        // Picks the reader by the field's type. It returns true with the value to store, where
        // null is a legal value, or false after an error has been reported; lists and data objects
        // come back here for their elements and fields.
        result = null;
        // Noted before the value is checked, so tools can point at the line of a wrong value too.
        // The text is null for lists, mappings and empty values.
        _sources?.RecordValue(where.Instance, where.Path, _file, v.Line, v.IsScalar && !v.IsNull ? v.Value : null);
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.IsNull)
        {
            // An empty value clears a reference type or a nullable field. For a plain int or bool
            // it is an error, since there is nothing to store.
            if (!type.IsValueType || underlying != null) return true;
            return Fail(v, where, $"expected {Describe(type)}, got nothing");
        }
        // From here on int? is read as int; reflection accepts the boxed int for the nullable
        // field.
        if (underlying != null) type = underlying;

        if (type == typeof(string))
        {
            if (!v.IsScalar) return Fail(v, where, $"expected a text, got {v.Describe()}");
            result = v.Value;
            return true;
        }
        if (type == typeof(bool))
        {
            if (TryBool(v, out var b)) { result = b; return true; }
            return Fail(v, where, $"expected true or false, got {v.Describe()}");
        }
        if (type.IsEnum) return TryEnum(v, type, where, out result);
        if (type.IsPrimitive || type == typeof(decimal)) return TryNumber(v, type, where, out result);
        // These structs are matched before the general struct case at the end, which would demand
        // a mapping of their fields instead of a short list.
        if (type == typeof(Vector2)) return Vector(v, 2, where, out result, static f => new Vector2(f[0], f[1]));
        if (type == typeof(Vector3)) return Vector(v, 3, where, out result, static f => new Vector3(f[0], f[1], f[2]));
        if (type == typeof(Vector4)) return Vector(v, 4, where, out result, static f => new Vector4(f[0], f[1], f[2], f[3]));
        // Written as three Euler angles and not as four components.
        if (type == typeof(Quaternion)) return Vector(v, 3, where, out result, static f => MathX.FromEuler(f[0], f[1], f[2]));
        if (type == typeof(Rect)) return Vector(v, 4, where, out result, static f => new Rect(f[0], f[1], f[2], f[3]));
        if (type == typeof(Color)) return TryColor(v, where, out result);

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return TryReference(v, type, from, where, out result);
        if (Assets.IsAssetType(type)) return TryAsset(v, type, where, out result);

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var elementType = type.GetElementType()!;
            // The elements are converted first, since an array's length is fixed when it is
            // created. If one element fails, the field is not set at all.
            if (!TryList(v, elementType, from, where, out var items)) return false;
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            result = array;
            return true;
        }
        if (ListElement(type) is { } listElement)
        {
            if (!TryList(v, listElement, from, where, out var items)) return false;
            // The count passed here is the list's starting capacity; the items are added one by
            // one below.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(listElement), items.Count)!;
            foreach (var item in items) list.Add(item);
            result = list;
            return true;
        }
        if (ObjectCloner.IsDataClass(type) || (type.IsValueType && !type.IsPrimitive))
            return TryData(v, type, from, where, existing, out result);
        return Fail(v, where, $"a field of type {type.Name} cannot be set from scene data");
    }

    /// <summary>Radii and sizes (fields named ...Radius or ...Size) below zero turn shapes inside out.</summary>
    private bool NotNegative(string fieldName, object? value, YNode v, Where where)
    {
        // Goes by the end of the field's name, in any case, and looks at the converted value. A
        // Vector2 of [2, -1] is refused for its second number, zero passes, and types not listed
        // below, null included, pass as well.
        if (!fieldName.EndsWith("radius", StringComparison.OrdinalIgnoreCase) && !fieldName.EndsWith("size", StringComparison.OrdinalIgnoreCase)) return true;
        var negative = value switch
        {
            float f => f < 0,
            double d => d < 0,
            int i => i < 0,
            long l => l < 0,
            Vector2 v2 => v2.X < 0 || v2.Y < 0,
            Vector3 v3 => v3.X < 0 || v3.Y < 0 || v3.Z < 0,
            _ => false,
        };
        return !negative || Fail(v, where, $"a radius or size cannot be negative, got {v.Describe()}");
    }

    /// <summary>A field marked as naming a scene or a sound bank holds names, never paths that leave the content folder.</summary>
    private bool NamesNoPath(FieldInfo field, object? value, YNode v, Where where)
    {
        if (field.GetCustomAttribute<NamesAttribute>() is not { Kind: NameKind.Scene or NameKind.SoundBank } names) return true;
        var kind = names.Kind == NameKind.Scene ? "scene" : "sound bank";
        // Brings a single name, an array or a list of names to one form; null gives nothing to
        // check. An empty name counts as unset and passes, and the first bad name ends the check.
        IEnumerable<string?> texts = value switch
        {
            string one => [one],
            IEnumerable<string?> many => many,
            _ => [],
        };
        foreach (var text in texts)
        {
            if (!string.IsNullOrEmpty(text) && Content.NameProblem(text, kind) is { } problem) return Fail(v, where, problem);
        }
        return true;
    }

    private bool Fail(YNode v, Where where, string message)
    {
        // Returning false after reporting lets a caller reject a value in one expression. Exactly
        // one layer should report a given problem, so callers that get false back add no message
        // of their own.
        Error(v.Line, $"{where}: {message}");
        return false;
    }

    private static Type? ListElement(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
            || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    private bool TryList(YNode v, Type elementType, SceneObject from, Where where, out List<object?> items)
    {
        items = new List<object?>();
        if (v.Kind != YKind.Sequence) return Fail(v, where, $"expected a list, got {v.Describe()}");
        // Goes on after a bad item so that each bad item is reported with its index. The items
        // then no longer match the list's positions, so callers discard them on false. Elements
        // get no existing value: a list replaces the old one and is not merged with it.
        var ok = true;
        for (var i = 0; i < v.Items.Count; i++)
        {
            if (TryConvert(v.Items[i], elementType, from, where.Index(i), null, out var item)) items.Add(item);
            else ok = false;
        }
        return ok;
    }

    private bool TryData(YNode v, Type type, SceneObject from, Where where, object? existing, out object? result)
    {
        result = null;
        if (v.Kind != YKind.Mapping) return Fail(v, where, $"expected a mapping of {type.Name}'s fields, got {v.Describe()}");
        object instance;
        try
        {
            // Reusing the current object keeps the defaults of fields the file leaves out: with A
            // = 1 and B = 2, a mapping of B: 5 leaves A at 1. A struct arrives as a boxed copy, so
            // the caller has to store the result back for the change to count.
            instance = existing != null && existing.GetType() == type ? existing : Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            return Fail(v, where, $"cannot create {type.Name}: {e.InnerException?.Message ?? e.Message}");
        }
        var ok = true;
        foreach (var (key, value) in v.Pairs)
        {
            var field = DataFields.Find(type, key.Value);
            if (field == null)
            {
                var hint = DataFields.Suggest(type, key.Value);
                Error(key.Line, hint == null ? $"unknown field '{key.Value}' on {type.Name}" : $"unknown field '{key.Value}' on {type.Name} (did you mean '{hint}'?)");
                ok = false;
                continue;
            }
            // The path starts afresh at this object, so an error in nested data names the
            // innermost type and field.
            var at = new Where(field.Name, type.Name, instance);
            if (TryConvert(value, field.Type, from, at, field.Field.GetValue(instance), out var fv) && NotNegative(field.Name, fv, value, at) && NamesNoPath(field.Field, fv, value, at))
                field.Field.SetValue(instance, fv);
            else ok = false;
        }
        // Noted even when one of its fields failed. The check waits for the end of the value pass,
        // when the call's fields are in place.
        if (instance is UiCall call) _calls.Add((call, v.Line));
        result = instance;
        return ok;
    }

    private bool TryReference(YNode v, Type type, SceneObject from, Where where, out object? result)
    {
        result = null;
        if (!v.IsScalar) return Fail(v, where, $"expected a path to an object, got {v.Describe()}");
        // The path is looked up in the value pass, when the file's objects and components exist,
        // so the order in the file does not matter. An empty value was handled in TryConvert and
        // clears the reference.
        var target = ResolvePath(v.Value, from);
        if (target == null) return Fail(v, where, $"'{v.Value}' names no object");
        if (type == typeof(SceneObject)) { result = target; return true; }
        if (type == typeof(Transform)) { result = target.Transform; return true; }
        var c = target.GetComponent(type);
        if (c == null)
        {
            // An interface may be met by something other than a component; only components can be named.
            return Fail(v, where, $"'{v.Value}' has no {type.Name}");
        }
        result = c;
        return true;
    }

    /// <summary>"/A/B" from this file's roots, "B/C" and "../B" from the object, "." the object itself.</summary>
    private SceneObject? ResolvePath(string path, SceneObject from)
    {
        if (path.Length == 0) return null;
        // Empty pieces are dropped, so "A//B" and "A/B/" mean the same as "A/B"; a lone "/" names
        // nothing.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        SceneObject? at;
        var start = 0;
        if (path[0] == '/')
        {
            if (parts.Length == 0) return null;
            at = null;
            foreach (var r in _roots)
            {
                if (r.Name == parts[0]) { at = r; break; }
            }
            if (at == null) return null;
            start = 1;
        }
        else
        {
            at = from;
        }
        for (var i = start; i < parts.Length && at != null; i++)
        {
            var part = parts[i];
            if (part == ".") continue;
            // From /Car/Wheel, "../Body" goes up to Car and down to its child Body. A step above a
            // root gives null and ends the walk, so one root reaches another by "/Name" and not by
            // "../Name".
            if (part == "..") { at = at.Transform.Parent?.Object; continue; }
            SceneObject? next = null;
            var t = at.Transform;
            for (var c = 0; c < t.ChildCount; c++)
            {
                if (t.GetChild(c).Object.Name == part) { next = t.GetChild(c).Object; break; }
            }
            at = next;
        }
        return at;
    }

    private bool TryAsset(YNode v, Type type, Where where, out object? result)
    {
        result = null;
        if (!v.IsScalar) return Fail(v, where, $"expected the name of a {type.Name}, got {v.Describe()}");
        // Templates and controllers are files of the content folder: their names are never paths.
        if ((type == typeof(Template) || type == typeof(AnimatorController)) && Content.NameProblem(v.Value, type.Name) is { } notAName)
            return Fail(v, where, notAName);
        var asset = Assets.Get(type, v.Value);
        if (asset == null) return Fail(v, where, $"unknown {type.Name} '{v.Value}'");
        // A template still being built is let through without a verdict, so a field inside a
        // template may refer to that same template. Nothing is cloned here, so that does not
        // recurse as it would in FromTemplate.
        if (asset is Template template && !template.IsBuilding && !template.IsValid)
        {
            ReportTemplate(template, v.Line);
            return false;
        }
        result = asset;
        return true;
    }

    private bool TryEnum(YNode v, Type type, Where where, out object? result)
    {
        result = null;
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (v.IsScalar)
        {
            // A whole number is taken as the enum's numeric value as it stands; the checks against
            // the defined names apply to text.
            if (long.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                result = Enum.ToObject(type, n);
                return true;
            }
            // A flags enum takes several names separated by commas; for other enums the whole text
            // is one name.
            var names = flags ? v.Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : [v.Value];
            long bits = 0;
            foreach (var name in names)
            {
                // The match is case-sensitive. Testing first keeps Enum.Parse from throwing on an
                // unknown name.
                if (!Enum.IsDefined(type, name)) return Fail(v, where, $"'{name}' is not one of {string.Join(", ", Enum.GetNames(type))}");
                // Names are combined bit by bit: members with the values 1 and 4 give 5.
                bits |= Convert.ToInt64(Enum.Parse(type, name), CultureInfo.InvariantCulture);
            }
            result = Enum.ToObject(type, bits);
            return true;
        }
        // The list form is open to flags enums alone and combines in the same way. An error
        // carries the line of the item at fault, and an empty list gives zero.
        if (flags && v.Kind == YKind.Sequence)
        {
            long bits = 0;
            foreach (var item in v.Items)
            {
                if (!item.IsScalar || !Enum.IsDefined(type, item.Value)) return Fail(item, where, $"{item.Describe()} is not one of {string.Join(", ", Enum.GetNames(type))}");
                bits |= Convert.ToInt64(Enum.Parse(type, item.Value), CultureInfo.InvariantCulture);
            }
            result = Enum.ToObject(type, bits);
            return true;
        }
        return Fail(v, where, $"expected one of {string.Join(", ", Enum.GetNames(type))}, got {v.Describe()}");
    }

    private bool TryNumber(YNode v, Type type, Where where, out object? result)
    {
        result = null;
        if (!v.IsScalar) return Fail(v, where, $"expected a number, got {v.Describe()}");
        var s = v.Value;
        // The invariant culture makes "1.5" mean the same on every machine, also where the local
        // decimal sign is a comma.
        var inv = CultureInfo.InvariantCulture;
        bool ok;
        if (type == typeof(float))
        {
            ok = float.TryParse(s, NumberStyles.Float, inv, out var f);
            // Covers two cases: text that parses to something not finite, as 1e39 does for a
            // float, and YAML spellings such as .inf that the parser rejects. Other text falls
            // through to the general message at the end.
            if (ok ? !float.IsFinite(f) : IsYamlNonFinite(s)) return Fail(v, where, $"expected a finite number, got {v.Describe()}");
            result = f;
        }
        else if (type == typeof(double))
        {
            ok = double.TryParse(s, NumberStyles.Float, inv, out var d);
            if (ok ? !double.IsFinite(d) : IsYamlNonFinite(s)) return Fail(v, where, $"expected a finite number, got {v.Describe()}");
            result = d;
        }
        else if (type == typeof(decimal)) { ok = decimal.TryParse(s, NumberStyles.Float, inv, out var m); result = m; }
        else if (type == typeof(int)) { ok = int.TryParse(s, NumberStyles.Integer, inv, out var i); result = i; }
        else if (type == typeof(long)) { ok = long.TryParse(s, NumberStyles.Integer, inv, out var l); result = l; }
        else if (type == typeof(short)) { ok = short.TryParse(s, NumberStyles.Integer, inv, out var i16); result = i16; }
        else if (type == typeof(byte)) { ok = byte.TryParse(s, NumberStyles.Integer, inv, out var u8); result = u8; }
        else if (type == typeof(sbyte)) { ok = sbyte.TryParse(s, NumberStyles.Integer, inv, out var i8); result = i8; }
        else if (type == typeof(uint)) { ok = uint.TryParse(s, NumberStyles.Integer, inv, out var u32); result = u32; }
        else if (type == typeof(ulong)) { ok = ulong.TryParse(s, NumberStyles.Integer, inv, out var u64); result = u64; }
        else if (type == typeof(ushort)) { ok = ushort.TryParse(s, NumberStyles.Integer, inv, out var u16); result = u16; }
        else if (type == typeof(char)) { ok = s.Length == 1; result = ok ? s[0] : null; }
        else return Fail(v, where, $"a field of type {type.Name} cannot be set from scene data");
        if (ok) return true;
        // The failed parse left a boxed zero in the result, which is cleared here. For
        // whole-number types this end is reached by fractions like 1.5 and by values out of range,
        // such as 300 for a byte.
        result = null;
        var isWhole = type != typeof(float) && type != typeof(double) && type != typeof(decimal);
        return Fail(v, where, isWhole ? $"expected a whole number ({type.Name}), got {v.Describe()}" : $"expected a number, got {v.Describe()}");
    }

    private bool TryColor(YNode v, Where where, out object? result)
    {
        result = null;
        if (v.IsScalar)
        {
            try
            {
                // FromHex signals text it cannot read with a FormatException, which becomes an
                // ordinary error with the file's line.
                result = Color.FromHex(v.Value);
                return true;
            }
            catch (FormatException)
            {
                return Fail(v, where, $"expected a colour like \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got {v.Describe()}");
            }
        }
        // Three numbers give an opaque colour, as alpha defaults to 1; a fourth number sets it.
        if (v.Kind == YKind.Sequence && v.Items.Count is 3 or 4 && ReadFloats(v, out var f))
        {
            result = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            return true;
        }
        return Fail(v, where, $"expected a colour like \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got {v.Describe()}");
    }

    private bool Vector(YNode v, int count, Where where, out object? result, Func<float[], object> make)
    {
        result = null;
        // The count must equal the number of elements that make reads, because ReadVector promises
        // an array of exactly that length on success.
        if (!ReadVector(v, count, where.ToString(), out var f)) return false;
        result = make(f);
        return true;
    }

    private bool ReadVector(YNode v, int count, string where, out float[] values)
    {
        if (v.Kind == YKind.Sequence && v.Items.Count == count && ReadFloats(v, out values)) return true;
        values = [];
        // Looks again for the cause after a failure, so that the message can point at the item:
        // [1, .nan, 0] names '.nan' on its own line, while [1, 2] for three numbers gets the
        // message about the shape.
        if (v.Kind == YKind.Sequence && v.Items.Find(IsNonFinite) is { } bad)
        {
            Error(bad.Line, $"{where}: '{bad.Value}' is not a finite number");
            return false;
        }
        var shape = count switch { 2 => "[x, y]", 3 => "[x, y, z]", _ => "[x, y, z, w]" };
        Error(v.Line, $"{where}: expected {count} numbers {shape}, got {v.Describe()}");
        return false;
    }

    private static bool ReadFloats(YNode v, out float[] values)
    {
        // As long as the list itself, so callers check the count. On false the array is filled
        // only up to the bad item and must not be used.
        values = new float[v.Items.Count];
        for (var i = 0; i < values.Length; i++)
        {
            if (!TryFloat(v.Items[i], out values[i])) return false;
        }
        return true;
    }

    /// <summary>A finite number: ".inf", ".nan" and values past the float range (1e39) are refused.</summary>
    private static bool TryFloat(YNode v, out float f)
    {
        f = 0;
        // The finite test is needed because parsing 1e39 as a float succeeds and yields infinity.
        // Callers use f only when this returns true.
        return v.IsScalar && float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
    }

    /// <summary>
    /// Separates a number that cannot be used from text that is no number, for a better message.
    /// "1e39" and ".inf" give true; "5" gives false because it is a good float, and "abc" because
    /// it is no number at all.
    /// </summary>
    private static bool IsNonFinite(YNode v) =>
        v.IsScalar && !TryFloat(v, out _) && (double.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out _) || IsYamlNonFinite(v.Value));

    /// <summary>
    /// Sign and case are removed first, so "-.INF" matches ".inf".
    /// </summary>
    private static bool IsYamlNonFinite(string s) => s.TrimStart('+', '-').ToLowerInvariant() is ".inf" or ".nan" or "inf" or "nan" or "infinity";

    private static bool TryBool(YNode v, out bool b)
    {
        // The return value says whether the text was readable, and b holds its meaning: "false"
        // returns true with b false. Case is ignored, while "yes" and "1" are refused.
        b = false;
        if (!v.IsScalar) return false;
        if (string.Equals(v.Value, "true", StringComparison.OrdinalIgnoreCase)) { b = true; return true; }
        return string.Equals(v.Value, "false", StringComparison.OrdinalIgnoreCase);
    }

    private static string? ScalarOf(YNode mapping, string key)
    {
        var v = mapping.Get(key);
        // Missing, empty, list and mapping values all come back as null, so callers treat them
        // alike as not given.
        return v is { IsScalar: true, IsNull: false } ? v.Value : null;
    }

    private static string Describe(Type t) =>
        t == typeof(bool) ? "true or false"
        : t.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(t))}"
        : t.IsPrimitive ? "a number"
        : $"a {t.Name}";
}
