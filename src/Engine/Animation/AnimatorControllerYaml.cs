/*
 * Turns the YAML text of an animation file into an AnimatorController, or into a list of its
 * problems. FromYaml hands the text to a ControllerYamlReader, which parses it to a node tree and
 * walks that tree from the top down, filling the controller through the same Add methods that code
 * uses. Parameters are read first, then clips, then layers with their states and transitions,
 * because each step looks up names that the earlier ones stored. The reading methods share one
 * error list: a bad node adds a line to it and is skipped or replaced by a neutral value, so that
 * one run reports as much as it can. FromYaml throws if that list is not empty, so a partly read
 * controller doesn't reach the caller.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace LittlePlanets.Engine;

/// <summary>An animation file with problems; every problem is a line "file:line: message".</summary>
public sealed class AnimationDataException(IReadOnlyList<string> errors)
    : Exception(string.Join(Environment.NewLine, errors))
{
    /// <summary>
    /// Kept as a list beside the joined exception message, so that a caller such as Load can log
    /// each problem as its own entry.
    /// </summary>
    public IReadOnlyList<string> Errors { get; } = errors;
}

public sealed partial class AnimatorController
{
    /// <summary>
    /// Reads a controller from YAML. Every problem found is reported with the file and line; any
    /// problem throws <see cref="AnimationDataException"/> listing them all.
    /// </summary>
    /// <remarks>
    /// The file holds <c>parameters</c> (name: trigger | bool | float | int, or name: {type, default}),
    /// <c>clips</c> (name, length, loop, curves of path / property / materialProperty / interpolation /
    /// keys as [time, values...], events of time / method / string | float | int) and either
    /// <c>layers</c> (name, weight, default, states, anyState) or the base layer's <c>states</c>,
    /// <c>anyState</c> and <c>default</c> at the top. A state has name, tag, clip (a clip's name or an
    /// inline clip), speed, loop and transitions (to, when, exitTime, duration, offset,
    /// canTransitionToSelf). <c>when</c> is one condition or a list: "Name" (trigger set or bool true),
    /// "!Name", "Name &gt; 0.5", "Name &lt; 2", "Name == 3", "Name != 3".
    /// </remarks>
    public static AnimatorController FromYaml(string text, string sourceName)
    {
        // The reader holds the clips, errors and controller of a single file, so each call needs a
        // new one.
        var reader = new ControllerYamlReader(sourceName);
        var controller = reader.Read(text);
        // Read gives null only after it has added an error, so the exception has at least one line
        // to show. A controller that was built in spite of errors is dropped here, since it may
        // hold zeros or gaps where values could not be read.
        if (reader.Errors.Count > 0 || controller == null) throw new AnimationDataException(reader.Errors);
        return controller;
    }

    private sealed partial class ControllerYamlReader(string source)
    {
        /// <summary>
        /// Lines in the order the reader meets the problems, which is not always file order: the
        /// transitions of a layer, for example, are read after all of its states.
        /// </summary>
        public List<string> Errors { get; } = new();
        /// <summary>
        /// Clips from the top-level list by exact, case-sensitive name. Inline clips of states are
        /// not entered, so another state can't refer to them.
        /// </summary>
        private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
        /// <summary>
        /// Null until Read has a valid root mapping; the methods that read parameters, layers and
        /// conditions rely on it and may run only after that.
        /// </summary>
        private AnimatorController _controller = null!;

        /// <summary>
        /// Splits a condition into an optional "!", a parameter name and an optional operator with
        /// its value. "Speed &gt; 0.5" gives name Speed, op &gt; and value 0.5; "!Grounded" gives
        /// not and name Grounded. The value is any run of non-blank characters, so "Speed &gt;= 3"
        /// still matches, with op &gt; and value "=3", and is turned down later as not a number. In
        /// YAML an unquoted leading "!" starts a tag, so the negated form must be quoted in the
        /// file.
        /// </summary>
        [GeneratedRegex(@"^\s*(?<not>!)?\s*(?<name>[A-Za-z_][\w.]*)\s*(?:(?<op>==|!=|>|<)\s*(?<value>\S+))?\s*$")]
        private static partial Regex ConditionPattern();

        /// <summary>
        /// Gives null when there is no usable tree: text over the limits, a syntax error or a root
        /// that is not a mapping. Problems found further in still give a controller, so the caller
        /// has to look at Errors and not only at the result.
        /// </summary>
        public AnimatorController? Read(string text)
        {
            // The library's node tree recurses and expands aliases: keep it within the scene data's limits.
            if (YamlTree.CheckLimits(text, source) is { } tooMuch)
            {
                Errors.Add(tooMuch.ToString());
                return null;
            }
            var stream = new YamlStream();
            try
            {
                stream.Load(new StringReader(text));
            }
            catch (YamlException e)
            {
                // A syntax error leaves no tree to walk, so it is the one problem reported for
                // such a file.
                Errors.Add($"{source}:{e.Start.Line}: {e.Message}");
                return null;
            }
            // Empty text has no documents and ends here too. Only the first document of a stream
            // is read.
            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            {
                Errors.Add($"{source}:1: an animation file is a mapping of parameters, clips and states");
                return null;
            }

            // The file name is the fallback: "animations/walker.yaml" gives "walker" unless a name
            // key says otherwise.
            var name = Path.GetFileNameWithoutExtension(source);
            if (Find(root, "name") is { } nameNode) name = Str(nameNode) ?? name;
            _controller = new AnimatorController(name);

            CheckKeys(root, "animation file", "name", "parameters", "clips", "layers", "states", "anyState", "default");
            // Must come before the layers: ReadCondition checks each condition against the
            // declared parameters, and would report them all as unknown if this ran later.
            if (Find(root, "parameters") is { } parameters) ReadParameters(parameters);
            if (Find(root, "clips") is { } clips)
            {
                foreach (var c in Seq(clips, "clips"))
                {
                    var clip = ReadClip(c, null);
                    if (clip == null) continue;
                    // The first clip of a name stays and the later one is reported. Like the
                    // parameters, clips must be complete before any state looks one up by name.
                    if (!_clips.TryAdd(clip.Name, clip)) Error(c, $"a clip named '{clip.Name}' already exists");
                }
            }

            var layers = Find(root, "layers");
            if (layers != null)
            {
                if (Find(root, "states") is { } stray) Error(stray, "with 'layers', states go inside a layer");
                var first = true;
                foreach (var l in Seq(layers, "layers"))
                {
                    // Only the first entry fills the base layer that the controller already has;
                    // each later one adds a layer, so list order becomes layer order.
                    ReadLayer(l, first);
                    first = false;
                }
            }
            else
            {
                // Without layers, the root mapping itself serves as the body of the base layer, as
                // it uses the same keys: states, anyState and default.
                ReadLayerBody(root, _controller.BaseLayer);
            }
            return _controller;
        }

        // ------------------------------------------------------------ parameters

        private void ReadParameters(YamlNode node)
        {
            if (node is not YamlMappingNode map)
            {
                Error(node, "parameters are a mapping of name to type");
                return;
            }
            foreach (var (keyNode, value) in map.Children)
            {
                var name = Str(keyNode) ?? "";
                // The short form "speed: float" has the type as the value itself; the long form is
                // a mapping, from which type and default are picked below.
                YamlNode typeNode = value;
                YamlNode? defaultNode = null;
                if (value is YamlMappingNode detail)
                {
                    CheckKeys(detail, $"parameter '{name}'", "type", "default");
                    // With no type key the mapping stands in for the type node. It is not a
                    // scalar, so the switch below falls to its default case and the error points
                    // at this parameter.
                    typeNode = Find(detail, "type") ?? detail;
                    defaultNode = Find(detail, "default");
                }
                AnimatorParameterType type;
                switch (Str(typeNode))
                {
                    case "trigger": type = AnimatorParameterType.Trigger; break;
                    case "bool": type = AnimatorParameterType.Bool; break;
                    case "float": type = AnimatorParameterType.Float; break;
                    case "int": type = AnimatorParameterType.Int; break;
                    default:
                        Error(typeNode, $"parameter '{name}' needs a type: trigger, bool, float or int");
                        // Continues the loop over the parameters, not the switch, so that type is
                        // assigned wherever the code below uses it.
                        continue;
                }
                var def = 0f;
                if (defaultNode != null)
                {
                    // Defaults are stored as floats whatever the type, so a bool becomes 1 or 0.
                    if (type == AnimatorParameterType.Bool) def = Bool(defaultNode) ? 1f : 0f;
                    else if (type == AnimatorParameterType.Trigger) Error(defaultNode, "a trigger has no default");
                    else def = Float(defaultNode);
                }
                // Checked first because AddParameter throws an ArgumentException on a duplicate,
                // which would end the reading and lose the other errors.
                if (_controller.FindParameter(name) != null) Error(keyNode, $"parameter '{name}' is declared twice");
                else _controller.AddParameter(name, type, def);
            }
        }

        // ------------------------------------------------------------ clips

        private AnimationClip? ReadClip(YamlNode node, string? inlineName)
        {
            if (node is not YamlMappingNode map)
            {
                Error(node, "a clip is a mapping");
                return null;
            }
            CheckKeys(map, "clip", "name", "length", "loop", "curves", "events");
            // A state passes its own name for an inline clip, which may then leave out the name
            // key. Entries of the top-level list get null here and must name themselves.
            var name = Find(map, "name") is { } n ? Str(n) : inlineName;
            if (string.IsNullOrEmpty(name))
            {
                Error(map, "a clip needs a name");
                return null;
            }
            // A missing length is passed on as 0 and a missing loop as false.
            var clip = new AnimationClip(name,
                Find(map, "length") is { } len ? Float(len) : 0f,
                Find(map, "loop") is { } loop && Bool(loop));

            if (Find(map, "curves") is { } curves)
            {
                foreach (var c in Seq(curves, "curves"))
                {
                    var track = ReadTrack(c);
                    if (track != null) clip.AddTrack(track);
                }
            }
            if (Find(map, "events") is { } events)
            {
                foreach (var e in Seq(events, "events")) ReadEvent(e, clip);
            }
            return clip;
        }

        /// <summary>
        /// Builds one track from a curve mapping. Null means the curve could not be used and its
        /// error is already listed; the caller then leaves it out and goes on to the next.
        /// </summary>
        private AnimationTrack? ReadTrack(YamlNode node)
        {
            if (node is not YamlMappingNode map)
            {
                Error(node, "a curve is a mapping of path, property and keys");
                return null;
            }
            CheckKeys(map, "curve", "path", "property", "materialProperty", "interpolation", "keys");
            var path = Find(map, "path") is { } p ? Str(p) ?? "" : "";
            var propNode = Find(map, "property");
            TrackProperty property;
            // Number of values a key must have after its time, set together with the property. A
            // new property needs both, and a width of at most 4, because a key's values are packed
            // into one Vector4.
            int width;
            switch (propNode == null ? null : Str(propNode))
            {
                case "position": property = TrackProperty.Position; width = 3; break;
                case "rotation": property = TrackProperty.Rotation; width = 4; break;
                case "euler": property = TrackProperty.EulerRotation; width = 3; break;
                case "scale": property = TrackProperty.Scale; width = 3; break;
                case "active": property = TrackProperty.Active; width = 1; break;
                case "float": property = TrackProperty.MaterialFloat; width = 1; break;
                case "color": property = TrackProperty.MaterialColor; width = 4; break;
                default:
                    // The error points at the property's value if there is one, else at the whole
                    // curve, so that it has a line in either case.
                    Error(propNode ?? map, "a curve's property is position, rotation, euler, scale, active, float or color");
                    return null;
            }

            string? materialProperty = null;
            if (property is TrackProperty.MaterialFloat or TrackProperty.MaterialColor)
            {
                materialProperty = Find(map, "materialProperty") is { } mp ? Str(mp) : null;
                if (string.IsNullOrEmpty(materialProperty))
                {
                    Error(map, $"a {Str(propNode!)} curve names its materialProperty (e.g. _Color)");
                    return null;
                }
            }
            else if (Find(map, "materialProperty") is { } extra)
            {
                Error(extra, "only float and color curves have a materialProperty");
            }

            var interpolation = Interpolation.Linear;
            if (Find(map, "interpolation") is { } interp)
            {
                switch (Str(interp))
                {
                    case "linear": interpolation = Interpolation.Linear; break;
                    case "smooth": interpolation = Interpolation.Smooth; break;
                    case "step": interpolation = Interpolation.Step; break;
                    // Reading goes on with linear, so problems in the keys of the same curve are
                    // found in the same run.
                    default: Error(interp, "interpolation is linear, smooth or step"); break;
                }
            }

            var keysNode = Find(map, "keys");
            if (keysNode == null)
            {
                Error(map, "a curve needs keys");
                return null;
            }
            // Parallel lists: entry i of both belongs to the same key. They are appended together
            // at the end of the loop, so a key rejected by a continue leaves no trace in either.
            var times = new List<float>();
            var values = new List<Vector4>();
            foreach (var k in Seq(keysNode, "keys"))
            {
                if (k is not YamlSequenceNode key || key.Children.Count < 2)
                {
                    Error(k, "a key is [time, value...]");
                    continue;
                }
                var time = Float(key.Children[0]);
                var parts = key.Children.Skip(1).ToList();
                Vector4 value;
                // The two short colour forms must be tested before the width check, which would
                // reject them since a colour has width 4. One value is a hex string, three are
                // red, green and blue with alpha 1; four pass the width check and are read as
                // plain numbers.
                if (property == TrackProperty.MaterialColor && parts.Count == 1)
                {
                    value = HexColor(parts[0]).ToVector4();
                }
                else if (property == TrackProperty.MaterialColor && parts.Count == 3)
                {
                    value = new Vector4(Float(parts[0]), Float(parts[1]), Float(parts[2]), 1f);
                }
                else if (parts.Count != width)
                {
                    Error(key, $"a {Str(propNode!)} key is [time, {width} value{(width == 1 ? "" : "s")}]");
                    continue;
                }
                else if (property == TrackProperty.Active)
                {
                    value = new Vector4(Bool(parts[0]) ? 1f : 0f, 0f, 0f, 0f);
                }
                else
                {
                    // Unused components are 0. An euler key [0.5, 0, 90, 0] has time 0.5 and three
                    // values, which matches width 3 and gives (0, 90, 0, 0). The width tests also
                    // keep parts from being indexed past its end.
                    value = new Vector4(Float(parts[0]), width > 1 ? Float(parts[1]) : 0f, width > 2 ? Float(parts[2]) : 0f, width > 3 ? Float(parts[3]) : 0f);
                }
                times.Add(time);
                values.Add(value);
            }
            // Also reached when keys were given but each one was rejected, so this line can follow
            // the errors of the single keys.
            if (times.Count == 0)
            {
                Error(keysNode, "a curve needs at least one key");
                return null;
            }
            return new AnimationTrack(path, property, interpolation, times, values, materialProperty);
        }

        /// <summary>
        /// Adds one event to the clip. Without a method or a time the event is left out, as neither
        /// has a usable default.
        /// </summary>
        private void ReadEvent(YamlNode node, AnimationClip clip)
        {
            if (node is not YamlMappingNode map)
            {
                Error(node, "an event is a mapping of time and method");
                return;
            }
            CheckKeys(map, "event", "time", "method", "string", "float", "int");
            var method = Find(map, "method") is { } m ? Str(m) : null;
            if (string.IsNullOrEmpty(method))
            {
                Error(map, "an event names its method");
                return;
            }
            var timeNode = Find(map, "time");
            if (timeNode == null)
            {
                Error(map, $"event '{method}' needs a time");
                return;
            }
            // Null when the event has no argument; otherwise a string, float or int, depending on
            // which key was used, so the key fixes the runtime type: "int: 3" gives an int and
            // "float: 3" a float.
            object? argument = null;
            var args = 0;
            if (Find(map, "string") is { } s) { argument = Str(s) ?? ""; args++; }
            if (Find(map, "float") is { } f) { argument = Float(f); args++; }
            if (Find(map, "int") is { } i) { argument = Int(i); args++; }
            if (args > 1) Error(map, $"event '{method}' takes one argument at most");
            // The line number in the file goes along with the event.
            clip.AddEvent(Float(timeNode), method, argument, (int)map.Start.Line);
        }

        // ------------------------------------------------------------ layers and states

        private void ReadLayer(YamlNode node, bool isBase)
        {
            if (node is not YamlMappingNode map)
            {
                Error(node, "a layer is a mapping");
                return;
            }
            CheckKeys(map, "layer", "name", "weight", "states", "anyState", "default");
            // The first layer is the base layer; the others need names.
            var name = Find(map, "name") is { } n ? Str(n) ?? "" : (isBase ? "Base" : "");
            if (string.IsNullOrEmpty(name)) Error(map, "a layer needs a name");
            var weight = Find(map, "weight") is { } w ? Float(w) : 1f;
            // The controller's constructor has already made the base layer, so the first entry
            // takes that one over and renames it. Its weight is parsed, and a bad number reported,
            // but not applied, since the base layer counts as 1.
            var layer = isBase ? _controller.BaseLayer : _controller.AddLayer(name, weight);
            if (isBase) layer.Name = name;
            ReadLayerBody(map, layer);
        }

        /// <summary>
        /// Fills a layer from its own mapping or from the root. The keys are not checked here,
        /// because the two callers allow different sets and have done it already.
        /// </summary>
        private void ReadLayerBody(YamlMappingNode map, AnimatorLayer layer)
        {
            var statesNode = Find(map, "states");
            if (statesNode == null)
            {
                Error(map, $"layer '{layer.Name}' needs states");
                return;
            }
            // Pairs each accepted state with its node for the second pass. Rejected states are
            // absent, so their transitions are not read, and a transition that names such a state
            // is reported as having no destination.
            var stateNodes = new List<(YamlMappingNode Node, AnimatorState State)>();
            foreach (var s in Seq(statesNode, "states"))
            {
                if (s is not YamlMappingNode sm)
                {
                    Error(s, "a state is a mapping");
                    continue;
                }
                var state = ReadState(sm, layer);
                if (state != null) stateNodes.Add((sm, state));
            }
            // Transitions once every state exists, so they may point forward.
            foreach (var (node, state) in stateNodes)
            {
                // For example, Idle can list "to: Run" although Run stands below it; in a single
                // pass FindState would not know Run yet.
                if (Find(node, "transitions") is { } ts)
                {
                    foreach (var t in Seq(ts, "transitions")) ReadTransition(t, layer, state);
                }
            }
            if (Find(map, "anyState") is { } any)
            {
                foreach (var t in Seq(any, "anyState")) ReadTransition(t, layer, null);
            }
            if (Find(map, "default") is { } def)
            {
                // Needs the states of this layer to be in place. Without a default key,
                // DefaultState falls back to the first state added.
                var s = layer.FindState(Str(def) ?? "");
                if (s == null) Error(def, $"default state '{Str(def)}' is not a state of layer '{layer.Name}'");
                else layer.DefaultState = s;
            }
        }

        private AnimatorState? ReadState(YamlMappingNode map, AnimatorLayer layer)
        {
            CheckKeys(map, "state", "name", "tag", "clip", "speed", "loop", "transitions");
            var name = Find(map, "name") is { } n ? Str(n) : null;
            if (string.IsNullOrEmpty(name))
            {
                Error(map, "a state needs a name");
                return null;
            }
            // Tested here because AddState throws on a duplicate name, which would stop the
            // reading at this point.
            if (layer.FindState(name) != null)
            {
                Error(map, $"layer '{layer.Name}' already has a state '{name}'");
                return null;
            }
            AnimationClip? clip = null;
            if (Find(map, "clip") is { } clipNode)
            {
                // A mapping is a clip written in place, a scalar the name of one from the clips
                // list.
                if (clipNode is YamlMappingNode)
                {
                    clip = ReadClip(clipNode, name);
                }
                else
                {
                    var clipName = Str(clipNode) ?? "";
                    // An unknown name leaves clip null, yet the state is still added, so that
                    // transitions to it don't cause further errors.
                    if (!_clips.TryGetValue(clipName, out clip)) Error(clipNode, $"state '{name}' plays clip '{clipName}', which is not among the clips");
                }
            }
            var state = layer.AddState(name, clip);
            if (Find(map, "tag") is { } tag) state.Tag = Str(tag) ?? "";
            if (Find(map, "speed") is { } speed) state.Speed = Float(speed);
            // Set only when the key is there: Loop stays null otherwise, and the state then
            // follows its clip's own loop flag.
            if (Find(map, "loop") is { } loop) state.Loop = Bool(loop);
            return state;
        }

        /// <summary>
        /// Adds a transition from the given state, or from any state when from is null. The
        /// destination is looked up in the same layer only, which is also what
        /// AddAnyStateTransition demands.
        /// </summary>
        private void ReadTransition(YamlNode node, AnimatorLayer layer, AnimatorState? from)
        {
            if (node is not YamlMappingNode map)
            {
                Error(node, "a transition is a mapping with 'to'");
                return;
            }
            CheckKeys(map, "transition", "to", "when", "exitTime", "duration", "offset", "canTransitionToSelf");
            var toNode = Find(map, "to");
            var toName = toNode == null ? null : Str(toNode);
            var destination = toName == null ? null : layer.FindState(toName);
            if (destination == null)
            {
                Error(toNode ?? map, toName == null ? "a transition needs 'to'" : $"transition to '{toName}': no such state in layer '{layer.Name}'");
                return;
            }
            var t = from == null ? layer.AddAnyStateTransition(destination) : from.AddTransition(destination);
            // Goes through AtExitTime because that also sets HasExitTime; setting ExitTime alone
            // would have no exit time in force. The other options are plain values and keep their
            // defaults when absent.
            if (Find(map, "exitTime") is { } exit) t.AtExitTime(Float(exit));
            if (Find(map, "duration") is { } d) t.Duration = Float(d);
            if (Find(map, "offset") is { } o) t.Offset = Float(o);
            if (Find(map, "canTransitionToSelf") is { } self)
            {
                if (from != null) Error(self, "only any-state transitions choose whether they may restart their state");
                t.CanTransitionToSelf = Bool(self);
            }
            if (Find(map, "when") is { } when)
            {
                // A single condition is wrapped in a list, so both forms take the same path. Each
                // condition is added on its own and all must hold.
                var list = when is YamlSequenceNode seq ? seq.Children : (IList<YamlNode>)[when];
                foreach (var c in list) ReadCondition(c, t);
            }
        }

        private void ReadCondition(YamlNode node, AnimatorTransition t)
        {
            var text = Str(node);
            var m = text == null ? null : ConditionPattern().Match(text);
            // "!" is only for a bare name: the pattern accepts "!Speed > 1", but this test refuses
            // it.
            if (m == null || !m.Success || (m.Groups["not"].Success && m.Groups["op"].Success))
            {
                Error(node, $"'{text}' is not a condition: use Name, !Name, Name > 1, Name < 1, Name == 1 or Name != 1");
                return;
            }
            var name = m.Groups["name"].Value;
            AnimatorCondition condition;
            if (!m.Groups["op"].Success)
            {
                condition = new AnimatorCondition(name, m.Groups["not"].Success ? ConditionMode.IfNot : ConditionMode.If);
            }
            else
            {
                // The invariant culture makes "0.5" read the same on every machine, whatever its
                // decimal separator.
                if (!float.TryParse(m.Groups["value"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                {
                    Error(node, $"'{m.Groups["value"].Value}' is not a number");
                    return;
                }
                var mode = m.Groups["op"].Value switch
                {
                    ">" => ConditionMode.Greater,
                    "<" => ConditionMode.Less,
                    "==" => ConditionMode.Equals,
                    _ => ConditionMode.NotEqual,
                };
                // The "or" belongs to the pattern, so the whole-number test applies to both modes.
                // "Count == 3" passes as 3 equals its rounded value; "Count == 2.5" is refused
                // because 2.5 rounds to 2.
                if (mode is ConditionMode.Equals or ConditionMode.NotEqual && value != MathF.Round(value))
                {
                    Error(node, "== and != compare integers");
                    return;
                }
                condition = new AnimatorCondition(name, mode, value);
            }
            // Checks that the parameter exists and that its type fits the mode. A bare "Speed" on
            // a float parameter is refused, as is "!Jump" on a trigger, since a trigger takes only
            // the plain form.
            var problem = _controller.ConditionProblem(condition);
            if (problem != null) Error(node, problem);
            else t.AddCondition(condition);
        }

        // ------------------------------------------------------------ scalars

        private void Error(YamlNode node, string message) => Errors.Add($"{source}:{node.Start.Line}: {message}");

        /// <summary>
        /// Compares the text of scalar keys, case-sensitively. Null means the key is absent; a key
        /// with an empty value still gives a node, so callers have to handle empty text themselves.
        /// </summary>
        private static YamlNode? Find(YamlMappingNode map, string key)
        {
            foreach (var (k, v) in map.Children)
            {
                if (k is YamlScalarNode s && s.Value == key) return v;
            }
            return null;
        }

        /// <summary>
        /// Reports keys outside the allowed list, so that a misspelt option such as "durations"
        /// shows up as an error and is not silently ignored. Whoever teaches the reader a new key
        /// must add it to the list at the matching call.
        /// </summary>
        private void CheckKeys(YamlMappingNode map, string what, params string[] allowed)
        {
            foreach (var k in map.Children.Keys)
            {
                var name = (k as YamlScalarNode)?.Value;
                if (name == null || Array.IndexOf(allowed, name) < 0)
                    Error(k, $"unknown key '{name}' in {what} (expected {string.Join(", ", allowed)})");
            }
        }

        /// <summary>
        /// Gives an empty list after reporting a node that is not a sequence, so callers can loop
        /// over the result without a check.
        /// </summary>
        private IEnumerable<YamlNode> Seq(YamlNode node, string what)
        {
            if (node is YamlSequenceNode seq) return seq.Children;
            Error(node, $"{what} is a list");
            return [];
        }

        /// <summary>
        /// A list or mapping is reported here and gives null, so callers that get null need not
        /// report the wrong kind of node again.
        /// </summary>
        private string? Str(YamlNode node)
        {
            if (node is YamlScalarNode s) return s.Value;
            Error(node, "expected a single value");
            return null;
        }

        /// <summary>
        /// Gives 0 after an error so that the caller can carry on; the listed error makes FromYaml
        /// throw, so this 0 isn't used. The second null test avoids a second message for a node
        /// that Str has already reported.
        /// </summary>
        private float Float(YamlNode node)
        {
            var s = Str(node);
            if (s != null && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
            if (s != null) Error(node, $"'{s}' is not a number");
            return 0f;
        }

        /// <summary>
        /// Works like Float but takes whole numbers only: "3" is read, while "3.0" is reported.
        /// </summary>
        private int Int(YamlNode node)
        {
            var s = Str(node);
            if (s != null && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
            if (s != null) Error(node, $"'{s}' is not an integer");
            return 0;
        }

        /// <summary>
        /// Accepts just these lower-case spellings, so "True" is reported. The last case is a null
        /// from Str.
        /// </summary>
        private bool Bool(YamlNode node)
        {
            switch (Str(node))
            {
                case "true" or "yes" or "on" or "1": return true;
                case "false" or "no" or "off" or "0": return false;
                case { } s: Error(node, $"'{s}' is not true or false"); return false;
                default: return false;
            }
        }

        private Color HexColor(YamlNode node)
        {
            var s = Str(node);
            try
            {
                // Null means Str has already reported the node. A malformed colour throws a
                // FormatException, which is caught here and turned into an error with its line, so
                // that reading goes on with white.
                return s == null ? Color.White : Color.FromHex(s);
            }
            catch (FormatException e)
            {
                Error(node, e.Message);
                return Color.White;
            }
        }
    }
}
