/*
 * Turns the text of one sound bank into a BankDef, or into a list of errors that say where each
 * mistake is. Read makes a reader for one pass; ReadBank loads the YAML tree and hands its nodes
 * to methods that check the keys with ReadMap and then take out the fields, with defaults and
 * ranges, through Float, Int, Bool, Choice and Sequence. A bad value adds to the shared _errors
 * list and is replaced by a fallback, so one pass can report many mistakes before Read drops the
 * bank. Order matters: defaults and sounds are read before events, which inherit from the former
 * and are checked against the latter.
 */
using System.Globalization;
using System.Text;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace LittlePlanets.Engine;

/// <summary>
/// Reads a sound bank from YAML. Every problem (unknown field, bad value, a sound that names
/// nothing) is collected as "file:line:column: message"; a bank with any error is not returned.
/// </summary>
/// <remarks>
/// The format, top level: <c>bank</c> (name; else the file's), <c>defaults</c> (event fields
/// shared by every event: bus, spatial, min_distance, max_distance, max_instances, priority,
/// volume), <c>sounds</c> and <c>events</c>, each a map from name to definition.
///
/// A sound: <c>layers</c> (list), and optionally <c>filter</c>, <c>echo</c>, <c>reverb</c>,
/// <c>gain</c>, <c>loudness</c> (normalise to this integrated loudness in LUFS, <c>peak</c> then
/// the highest peak allowed, 0.95 unless given) or <c>peak</c> alone (normalise to this peak), <c>length</c> (seconds; else derived),
/// <c>loop</c> (needs a length; rendered periodic so it joins without a seam; envelopes and
/// sweeps do not apply), and its pitch: <c>note</c> ("A4"), <c>chord</c> (list, <c>strum</c>
/// seconds apart) or <c>sequence</c> { step, hold, notes: ["C5", "E5 G5", "-", "C6:4"] } where
/// a space joins notes, "-" rests and ":N" lasts N steps; <c>hold</c> is the gate of a note or
/// chord. Or <c>music</c>: { tempo, key, mode (major, lydian, mixolydian, dorian, minor,
/// pentatonic), progression (scale degrees), chord_bars, seed, gain, pad, bass, melody, bells
/// (each layers, filter, echo, gain, and reverb whose mix is the send to the piece's room),
/// reverb (the room) }.
///
/// A layer: <c>wave</c> (sine, triangle, saw, square, pulse, noise, pink, brown, string),
/// <c>freq</c> (Hz or a note; else the note times <c>ratio</c>), detune (cents), gain, duty,
/// unison, spread (cents), delay, brightness (string), <c>env</c> ([a, d, s, r] or a map),
/// <c>sweep</c> { from, to (semitones), time, delay }, <c>vibrato</c> { rate, depth (cents) },
/// <c>tremolo</c> { rate, depth (0..1) }, <c>fm</c> { ratio, index, to, time }, <c>filter</c>.
/// A filter: { type (lowpass, highpass, bandpass), cutoff, q, to, time, delay, lfo { rate,
/// depth (octaves) } }. Echo: { delay, feedback, mix, damp }. Reverb: { size, damp, mix }.
///
/// An event: <c>sound</c> or <c>sounds</c> (a random one, never the same twice running),
/// bus (Music, SFX, UI), volume, volume_random, pitch, pitch_random (semitones),
/// pitch_steps (semitones added on each post, from the first again with each scene), loop,
/// max_instances, steal (oldest, none), priority (0..100), spatial (3d, 2d), min_distance,
/// max_distance, fade_in, delay, cooldown (seconds between posts on one object),
/// <c>stop</c> (events stopped on the same object, over <c>fade</c> seconds), and
/// <c>parameters</c>: [{ name, target (volume, pitch, cutoff), curve: [[value, output], ...],
/// slew (seconds), default }].
/// </remarks>
internal sealed class AudioBankReader
{
    /// <summary>
    /// These key lists are the gate for new fields: ReadMap drops and reports a key that is not in
    /// the list it is given, so code that looks up a new field finds nothing until the key is added
    /// here. The same lists are printed as the known fields in the error.
    /// </summary>
    private static readonly string[] _rootKeys = ["bank", "defaults", "sounds", "events"];
    /// <summary>
    /// The fields ReadEventCommon reads. They appear in _eventKeys too, because an event may
    /// override each of them; a new shared field has to go into both lists.
    /// </summary>
    private static readonly string[] _defaultKeys = ["bus", "spatial", "min_distance", "max_distance", "max_instances", "priority", "volume"];
    private static readonly string[] _eventKeys =
    [
        "sound", "sounds", "bus", "volume", "volume_random", "pitch", "pitch_random", "pitch_steps", "loop",
        "max_instances", "steal", "priority", "spatial", "min_distance", "max_distance", "fade_in", "delay",
        "cooldown", "stop", "fade", "parameters",
    ];
    private static readonly string[] _bindingKeys = ["name", "target", "curve", "slew", "default"];
    /// <summary>
    /// Used alone for the instruments of a music piece, which therefore cannot have a note, length
    /// or loop, and as the start of _soundKeys, because a sound is a patch with more fields.
    /// </summary>
    private static readonly string[] _patchKeys = ["layers", "filter", "echo", "reverb", "gain"];
    /// <summary>
    /// Static fields are initialised in the order they are written, so _patchKeys has to stay above
    /// this one; below it, the spread would meet a null array.
    /// </summary>
    private static readonly string[] _soundKeys =
        [.. _patchKeys, "length", "peak", "loudness", "note", "chord", "strum", "hold", "sequence", "loop", "music"];
    private static readonly string[] _layerKeys =
    [
        "wave", "freq", "ratio", "detune", "gain", "duty", "unison", "spread", "delay", "brightness",
        "env", "sweep", "vibrato", "tremolo", "fm", "filter",
    ];
    private static readonly string[] _envKeys = ["a", "d", "s", "r"];
    private static readonly string[] _sweepKeys = ["from", "to", "time", "delay"];
    private static readonly string[] _lfoKeys = ["rate", "depth"];
    private static readonly string[] _fmKeys = ["ratio", "index", "to", "time"];
    private static readonly string[] _filterKeys = ["type", "cutoff", "q", "to", "time", "delay", "lfo"];
    private static readonly string[] _echoKeys = ["delay", "feedback", "mix", "damp"];
    private static readonly string[] _reverbKeys = ["size", "damp", "mix"];
    private static readonly string[] _sequenceKeys = ["step", "hold", "notes"];
    private static readonly string[] _musicKeys =
        ["tempo", "key", "mode", "progression", "chord_bars", "seed", "pad", "bass", "melody", "bells", "reverb", "gain"];

    /// <summary>
    /// Matched with ordinal comparison, so "sine" is known and "Sine" is an error. Choice also
    /// lists these keys in its message, which makes the table the one place to add a waveform name.
    /// </summary>
    private static readonly Dictionary<string, Waveform> _waves = new(StringComparer.Ordinal)
    {
        ["sine"] = Waveform.Sine, ["triangle"] = Waveform.Triangle, ["saw"] = Waveform.Saw,
        ["square"] = Waveform.Square, ["pulse"] = Waveform.Pulse, ["noise"] = Waveform.Noise,
        ["pink"] = Waveform.Pink, ["brown"] = Waveform.Brown, ["string"] = Waveform.String,
    };

    /// <summary>
    /// Starts each error message, and is stored as the bank's Source.
    /// </summary>
    private readonly string _source;
    /// <summary>
    /// Turns a parameter's name into the number stored in its binding. The caller supplies it, so
    /// the reader needs to know nothing about how ids are given out.
    /// </summary>
    private readonly Func<string, int> _parameterId;
    /// <summary>
    /// Filled through the whole pass and then handed to the caller as it is. An entry here is the
    /// only sign of failure Read looks at, so a method that gives up or falls back must add one.
    /// </summary>
    private readonly List<string> _errors = new();

    /// <summary>
    /// Private, so that Read is the way in: a reader's error list is never cleared, and a second
    /// bank read with the same one would inherit the first one's errors.
    /// </summary>
    private AudioBankReader(string source, Func<string, int> parameterId)
    {
        _source = source;
        _parameterId = parameterId;
    }

    /// <summary>Parses a bank; null with at least one error when anything is wrong.</summary>
    public static BankDef? Read(string text, string source, Func<string, int> parameterId, out List<string> errors)
    {
        var reader = new AudioBankReader(source, parameterId);
        var bank = reader.ReadBank(text);
        errors = reader._errors;
        // The count decides, not whether bank is null: after a bad value ReadBank still returns a
        // bank, filled in with fallbacks, and this keeps it from the caller.
        return errors.Count == 0 ? bank : null;
    }

    // ------------------------------------------------------------------ errors and helpers

    private void Error(Mark at, string message) =>
        _errors.Add($"{_source}:{at.Line}:{at.Column}: {message}");

    /// <summary>
    /// Points at the start of the node, so a message about a missing field gets the position of the
    /// map that lacks it.
    /// </summary>
    private void Error(YamlNode at, string message) => Error(at.Start, message);

    /// <summary>
    /// The fields of one mapping that passed the key check, by name. Node is kept beside them to
    /// give a position to errors about the map as a whole, such as a missing curve.
    /// </summary>
    private sealed class Map(YamlNode node)
    {
        public readonly YamlNode Node = node;
        public readonly Dictionary<string, YamlNode> Values = new(StringComparer.Ordinal);
        public bool Has(string key) => Values.ContainsKey(key);
    }

    /// <summary>
    /// Null means the node is not a mapping, which is already reported, so callers just return.
    /// Unknown or repeated keys are reported too but still give a map, so that the remaining fields
    /// are checked in the same pass.
    /// </summary>
    private Map? ReadMap(YamlNode node, string what, string[] allowed)
    {
        if (node is not YamlMappingNode mapping)
        {
            Error(node, $"{what} must be a mapping of fields");
            return null;
        }
        var map = new Map(node);
        foreach (var (key, value) in mapping.Children)
        {
            // A key that is itself a list or map becomes the empty name, which no allowed list
            // contains, so it is reported below as an unknown field.
            var name = (key as YamlScalarNode)?.Value ?? "";
            if (Array.IndexOf(allowed, name) < 0)
            {
                Error(key, $"unknown field '{name}' in {what} (known: {string.Join(", ", allowed)})");
                continue;
            }
            if (!map.Values.TryAdd(name, value)) Error(key, $"field '{name}' given twice in {what}");
        }
        return map;
    }

    /// <summary>
    /// A null result has already been reported, so callers take their fallback without adding a
    /// message of their own. The text comes back as written; turning it into a number or a name is
    /// the caller's work.
    /// </summary>
    private string? Scalar(YamlNode node, string what)
    {
        if (node is YamlScalarNode s && s.Value != null) return s.Value;
        Error(node, $"{what} must be a single value");
        return null;
    }

    /// <summary>
    /// The range applies to a value that is given, never to the fallback. That is what lets callers
    /// pass NaN for "not given" together with a range, as for a sound's peak: omitted it stays NaN,
    /// while 2 is an error because the range is 0.01 to 1.
    /// </summary>
    private float Float(Map map, string key, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!map.Values.TryGetValue(key, out var node)) return fallback;
        return FloatValue(node, key, fallback, min, max);
    }

    private float FloatValue(YamlNode node, string what, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        var text = Scalar(node, what);
        if (text == null) return fallback;
        // The invariant culture makes "0.5" mean the same on every machine, and "1e3" is read as
        // 1000. The finite check turns away "NaN" and "Infinity", which would otherwise parse; NaN
        // in a definition can then only mean that the field was left out.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            Error(node, $"'{what}' must be a number, not '{text}'");
            return fallback;
        }
        // Both ends are allowed: with a range of 0 to 1, the values 0 and 1 pass and 1.01 is
        // reported.
        if (v < min || v > max)
        {
            Error(node, $"'{what}' must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, not {text}");
            return fallback;
        }
        return v;
    }

    /// <summary>
    /// Works as Float does for whole numbers. "2.5" fails to parse, and so does a number too large
    /// for an int, such as 3000000000; both get the whole number message rather than the range one.
    /// </summary>
    private int Int(Map map, string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!map.Values.TryGetValue(key, out var node)) return fallback;
        var text = Scalar(node, key);
        if (text == null) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            Error(node, $"'{key}' must be a whole number, not '{text}'");
            return fallback;
        }
        if (v < min || v > max)
        {
            Error(node, $"'{key}' must be between {min} and {max}, not {v}");
            return fallback;
        }
        return v;
    }

    /// <summary>
    /// Matches the lowercase words only, so "True" or "1" is an error. The null case is a node that
    /// was not a single value, which Scalar has reported.
    /// </summary>
    private bool Bool(Map map, string key, bool fallback)
    {
        if (!map.Values.TryGetValue(key, out var node)) return fallback;
        var text = Scalar(node, key);
        switch (text)
        {
            case null: return fallback;
            case "true" or "yes" or "on": return true;
            case "false" or "no" or "off": return false;
            default:
                Error(node, $"'{key}' must be true or false, not '{text}'");
                return fallback;
        }
    }

    /// <summary>
    /// Upper and lower case count or not according to the comparer of the table passed in: "sfx"
    /// finds a bus because _buses ignores case, while "Saw" does not find a waveform.
    /// </summary>
    private T Choice<T>(Map map, string key, T fallback, IReadOnlyDictionary<string, T> choices, string what)
    {
        if (!map.Values.TryGetValue(key, out var node)) return fallback;
        var text = Scalar(node, key);
        if (text == null) return fallback;
        if (choices.TryGetValue(text, out var v)) return v;
        Error(node, $"unknown {what} '{text}' (known: {string.Join(", ", choices.Keys)})");
        return fallback;
    }

    /// <summary>
    /// On a node of another kind it reports and gives an empty list, so callers can loop over the
    /// result without a check. The result is a new list, and changing it leaves the YAML tree
    /// alone.
    /// </summary>
    private List<YamlNode> Sequence(YamlNode node, string what)
    {
        if (node is YamlSequenceNode seq) return seq.Children.ToList();
        Error(node, $"'{what}' must be a list");
        return new List<YamlNode>();
    }

    /// <summary>A frequency as Hz or as a note name ("A4").</summary>
    private float Frequency(YamlNode node, string what)
    {
        var text = Scalar(node, what);
        if (text == null) return 440f;
        // A note name is tried first, then a number in Hz. Both limits of the Hz range are
        // excluded, so 0 and 22050 are errors.
        if (MusicTheory.TryParseNote(text, out var midi)) return MusicTheory.MidiToHz(midi);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var hz) && hz is > 0 and < 22050) return hz;
        Error(node, $"'{what}' must be a frequency in Hz or a note such as A4, not '{text}'");
        return 440f;
    }

    /// <summary>
    /// Unlike Frequency this has no second try as a number in Hz: the pitch of a sound has to be
    /// something TryParseNote accepts.
    /// </summary>
    private float Note(YamlNode node, string what)
    {
        var text = Scalar(node, what);
        if (text == null) return 440f;
        if (MusicTheory.TryParseNote(text, out var midi)) return MusicTheory.MidiToHz(midi);
        Error(node, $"unknown note '{text}' in {what} (write a letter, an optional # or b, and an octave: C4, F#5)");
        return 440f;
    }

    // ------------------------------------------------------------------ bank

    private BankDef? ReadBank(string text)
    {
        var stream = new YamlStream();
        try
        {
            // Builds the whole tree before anything is interpreted, so broken YAML gives one error
            // here and none about fields.
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            Error(e.Start, e.Message);
            return null;
        }
        catch (InvalidOperationException e)
        {
            // The scanner gives up on some malformed input without a position.
            _errors.Add($"{_source}: not readable as YAML: {e.Message}");
            return null;
        }
        if (stream.Documents.Count == 0)
        {
            // Empty text loads without an exception but holds no document, and so no node to take
            // a position from; the position is written by hand.
            _errors.Add($"{_source}:1:1: the bank is empty");
            return null;
        }
        // Only the first document of the stream is read.
        var root = ReadMap(stream.Documents[0].RootNode, "bank", _rootKeys);
        if (root == null) return null;

        var bank = new BankDef { Source = _source };
        // Left empty when the field is missing; this method does not work out a name from the
        // source.
        if (root.Values.TryGetValue("bank", out var nameNode)) bank.Name = Scalar(nameNode, "bank") ?? "";

        var defaults = new EventDef();
        if (root.Values.TryGetValue("defaults", out var defNode))
        {
            var m = ReadMap(defNode, "defaults", _defaultKeys);
            // The same object is both target and source, so a field that is left out falls back to
            // its own present value, the one EventDef starts with.
            if (m != null) ReadEventCommon(m, defaults, defaults);
        }

        // Sounds are read before events wherever they stand in the file, because ReadEvent looks
        // up the names it plays in bank.Sounds.
        if (root.Values.TryGetValue("sounds", out var soundsNode))
        {
            if (soundsNode is YamlMappingNode sounds)
            {
                foreach (var (key, value) in sounds.Children)
                {
                    var name = Scalar(key, "sound name") ?? "";
                    var sound = ReadSound(name, value);
                    // A null sound has already been reported. It is not added to the bank, so an
                    // event that plays it gets an error of its own as well.
                    if (sound == null) continue;
                    // The line of the name, not of the first field below it.
                    sound.Line = (int)key.Start.Line;
                    if (!bank.Sounds.TryAdd(name, sound)) Error(key, $"sound '{name}' defined twice");
                }
            }
            else if (!IsEmpty(soundsNode)) Error(soundsNode, "'sounds' must map sound names to sounds");
        }

        if (root.Values.TryGetValue("events", out var eventsNode))
        {
            if (eventsNode is YamlMappingNode events)
            {
                foreach (var (key, value) in events.Children)
                {
                    var name = Scalar(key, "event name") ?? "";
                    // The events are given the bank as read so far: its sounds are complete, its
                    // events are not.
                    var ev = ReadEvent(name, value, defaults, bank);
                    if (ev == null) continue;
                    ev.Line = (int)key.Start.Line;
                    if (!bank.Events.TryAdd(name, ev)) Error(key, $"event '{name}' defined twice");
                }
            }
            else if (!IsEmpty(eventsNode)) Error(eventsNode, "'events' must map event names to events");
        }
        return bank;
    }

    /// <summary>
    /// A section heading with nothing under it, such as "sounds:", is a scalar and not a mapping.
    /// It counts as a section with no entries instead of an error.
    /// </summary>
    private static bool IsEmpty(YamlNode node) => node is YamlScalarNode { Value: null or "" or "~" or "null" };

    // ------------------------------------------------------------------ events

    private static readonly Dictionary<string, AudioBus> _buses = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Music"] = AudioBus.Music, ["SFX"] = AudioBus.SFX, ["UI"] = AudioBus.UI,
    };
    private static readonly Dictionary<string, bool> _spatial = new(StringComparer.OrdinalIgnoreCase)
    {
        ["3d"] = true, ["2d"] = false,
    };
    private static readonly Dictionary<string, bool> _steal = new(StringComparer.Ordinal)
    {
        ["oldest"] = true, ["none"] = false,
    };
    private static readonly Dictionary<string, ParameterTarget> _targets = new(StringComparer.Ordinal)
    {
        ["volume"] = ParameterTarget.Volume, ["pitch"] = ParameterTarget.Pitch, ["cutoff"] = ParameterTarget.Cutoff,
    };

    /// <summary>
    /// Reads into e the fields that may be shared, taking d's value where the map has none. A given
    /// value replaces the default and is not combined with it: with a default volume of 0.5, an
    /// event that says 2 gets 2, and one that says nothing gets 0.5.
    /// </summary>
    private void ReadEventCommon(Map m, EventDef e, EventDef d)
    {
        e.Bus = Choice(m, "bus", d.Bus, _buses, "bus");
        e.Spatial = Choice(m, "spatial", d.Spatial, _spatial, "spatial mode");
        e.MinDistance = Float(m, "min_distance", d.MinDistance, 0.01f);
        e.MaxDistance = Float(m, "max_distance", d.MaxDistance, 0.01f);
        e.MaxInstances = Int(m, "max_instances", d.MaxInstances, 1, 64);
        e.Priority = Int(m, "priority", d.Priority, 0, 100);
        e.Volume = Float(m, "volume", d.Volume, 0f, 4f);
    }

    /// <summary>
    /// Null only when the node is not a mapping. Other mistakes are reported and the event is still
    /// built, so that all its fields are looked at.
    /// </summary>
    private EventDef? ReadEvent(string name, YamlNode node, EventDef defaults, BankDef bank)
    {
        var m = ReadMap(node, $"event '{name}'", _eventKeys);
        if (m == null) return null;
        var e = new EventDef { Name = name };
        ReadEventCommon(m, e, defaults);
        e.VolumeRandom = Float(m, "volume_random", 0f, 0f, 1f);
        e.Pitch = Float(m, "pitch", 0f, -48f, 48f);
        e.PitchRandom = Float(m, "pitch_random", 0f, 0f, 24f);
        e.Loop = Bool(m, "loop", false);
        if (m.Values.TryGetValue("steal", out _)) e.StealOldest = Choice(m, "steal", true, _steal, "steal mode");
        e.FadeIn = Float(m, "fade_in", 0f, 0f, 60f);
        e.Delay = Float(m, "delay", 0f, 0f, 60f);
        e.Cooldown = Float(m, "cooldown", 0f, 0f, 60f);
        e.StopFade = Float(m, "fade", e.StopFade, 0f, 60f);
        // Compared after the defaults are merged in, so the two values may come from different
        // places: an event that gives only min_distance 100 and inherits a max_distance of 80 is
        // an error. Equal distances pass.
        if (e.MaxDistance < e.MinDistance) Error(m.Node, $"event '{name}': max_distance is below min_distance");

        if (m.Values.TryGetValue("pitch_steps", out var steps))
        {
            // A bad step is reported and becomes 0 rather than being dropped, which leaves the
            // other steps at their places.
            e.PitchSteps = Sequence(steps, "pitch_steps").Select(n => FloatValue(n, "pitch_steps", 0f, -48f, 48f)).ToArray();
        }

        // "sound" and "sounds" may both be given; their names go into one list, with the single
        // one first.
        var soundNodes = new List<YamlNode>();
        if (m.Values.TryGetValue("sound", out var one)) soundNodes.Add(one);
        if (m.Values.TryGetValue("sounds", out var many)) soundNodes.AddRange(Sequence(many, "sounds"));
        foreach (var sn in soundNodes)
        {
            var soundName = Scalar(sn, "sound");
            if (soundName == null) continue;
            // Only names the bank defines reach SoundNames, and each wrong one is reported at its
            // own position in the list.
            if (!bank.Sounds.ContainsKey(soundName)) Error(sn, $"event '{name}' plays sound '{soundName}', which this bank does not define");
            else e.SoundNames.Add(soundName);
        }

        if (m.Values.TryGetValue("stop", out var stopNode))
        {
            // A single name is wrapped in a list so that "stop: wind" and "stop: [wind, rain]"
            // take the same path.
            var list = stopNode is YamlSequenceNode ? Sequence(stopNode, "stop") : [stopNode];
            foreach (var s in list)
            {
                var target = Scalar(s, "stop");
                // Kept by name without a lookup, since an event may stop one that stands further
                // down and has not been read yet.
                if (target != null) e.StopEvents.Add(target);
            }
        }

        // Counts the names written, not those that were found, so an event whose only sound is
        // unknown gets that one error and not this one too.
        if (soundNodes.Count == 0 && e.StopEvents.Count == 0)
            Error(m.Node, $"event '{name}' neither plays a sound nor stops an event");

        if (m.Values.TryGetValue("parameters", out var ps))
        {
            var bindings = new List<ParameterBindingDef>();
            foreach (var pn in Sequence(ps, "parameters"))
            {
                var b = ReadBinding(pn, name);
                if (b != null) bindings.Add(b);
            }
            e.Parameters = bindings.ToArray();
            // Worked out once here from the finished bindings, so that asking whether an event
            // moves its cutoff needs no search through them.
            e.HasCutoff = bindings.Any(b => b.Target == ParameterTarget.Cutoff);
        }
        return e;
    }

    /// <summary>
    /// Null leaves the binding out of the event, and each way to it adds an error first: not a
    /// mapping, no name, or no curve.
    /// </summary>
    private ParameterBindingDef? ReadBinding(YamlNode node, string eventName)
    {
        var m = ReadMap(node, $"parameter of event '{eventName}'", _bindingKeys);
        if (m == null) return null;
        var b = new ParameterBindingDef();
        if (m.Values.TryGetValue("name", out var n)) b.Name = Scalar(n, "name") ?? "";
        // Checked before the id is asked for, so _parameterId is never called with an empty name.
        if (b.Name.Length == 0)
        {
            Error(m.Node, $"a parameter of event '{eventName}' has no name");
            return null;
        }
        b.ParameterId = _parameterId(b.Name);
        b.Target = Choice(m, "target", ParameterTarget.Volume, _targets, "parameter target");
        b.Slew = Float(m, "slew", b.Slew, 0f, 10f);
        b.Default = Float(m, "default", 0f);
        if (!m.Values.TryGetValue("curve", out var curveNode))
        {
            Error(m.Node, $"parameter '{b.Name}' of event '{eventName}' has no curve");
            return null;
        }
        var points = new List<CurvePoint>();
        foreach (var pn in Sequence(curveNode, "curve"))
        {
            var pair = Sequence(pn, "curve point");
            // A point that is not a pair is reported and skipped, and the next one is compared
            // with the last point that was kept.
            if (pair.Count != 2)
            {
                Error(pn, "a curve point is [value, output]");
                continue;
            }
            var x = FloatValue(pair[0], "curve point", 0f);
            var y = FloatValue(pair[1], "curve point", 0f);
            // Evaluate walks the points in order and stops at the first whose X is not below the
            // input, so X has to rise strictly. With [[0, 0], [10, 1]] an input of 5 gives 0.5,
            // and inputs below 0 or above 10 hold the end values 0 and 1.
            if (points.Count > 0 && x <= points[^1].X) Error(pn, "curve points must go up in value");
            points.Add(new CurvePoint(x, y));
        }
        if (points.Count == 0) Error(curveNode, $"parameter '{b.Name}' needs at least one curve point");
        b.Curve = points.ToArray();
        return b;
    }

    // ------------------------------------------------------------------ sounds

    private SoundDef? ReadSound(string name, YamlNode node)
    {
        var what = $"sound '{name}'";
        var m = ReadMap(node, what, _soundKeys);
        if (m == null) return null;
        // Built from the definition without the name, so two names with the same definition get
        // the same key.
        var s = new SoundDef { Name = name, CacheKey = Canonical(node) };
        s.Peak = Float(m, "peak", float.NaN, 0.01f, 1f);
        s.Loudness = Float(m, "loudness", float.NaN, -60f, 0f);
        // A music sound takes its own way out: it gets no layers, notes or length here, and is
        // marked as looping without the length that other loops need.
        if (m.Values.TryGetValue("music", out var musicNode))
        {
            foreach (var k in m.Values.Keys)
            {
                // The fields read further down would be passed over in silence for music, so they
                // are reported instead. Loudness is among them, although it was read above.
                if (k is not ("music" or "peak")) Error(m.Values[k], $"{what} is music; '{k}' belongs inside 'music'");
            }
            s.Music = ReadMusic(musicNode, name);
            s.Loop = true;
            return s;
        }

        ReadPatch(m, s, what);
        if (s.Layers.Count == 0) Error(m.Node, $"{what} has no layers");
        s.Length = Float(m, "length", float.NaN, 0.01f, 120f);
        s.Loop = Bool(m, "loop", false);
        // Has to be read before the notes: each NoteEvent takes a copy of Hold as its gate, and a
        // later change to s.Hold would not reach it.
        s.Hold = Float(m, "hold", float.NaN, 0f, 60f);
        if (s.Loop)
        {
            // Length is also NaN when the given one was out of range, so a loop with a length of 0
            // gets both errors.
            if (float.IsNaN(s.Length)) Error(m.Node, $"{what} loops and needs a 'length'");
            foreach (var l in s.Layers)
            {
                if (l.Wave == Waveform.String) Error(m.Node, $"{what} loops; the string waveform cannot loop");
            }
        }

        var strum = Float(m, "strum", 0f, 0f, 2f);
        // Counts which of the three ways to give a pitch are present, even if their content is
        // bad. All of them are read first, so their own mistakes are reported along with the
        // clash.
        var pitched = 0;
        if (m.Values.TryGetValue("note", out var noteNode))
        {
            pitched++;
            s.Notes.Add(new NoteEvent(0, Note(noteNode, what), s.Hold, 1f));
        }
        if (m.Values.TryGetValue("chord", out var chordNode))
        {
            pitched++;
            var i = 0;
            foreach (var n in Sequence(chordNode, "chord"))
            {
                // Each note starts one strum after the one before: with a strum of 0.05, three
                // notes start at 0, 0.05 and 0.1 seconds. The default of 0 starts them together.
                s.Notes.Add(new NoteEvent(strum * i, Note(n, what), s.Hold, 1f));
                i++;
            }
        }
        if (m.Values.TryGetValue("sequence", out var seqNode))
        {
            pitched++;
            ReadSequence(seqNode, s, what, strum);
        }
        if (pitched > 1) Error(m.Node, $"{what}: give one of 'note', 'chord' or 'sequence'");
        // A sound without a pitch, such as plain noise, still gets one note. Its 440 Hz is what
        // the ratio of a layer without a freq is applied to.
        if (s.Notes.Count == 0) s.Notes.Add(new NoteEvent(0, 440f, s.Hold, 1f));
        return s;
    }

    /// <summary>
    /// Appends the notes of a step sequence to s.Notes. The sound's own hold is not used: a
    /// sequence has a hold field of its own, while strum comes from the sound.
    /// </summary>
    private void ReadSequence(YamlNode node, SoundDef s, string what, float strum)
    {
        var m = ReadMap(node, $"sequence of {what}", _sequenceKeys);
        if (m == null) return;
        var step = Float(m, "step", 0.125f, 0.001f, 10f);
        // Without a hold each note rings through its own attack and decay.
        var hold = Float(m, "hold", float.NaN, 0f, 60f);
        if (!m.Values.TryGetValue("notes", out var notesNode))
        {
            Error(m.Node, $"the sequence of {what} has no notes");
            return;
        }
        // Each entry is one step: a note, notes sounding together ("C5 E5"), or a rest ("-");
        // ":N" at the end makes the entry last N steps and holds its notes that long.
        var index = 0;
        foreach (var entry in Sequence(notesNode, "notes"))
        {
            var text = Scalar(entry, "notes");
            if (text == null) continue;
            var steps = 1;
            // The length is cut off the entry as a whole, after its last colon, so in "C5 E5:2"
            // both notes last two steps.
            var colon = text.LastIndexOf(':');
            if (colon >= 0)
            {
                if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out steps) || steps < 1)
                {
                    Error(entry, $"'{text}': the steps after ':' must be a whole number of at least 1");
                    // A failed parse has set steps to 0, which would keep index from moving on and
                    // put the next entry on top of this one.
                    steps = 1;
                }
                text = text[..colon];
            }
            // With a step of 0.125, "C6:4" without a hold gets a gate of 4 * 0.125 = 0.5. With a
            // hold of 0.1 it gets 0.1 + 3 * 0.125 = 0.475: the hold applies to the last step and
            // the ones before it are filled. NaN stays NaN for a single step without a hold.
            var gate = float.IsNaN(hold) ? (steps == 1 ? float.NaN : steps * step) : hold + (steps - 1) * step;
            // Counts the notes that sound, so a rest or an unknown name in the entry does not push
            // the next note back by a strum.
            var k = 0;
            foreach (var p in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (p == "-") continue;
                if (!MusicTheory.TryParseNote(p, out var midi))
                {
                    Error(entry, $"unknown note '{p}' in the sequence of {what}");
                    continue;
                }
                // The time is worked out from the step number and not added up from entry to
                // entry, so rounding does not build up. Step 3 of 0.125 with a strum of 0.02 puts
                // its second note at 0.375 + 0.02 = 0.395.
                s.Notes.Add(new NoteEvent(index * step + k * strum, MusicTheory.MidiToHz(midi), gate, 1f));
                k++;
            }
            // Moves on for rests as well, which is what makes them silent time: "-:2" leaves two
            // steps empty.
            index += steps;
        }
    }

    /// <summary>
    /// Fills the part a sound and an instrument have in common. SoundDef derives from PatchDef, so
    /// ReadSound passes the sound itself. Having no layers is left for the callers to report.
    /// </summary>
    private void ReadPatch(Map m, PatchDef p, string what)
    {
        p.Gain = Float(m, "gain", 1f, 0f, 16f);
        if (m.Values.TryGetValue("layers", out var layersNode))
        {
            foreach (var ln in Sequence(layersNode, "layers"))
            {
                var layer = ReadLayer(ln, what);
                if (layer != null) p.Layers.Add(layer);
            }
        }
        if (m.Values.TryGetValue("filter", out var f)) p.Filter = ReadFilter(f, what);
        if (m.Values.TryGetValue("echo", out var e)) p.Echo = ReadEcho(e, what);
        if (m.Values.TryGetValue("reverb", out var r)) p.Reverb = ReadReverb(r, what);
    }

    /// <summary>
    /// Reads one instrument of a music piece. Its pitch comes from the piece, so the key list
    /// leaves no room for notes.
    /// </summary>
    private PatchDef? ReadPatchNode(YamlNode node, string what)
    {
        var m = ReadMap(node, what, _patchKeys);
        if (m == null) return null;
        var p = new PatchDef();
        ReadPatch(m, p, what);
        if (p.Layers.Count == 0) Error(m.Node, $"{what} has no layers");
        return p;
    }

    private LayerDef? ReadLayer(YamlNode node, string owner)
    {
        var what = $"layer of {owner}";
        var m = ReadMap(node, what, _layerKeys);
        if (m == null) return null;
        var l = new LayerDef();
        l.Wave = Choice(m, "wave", Waveform.Sine, _waves, "waveform");
        // Without the field Freq stays NaN, and the layer follows the note. A given one is fixed,
        // though SoundDef.Transposed still scales it.
        if (m.Values.TryGetValue("freq", out var fn)) l.Freq = Frequency(fn, "freq");
        l.Ratio = Float(m, "ratio", 1f, 0.001f, 64f);
        l.Detune = Float(m, "detune", 0f, -2400f, 2400f);
        l.Gain = Float(m, "gain", 1f, 0f, 16f);
        l.Duty = Float(m, "duty", 0.5f, 0.01f, 0.99f);
        l.Unison = Int(m, "unison", 1, 1, 8);
        l.Spread = Float(m, "spread", 8f, 0f, 200f);
        l.Delay = Float(m, "delay", 0f, 0f, 30f);
        l.Brightness = Float(m, "brightness", 0.5f, 0f, 1f);
        // Env keeps its default envelope when the field is missing, while the optional parts below
        // stay null, which means the layer does not have them.
        if (m.Values.TryGetValue("env", out var env)) l.Env = ReadEnvelope(env, what);
        if (m.Values.TryGetValue("sweep", out var sw)) l.Sweep = ReadSweep(sw, what);
        if (m.Values.TryGetValue("vibrato", out var vib)) l.Vibrato = ReadLfo(vib, $"vibrato of {what}");
        if (m.Values.TryGetValue("tremolo", out var trem)) l.Tremolo = ReadLfo(trem, $"tremolo of {what}");
        if (m.Values.TryGetValue("fm", out var fm)) l.Fm = ReadFm(fm, what);
        if (m.Values.TryGetValue("filter", out var f)) l.Filter = ReadFilter(f, what);
        return l;
    }

    /// <summary>
    /// Never null, because a layer must have an envelope: a node that cannot be read is reported
    /// and gives the defaults.
    /// </summary>
    private EnvelopeDef ReadEnvelope(YamlNode node, string what)
    {
        var e = new EnvelopeDef();
        if (node is YamlSequenceNode seq)
        {
            // Shorthand: [attack, decay, sustain, release].
            if (seq.Children.Count != 4)
            {
                Error(node, $"the envelope of {what} is [attack, decay, sustain, release]");
                return e;
            }
            // The short form has no keys of its own, so the map form's letters are passed as names
            // and both forms give the same messages.
            e.Attack = FloatValue(seq.Children[0], "a", e.Attack, 0f, 60f);
            e.Decay = FloatValue(seq.Children[1], "d", e.Decay, 0f, 60f);
            e.Sustain = FloatValue(seq.Children[2], "s", e.Sustain, 0f, 1f);
            e.Release = FloatValue(seq.Children[3], "r", e.Release, 0f, 60f);
            return e;
        }
        var m = ReadMap(node, $"envelope of {what}", _envKeys);
        if (m == null) return e;
        // The map form may give only some fields: { d: 1 } changes the decay and keeps an attack
        // of 0.005, a sustain of 0 and a release of 0.1.
        e.Attack = Float(m, "a", e.Attack, 0f, 60f);
        e.Decay = Float(m, "d", e.Decay, 0f, 60f);
        e.Sustain = Float(m, "s", e.Sustain, 0f, 1f);
        e.Release = Float(m, "r", e.Release, 0f, 60f);
        return e;
    }

    /// <summary>
    /// Both ends default to 0 semitones, so a sweep usually gives one of them: { from: 12 } falls
    /// an octave to the note's own pitch. The time cannot be 0.
    /// </summary>
    private SweepDef? ReadSweep(YamlNode node, string what)
    {
        var m = ReadMap(node, $"sweep of {what}", _sweepKeys);
        if (m == null) return null;
        return new SweepDef
        {
            From = Float(m, "from", 0f, -96f, 96f),
            To = Float(m, "to", 0f, -96f, 96f),
            Time = Float(m, "time", 0.1f, 0.001f, 60f),
            Delay = Float(m, "delay", 0f, 0f, 60f),
        };
    }

    /// <summary>
    /// Shared by vibrato, tremolo and the filter's wobble, whose depths are in cents, a fraction
    /// and octaves. A change to the range here reaches all three; its top, 4800, is four octaves in
    /// cents.
    /// </summary>
    private LfoDef? ReadLfo(YamlNode node, string what)
    {
        var m = ReadMap(node, what, _lfoKeys);
        if (m == null) return null;
        return new LfoDef { Rate = Float(m, "rate", 5f, 0.001f, 200f), Depth = Float(m, "depth", 0f, 0f, 4800f) };
    }

    private FmDef? ReadFm(YamlNode node, string what)
    {
        var m = ReadMap(node, $"fm of {what}", _fmKeys);
        if (m == null) return null;
        var fm = new FmDef
        {
            Ratio = Float(m, "ratio", 2f, 0.001f, 64f),
            Index = Float(m, "index", 1f, 0f, 50f),
            Time = Float(m, "time", 0.3f, 0.001f, 60f),
        };
        // Set after the initialiser because its default is the index just read: { index: 3 } gives
        // an end of 3, so the index stays still, while { index: 3, to: 0 } lets it fall to 0.
        fm.IndexEnd = Float(m, "to", fm.Index, 0f, 50f);
        return fm;
    }

    private static readonly Dictionary<string, FilterKind> _filterKinds = new(StringComparer.Ordinal)
    {
        ["lowpass"] = FilterKind.Lowpass, ["highpass"] = FilterKind.Highpass, ["bandpass"] = FilterKind.Bandpass,
    };

    /// <summary>
    /// Used for the filter of a whole patch and for that of a single layer. To stays NaN when it is
    /// left out or bad, which keeps the cutoff from moving.
    /// </summary>
    private FilterDef? ReadFilter(YamlNode node, string what)
    {
        var m = ReadMap(node, $"filter of {what}", _filterKeys);
        if (m == null) return null;
        var f = new FilterDef
        {
            Kind = Choice(m, "type", FilterKind.Lowpass, _filterKinds, "filter type"),
            Cutoff = Float(m, "cutoff", 2000f, 10f, 20000f),
            Q = Float(m, "q", 0.707f, 0.1f, 30f),
            To = Float(m, "to", float.NaN, 10f, 20000f),
            Time = Float(m, "time", 0.3f, 0.001f, 60f),
            Delay = Float(m, "delay", 0f, 0f, 60f),
        };
        if (m.Values.TryGetValue("lfo", out var lfo)) f.Lfo = ReadLfo(lfo, $"lfo of the filter of {what}");
        return f;
    }

    /// <summary>
    /// Feedback stops at 0.95 because repeats fed back at full strength would not fade. At 0.95 the
    /// tenth pass is still at about 0.6 of the first, so high values already give long tails.
    /// </summary>
    private EchoDef? ReadEcho(YamlNode node, string what)
    {
        var m = ReadMap(node, $"echo of {what}", _echoKeys);
        if (m == null) return null;
        return new EchoDef
        {
            Delay = Float(m, "delay", 0.25f, 0.001f, 4f),
            Feedback = Float(m, "feedback", 0.35f, 0f, 0.95f),
            Mix = Float(m, "mix", 0.3f, 0f, 1f),
            Damp = Float(m, "damp", 0.3f, 0f, 1f),
        };
    }

    /// <summary>
    /// Reads the reverb of a patch and also the room of a music piece, with the same ranges for
    /// both.
    /// </summary>
    private ReverbDef? ReadReverb(YamlNode node, string what)
    {
        var m = ReadMap(node, $"reverb of {what}", _reverbKeys);
        if (m == null) return null;
        return new ReverbDef
        {
            Size = Float(m, "size", 0.6f, 0f, 1f),
            Damp = Float(m, "damp", 0.4f, 0f, 1f),
            Mix = Float(m, "mix", 0.25f, 0f, 1f),
        };
    }

    // ------------------------------------------------------------------ music

    private MusicDef? ReadMusic(YamlNode node, string name)
    {
        var what = $"music of sound '{name}'";
        var m = ReadMap(node, what, _musicKeys);
        if (m == null) return null;
        var music = new MusicDef
        {
            Tempo = Float(m, "tempo", 76f, 30f, 240f),
            ChordBars = Int(m, "chord_bars", 2, 1, 16),
            Seed = Int(m, "seed", 1),
            Gain = Float(m, "gain", 1f, 0f, 16f),
        };
        if (m.Values.TryGetValue("key", out var keyNode))
        {
            var key = Scalar(keyNode, "key");
            // The parsed key goes straight into the field through the out parameter, so after a
            // failed parse the field may no longer hold its default. The error keeps such a piece
            // from being used.
            if (key != null && !MusicTheory.TryParsePitchClass(key, out music.KeyPitchClass))
                Error(keyNode, $"unknown key '{key}' in {what} (C, F#, Bb, ...)");
        }
        // The mode has to be known before the progression, since the number of its notes is the
        // highest degree a chord may have: a mode of five notes takes 1 to 5.
        music.Mode = Choice(m, "mode", MusicTheory.Lydian, MusicTheory.Modes, "mode");
        if (m.Values.TryGetValue("progression", out var progNode))
        {
            var degrees = new List<int>();
            foreach (var dn in Sequence(progNode, "progression"))
            {
                var text = Scalar(dn, "progression");
                if (text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) && d >= 1 && d <= music.Mode.Length)
                    degrees.Add(d);
                else Error(dn, $"a chord of the progression is a scale degree from 1 to {music.Mode.Length}, not '{text}'");
            }
            // Also reached when each degree was bad, or when the field was not a list, and then
            // adds to the errors given for those.
            if (degrees.Count == 0) Error(progNode, $"the progression of {what} is empty");
            else music.Progression = degrees.ToArray();
        }
        if (m.Values.TryGetValue("pad", out var pad)) music.Pad = ReadPatchNode(pad, $"pad of {what}");
        if (m.Values.TryGetValue("bass", out var bass)) music.Bass = ReadPatchNode(bass, $"bass of {what}");
        if (m.Values.TryGetValue("melody", out var mel)) music.Melody = ReadPatchNode(mel, $"melody of {what}");
        if (m.Values.TryGetValue("bells", out var bells)) music.Bells = ReadPatchNode(bells, $"bells of {what}");
        if (m.Values.TryGetValue("reverb", out var rev)) music.Reverb = ReadReverb(rev, what);
        // An instrument that could not be read is null as well, so a pad that is not a mapping
        // leads to this error too if there is no melody.
        if (music.Pad == null && music.Melody == null) Error(m.Node, $"{what} needs at least a pad or a melody");
        return music;
    }

    // ------------------------------------------------------------------ cache key

    private static string Canonical(YamlNode node)
    {
        // Writes the definition out as one string in a fixed form. Layout and comments in the file
        // do not reach it, so they do not change a sound's key.
        var sb = new StringBuilder();
        Write(node, sb);
        return sb.ToString();

        static void Write(YamlNode n, StringBuilder sb)
        {
            switch (n)
            {
                case YamlScalarNode s:
                    // The text is used as written and not as a number, so 0.5 and 0.50 give
                    // different keys for what is the same sound. The quotes mark where a value
                    // begins and ends.
                    sb.Append('"').Append(s.Value).Append('"');
                    break;
                case YamlSequenceNode q:
                    sb.Append('[');
                    // Items keep the order of the file, because it has meaning here: [0.1, 0.2, 0,
                    // 1] is another envelope than [0.2, 0.1, 0, 1].
                    foreach (var c in q.Children) { Write(c, sb); sb.Append(','); }
                    sb.Append(']');
                    break;
                case YamlMappingNode map:
                    sb.Append('{');
                    // Fields are sorted by name because their order has no meaning: { gain: 2,
                    // echo: x } and { echo: x, gain: 2 } both become {"echo":"x","gain":"2",}.
                    // Ordinal comparison keeps the result the same under every culture.
                    foreach (var (k, v) in map.Children.OrderBy(p => (p.Key as YamlScalarNode)?.Value, StringComparer.Ordinal))
                    {
                        Write(k, sb);
                        sb.Append(':');
                        Write(v, sb);
                        sb.Append(',');
                    }
                    sb.Append('}');
                    break;
            }
        }
    }
}
