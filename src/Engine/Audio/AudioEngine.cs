using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace LittlePlanets.Engine;

/// <summary>
/// The game's audio: banks of synthesised sounds, events posted by name on scene objects,
/// real-time parameters and the mixer. All calls come from the main thread; the desktop output
/// pulls stereo frames through <see cref="Render"/> on that thread too. Without an output the
/// frame clock advances the playing sounds, so one-shots still end and limits still hold.
/// </summary>
public sealed partial class AudioEngine : EngineSystem
{
    public const int SampleRate = Synth.SampleRate;
    public const string MusicVolumeParameter = "Player_MUS_Adjust";
    public const string EffectsVolumeParameter = "Player_SFX_Adjust";

    // Rendered sounds by the structure of their definition: reloading a bank costs nothing.
    private static readonly ConcurrentDictionary<string, float[]> _renderCache = new(StringComparer.Ordinal);

    private readonly Dictionary<string, BankDef> _banks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EventDef> _events = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedEvents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _parameterIds = new(StringComparer.Ordinal);
    private readonly List<float> _globalParameters = new();
    private readonly Dictionary<SceneObject, Dictionary<int, float>> _objectParameters = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(EventDef, SceneObject?), long> _lastPosted = new();
    private readonly float[] _busVolumes = [1f, 1f, 1f];
    private readonly int _musicVolumeId;
    private readonly int _effectsVolumeId;
    private List<string> _lastErrors = new();
    private double _pendingFrames;
    private uint _nextPlayingId;

    public AudioEngine()
    {
        _musicVolumeId = ParameterId(MusicVolumeParameter);
        _effectsVolumeId = ParameterId(EffectsVolumeParameter);
        _globalParameters[_musicVolumeId] = 100f;
        _globalParameters[_effectsVolumeId] = 100f;
        _voices = new Voice[MaxVoices];
        for (var i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
    }

    /// <summary>Steps after the other systems, so the frame clock sees the frame's posts and stops.</summary>
    public override int Order => 100;

    /// <summary>Folder that <see cref="LoadBank(string)"/> reads NAME.yaml from.</summary>
    public string BaseFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "audio");

    /// <summary>Overall volume, 0..1, on top of the player's music and effects settings.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The object sounds are heard from; the main camera when not set.</summary>
    public SceneObject? Listener { get; set; }

    /// <summary>
    /// True while an output device pulls frames through <see cref="Render"/>; the frame clock
    /// then leaves the voices alone.
    /// </summary>
    public bool ClockedByOutput { get; set; }

    /// <summary>Problems found by the last bank load, as "file:line:column: message".</summary>
    public IReadOnlyList<string> LastBankErrors => _lastErrors;

    public IEnumerable<string> LoadedBanks => _banks.Keys;
    public IEnumerable<string> EventNames => _events.Keys;
    public bool HasEvent(string eventName) => _events.ContainsKey(eventName);

    public void SetBusVolume(AudioBus bus, float volume) => _busVolumes[(int)bus] = Math.Clamp(volume, 0f, 4f);
    public float GetBusVolume(AudioBus bus) => _busVolumes[(int)bus];

    // ------------------------------------------------------------------ banks

    /// <summary>Loads BaseFolder/NAME.yaml. A bank with any error is logged line by line and not loaded.</summary>
    public AudioResult LoadBank(string name) => LoadBank(name, out _);

    public AudioResult LoadBank(string name, out uint bankId)
    {
        bankId = 0;
        if (name.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) name = Uri.UnescapeDataString(name["file://".Length..]);
        var file = name.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) ? name : name + ".yaml";
        var path = Path.IsPathRooted(file) ? file : Path.Combine(BaseFolder, file);
        var bankName = Path.GetFileNameWithoutExtension(file);
        if (_banks.ContainsKey(bankName))
        {
            bankId = BankId(bankName);
            return AudioResult.BankAlreadyLoaded;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _lastErrors = [$"{path}: {e.Message}"];
            Log.Error($"sound bank '{bankName}' could not be read from {path}: {e.Message}");
            return AudioResult.FileNotFound;
        }
        return Load(text, path, bankName, out bankId);
    }

    /// <summary>Loads a bank held in memory (UTF-8 YAML). <paramref name="sourceName"/> names it in messages and, without a "bank:" field, names the bank.</summary>
    public AudioResult LoadBankFromMemory(ReadOnlySpan<byte> data, out uint bankId, string sourceName = "memory")
    {
        var text = Encoding.UTF8.GetString(data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? data[3..] : data);
        return LoadBankFromMemory(text, out bankId, sourceName);
    }

    public AudioResult LoadBankFromMemory(string yaml, out uint bankId, string sourceName = "memory") =>
        Load(yaml, sourceName, Path.GetFileNameWithoutExtension(sourceName), out bankId);

    public bool IsBankLoaded(string name) => _banks.ContainsKey(name);

    /// <summary>
    /// Folder where rendered sounds are kept between runs, so later starts skip the synthesis;
    /// null keeps them in memory only. Entries are tied to this build of the engine.
    /// </summary>
    public string? CacheFolder { get; set; }

    /// <summary>
    /// With a <see cref="CacheFolder"/>, a bank whose sounds are not in memory yet gets them on a
    /// worker thread, read from the cache or synthesised when the cache is cold: its events exist at
    /// once, and what is posted meanwhile waits for its sounds (a loop always starts then, a
    /// one-shot only if it is still fresh). Off, a load returns with every sound ready.
    /// </summary>
    public bool LoadSoundsInBackground { get; set; }

    /// <summary>A one-shot posted before its sounds were ready still plays if they come within this many seconds.</summary>
    public const double LateOneShotSeconds = 0.5;

    /// <summary>The sounds a bank needs: its named ones first, then each stepped event's steps at their pitches.</summary>
    private sealed class BankSounds(BankDef bank, SoundDef[] sounds, int named, List<(EventDef Event, int Step, int Sound, int Index)> stepped)
    {
        public readonly BankDef Bank = bank;
        public readonly SoundDef[] Sounds = sounds;
        public readonly int Named = named;

        /// <summary>Hands the rendered sounds (in the order of <see cref="Sounds"/>) to the bank's events.</summary>
        public void Attach(float[][] rendered)
        {
            var pcm = new Dictionary<string, float[]>(StringComparer.Ordinal);
            for (var i = 0; i < Named; i++) pcm[Sounds[i].Name] = rendered[i];
            foreach (var group in stepped.GroupBy(x => x.Event))
            {
                var e = group.Key;
                e.StepSounds = new float[e.PitchSteps.Length][][];
                for (var step = 0; step < e.StepSounds.Length; step++) e.StepSounds[step] = new float[e.SoundNames.Count][];
                foreach (var x in group) e.StepSounds[x.Step][x.Sound] = rendered[x.Index];
            }
            foreach (var e in Bank.Events.Values)
            {
                e.Sounds = e.SoundNames.Select(n => pcm[n]).ToArray();
                e.Pending = false;
            }
        }
    }

    private sealed class PendingBank(BankSounds sounds, Task<float[][]> rendering, Stopwatch clock)
    {
        public readonly BankSounds Sounds = sounds;
        public BankDef Bank => Sounds.Bank;
        public readonly Task<float[][]> Rendering = rendering;
        public readonly Stopwatch Clock = clock;
    }

    private sealed class DeferredPost(EventDef e, SceneObject? obj, uint id, long postedAt)
    {
        public readonly EventDef Event = e;
        public readonly SceneObject? Object = obj;
        public readonly uint Id = id;
        public readonly long PostedAt = postedAt;
    }

    private readonly List<PendingBank> _pendingBanks = new();
    private readonly List<DeferredPost> _deferred = new();

    /// <summary>True while some bank's sounds are still being read or synthesised.</summary>
    public bool IsLoadingSounds => _pendingBanks.Count > 0;

    /// <summary>Waits for every bank whose sounds are still coming and plays what was posted meanwhile.</summary>
    public void FinishLoading()
    {
        foreach (var p in _pendingBanks) ((IAsyncResult)p.Rendering).AsyncWaitHandle.WaitOne();
        CompletePendingBanks();
    }

    private void CompletePendingBanks()
    {
        for (var i = 0; i < _pendingBanks.Count; i++)
        {
            var p = _pendingBanks[i];
            if (!p.Rendering.IsCompleted) continue;
            _pendingBanks.RemoveAt(i--);
            float[][] rendered;
            if (p.Rendering.IsFaulted)
            {
                Log.Error($"the sounds of bank '{p.Bank.Name}' could not be made: {p.Rendering.Exception?.GetBaseException().Message}");
                rendered = p.Sounds.Sounds.Select(_ => Array.Empty<float>()).ToArray();
            }
            else
            {
                rendered = p.Rendering.Result;
            }
            p.Sounds.Attach(rendered);
            Log.Info($"sound bank '{p.Bank.Name}' ready: {p.Sounds.Named} sounds in {p.Clock.Elapsed.TotalSeconds:0.00} s");
        }
        if (_deferred.Count == 0) return;
        var now = Stopwatch.GetTimestamp();
        for (var i = 0; i < _deferred.Count; i++)
        {
            var d = _deferred[i];
            if (d.Event.Pending) continue;
            _deferred.RemoveAt(i--);
            var fresh = (now - d.PostedAt) / (double)Stopwatch.Frequency <= LateOneShotSeconds;
            if ((d.Event.Loop || fresh) && d.Object is not { IsDestroyed: true } && _events.TryGetValue(d.Event.Name, out var e) && e == d.Event)
                PostEvent(e, d.Object, d.Id);
        }
    }

    private static string CachePath(SoundDef sound, string folder)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in _buildStamp + sound.CacheKey) hash = (hash ^ c) * 1099511628211UL;
        return Path.Combine(folder, $"{hash:x16}.pcm");
    }

    /// <param name="threads">At most this many at once; -1 uses every core.</param>
    private static float[][] RenderAll(SoundDef[] sounds, string? cacheFolder, int threads = -1)
    {
        var rendered = new float[sounds.Length][];
        Parallel.For(0, sounds.Length, new ParallelOptions { MaxDegreeOfParallelism = threads },
            i => rendered[i] = _renderCache.GetOrAdd(sounds[i].CacheKey, _ => RenderOrRead(sounds[i], cacheFolder)));
        return rendered;
    }

    // Behind the game, the sounds leave most cores to the frame and the software renderer.
    private static int BackgroundThreads => Math.Max(1, Environment.ProcessorCount / 4);

    private static readonly string _buildStamp = typeof(AudioEngine).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    private static float[] RenderOrRead(SoundDef sound, string? folder)
    {
        if (folder == null) return Synth.Render(sound);
        var path = CachePath(sound, folder);
        try
        {
            if (File.Exists(path))
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length > 0 && bytes.Length % 4 == 0)
                {
                    var cached = new float[bytes.Length / 4];
                    Buffer.BlockCopy(bytes, 0, cached, 0, bytes.Length);
                    return cached;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: render it again below.
        }
        var pcm = Synth.Render(sound);
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = new byte[pcm.Length * 4];
            Buffer.BlockCopy(pcm, 0, bytes, 0, bytes.Length);
            var temp = path + "." + Environment.CurrentManagedThreadId + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only costs time on the next start.
        }
        return pcm;
    }

    /// <summary>The identifier a bank of this name gets: stable across runs.</summary>
    public static uint BankId(string name)
    {
        var h = SynthRandom.Hash(name);
        return h == 0 ? 1u : h;
    }

    public AudioResult UnloadBank(string name)
    {
        if (!_banks.Remove(name, out var bank)) return AudioResult.BankNotLoaded;
        _pendingBanks.RemoveAll(p => p.Bank == bank);
        _deferred.RemoveAll(d => d.Event.Bank == bank.Name);
        foreach (var v in _voices)
        {
            if (v.Active && v.Event.Bank == bank.Name) Kill(v);
        }
        foreach (var e in bank.Events.Values)
        {
            if (_events.TryGetValue(e.Name, out var registered) && registered == e) _events.Remove(e.Name);
        }
        foreach (var key in _lastPosted.Keys.Where(k => k.Item1.Bank == bank.Name).ToList()) _lastPosted.Remove(key);
        Log.Info($"sound bank '{name}' unloaded");
        return AudioResult.Success;
    }

    public AudioResult UnloadBank(uint bankId)
    {
        foreach (var name in _banks.Keys)
        {
            if (BankId(name) == bankId) return UnloadBank(name);
        }
        return AudioResult.BankNotLoaded;
    }

    private AudioResult Load(string text, string source, string fallbackName, out uint bankId)
    {
        bankId = 0;
        var clock = Stopwatch.StartNew();
        var bank = AudioBankReader.Read(text, source, ParameterId, out var errors);
        _lastErrors = errors;
        if (bank == null)
        {
            foreach (var e in errors) Log.Error(e);
            Log.Error($"sound bank {source} has {errors.Count} error(s) and was not loaded");
            return AudioResult.InvalidBank;
        }
        if (bank.Name.Length == 0) bank.Name = fallbackName;
        bankId = BankId(bank.Name);
        if (_banks.ContainsKey(bank.Name)) return AudioResult.BankAlreadyLoaded;

        var sounds = bank.Sounds.Values.ToList();
        var named = sounds.Count;
        // Stepped events play each step synthesised at its pitch: resampling a bright sound up aliases.
        var stepped = new List<(EventDef Event, int Step, int Sound, int Index)>();
        foreach (var e in bank.Events.Values)
        {
            if (e.PitchSteps.Length == 0 || e.SoundNames.Any(n => bank.Sounds[n].Music != null)) continue;
            for (var step = 0; step < e.PitchSteps.Length; step++)
            {
                for (var k = 0; k < e.SoundNames.Count; k++)
                {
                    stepped.Add((e, step, k, sounds.Count));
                    sounds.Add(bank.Sounds[e.SoundNames[k]].Transposed(e.PitchSteps[step]));
                }
            }
        }
        var all = sounds.ToArray();
        var made = new BankSounds(bank, all, named, stepped);
        var cacheFolder = CacheFolder;
        var background = LoadSoundsInBackground && cacheFolder != null && !all.All(x => _renderCache.ContainsKey(x.CacheKey));
        if (background)
        {
            // Reading, let alone synthesising, sixty sounds is frames' worth of work: the game draws meanwhile.
            foreach (var e in bank.Events.Values) e.Pending = true;
            _pendingBanks.Add(new PendingBank(made, Task.Run(() => RenderAll(all, cacheFolder, BackgroundThreads)), clock));
        }
        else
        {
            made.Attach(RenderAll(all, cacheFolder));
        }

        foreach (var e in bank.Events.Values)
        {
            e.Bank = bank.Name;
            if (_events.TryGetValue(e.Name, out var other))
            {
                Log.Warning($"audio event '{e.Name}' of bank '{bank.Name}' is already defined by bank '{other.Bank}'; keeping the first");
                continue;
            }
            _events[e.Name] = e;
            _warnedEvents.Remove(e.Name);
        }
        _banks[bank.Name] = bank;
        Log.Info(background
            ? $"sound bank '{bank.Name}' loaded: {bank.Events.Count} events, its {named} sounds on their way"
            : $"sound bank '{bank.Name}' loaded: {named} sounds, {bank.Events.Count} events in {clock.Elapsed.TotalSeconds:0.00} s");
        return AudioResult.Success;
    }

    // ------------------------------------------------------------------ parameters

    internal int ParameterId(string name)
    {
        if (_parameterIds.TryGetValue(name, out var id)) return id;
        id = _globalParameters.Count;
        _parameterIds[name] = id;
        _globalParameters.Add(float.NaN);
        return id;
    }

    /// <summary>Sets a real-time parameter globally (<paramref name="obj"/> null) or for the sounds of one object.</summary>
    public void SetParameter(string name, float value, SceneObject? obj = null)
    {
        if (!float.IsFinite(value)) return;
        var id = ParameterId(name);
        if (obj == null)
        {
            _globalParameters[id] = value;
            return;
        }
        if (obj.IsDestroyed) return;
        if (!_objectParameters.TryGetValue(obj, out var values)) _objectParameters[obj] = values = new Dictionary<int, float>();
        values[id] = value;
    }

    /// <summary>The object's own value, else the global one, else 0.</summary>
    public float GetParameter(string name, SceneObject? obj = null)
    {
        if (!_parameterIds.TryGetValue(name, out var id)) return 0f;
        var v = ParameterValue(id, obj, float.NaN);
        return float.IsNaN(v) ? 0f : v;
    }

    private float ParameterValue(int id, SceneObject? obj, float fallback)
    {
        if (obj != null && _objectParameters.TryGetValue(obj, out var values) && values.TryGetValue(id, out var own)) return own;
        var g = _globalParameters[id];
        return float.IsNaN(g) ? fallback : g;
    }

    /// <summary>The player's setting (0..100) as a gain: a squared taper, so half way sounds half as loud.</summary>
    private float SettingGain(int id)
    {
        var v = Math.Clamp(ParameterValue(id, null, 100f), 0f, 100f) / 100f;
        return v * v;
    }

    // ------------------------------------------------------------------ events

    /// <summary>
    /// Plays the event on <paramref name="obj"/> (positioned there when the event is 3D; null plays
    /// it unpositioned). Returns the playing id, or 0 when nothing was started.
    /// </summary>
    public uint Post(string eventName, SceneObject? obj = null)
    {
        if (!_events.TryGetValue(eventName, out var e))
        {
            if (_warnedEvents.Add(eventName)) Log.Warning($"audio event '{eventName}' is not in any loaded sound bank", obj);
            return 0;
        }
        if (obj is { IsDestroyed: true }) return 0;
        return PostEvent(e, obj, 0);
    }

    /// <summary>Plays a known event under <paramref name="reservedId"/>, or a new id when 0.</summary>
    private uint PostEvent(EventDef e, SceneObject? obj, uint reservedId)
    {
        if (e.Pending)
        {
            var id = NextId();
            _deferred.Add(new DeferredPost(e, obj, id, Stopwatch.GetTimestamp()));
            return id;
        }
        foreach (var target in e.StopEvents) StopEvent(target, obj, e.StopFade);
        if (e.Sounds.Length == 0) return reservedId != 0 ? reservedId : NextId();

        if (e.Cooldown > 0)
        {
            var key = (e, obj);
            if (_lastPosted.TryGetValue(key, out var last) && _clock - last < e.Cooldown * SampleRate) return 0;
            _lastPosted[key] = _clock;
        }

        if (!MakeRoomFor(e)) return 0;
        var voice = AllocateVoice(e.Priority);
        if (voice == null) return 0;

        var pick = 0;
        if (e.Sounds.Length > 1)
        {
            // Never the same variation twice in a row.
            pick = _random.Next(e.Sounds.Length - 1);
            if (pick >= e.LastSound && e.LastSound >= 0) pick++;
        }
        e.LastSound = pick;

        var semitones = e.Pitch + (e.PitchRandom > 0 ? _random.NextSigned() * e.PitchRandom : 0f);
        var sound = e.Sounds[pick];
        if (e.PitchSteps.Length > 0)
        {
            var step = Math.Min(e.StepIndex, e.PitchSteps.Length - 1);
            if (e.StepSounds.Length > 0) sound = e.StepSounds[step][pick];
            else semitones += e.PitchSteps[step];
            e.StepIndex++;
        }
        var gain = e.Volume * (e.VolumeRandom > 0 ? 1f + _random.NextSigned() * e.VolumeRandom : 1f);
        StartVoice(voice, e, sound, obj, gain, semitones, reservedId != 0 ? reservedId : NextId());
        return voice.Id;
    }

    /// <summary>
    /// Plays mono samples at <see cref="SampleRate"/> unpositioned on a bus (a movie's soundtrack),
    /// under the bus and player volumes like any event. Returns the playing id, or 0.
    /// </summary>
    public uint PlaySamples(float[] pcm, AudioBus bus = AudioBus.Music, float volume = 1f, string name = "samples")
    {
        if (pcm.Length == 0) return 0;
        var e = new EventDef { Name = name, Bus = bus, Volume = volume, Spatial = false, Priority = 100, MaxInstances = 1 };
        var voice = AllocateVoice(e.Priority);
        if (voice == null) return 0;
        StartVoice(voice, e, pcm, null, volume, 0f, NextId());
        return voice.Id;
    }

    private uint NextId()
    {
        _nextPlayingId++;
        if (_nextPlayingId == 0) _nextPlayingId = 1;
        return _nextPlayingId;
    }

    /// <summary>Stops one playing sound, fading it out over <paramref name="fadeSeconds"/>.</summary>
    public void Stop(uint playingId, float fadeSeconds = 0f)
    {
        if (playingId == 0) return;
        if (_deferred.Count > 0) DropDeferredId(playingId);
        foreach (var v in _voices)
        {
            if (v.Active && v.Id == playingId) BeginStop(v, fadeSeconds);
        }
    }

    /// <summary>Stops every sound on the object, or every sound at all when <paramref name="obj"/> is null.</summary>
    public void StopAll(SceneObject? obj = null, float fadeSeconds = 0f)
    {
        if (_deferred.Count > 0) DropDeferredOn(obj);
        foreach (var v in _voices)
        {
            if (v.Active && (obj == null || v.Owner == obj)) BeginStop(v, fadeSeconds);
        }
    }

    /// <summary>Stops the sounds of one event on the object, or on every object when <paramref name="obj"/> is null.</summary>
    public void StopEvent(string eventName, SceneObject? obj = null, float fadeSeconds = 0f)
    {
        if (_deferred.Count > 0) DropDeferredEvent(eventName, obj);
        foreach (var v in _voices)
        {
            if (v.Active && v.Event.Name == eventName && (obj == null || v.Owner == obj)) BeginStop(v, fadeSeconds);
        }
    }

    // Apart from the stops: a lambda's captures are allocated on entry to the method holding it, used
    // or not, and a car posts a stop each time it halts.
    private void DropDeferredId(uint playingId) => _deferred.RemoveAll(d => d.Id == playingId);

    private void DropDeferredOn(SceneObject? obj) => _deferred.RemoveAll(d => obj == null || d.Object == obj);

    private void DropDeferredEvent(string eventName, SceneObject? obj) =>
        _deferred.RemoveAll(d => d.Event.Name == eventName && (obj == null || d.Object == obj));

    /// <summary>True while the sound still sounds (its fade-out included).</summary>
    public bool IsPlaying(uint playingId)
    {
        if (playingId == 0) return false;
        foreach (var d in _deferred)
        {
            if (d.Id == playingId) return true;
        }
        foreach (var v in _voices)
        {
            if (v.Active && v.Id == playingId) return true;
        }
        return false;
    }

    /// <summary>Starts every stepped event (the rising house chimes) from its first step again.</summary>
    public void ResetEventSteps()
    {
        foreach (var e in _events.Values) e.StepIndex = 0;
    }

    // ------------------------------------------------------------------ frame hooks

    protected internal override void OnFrameEnd()
    {
        if (_pendingBanks.Count > 0 || _deferred.Count > 0) CompletePendingBanks();
        if (ClockedByOutput)
        {
            _pendingFrames = 0;
            return;
        }
        _pendingFrames += Runtime.Time.UnscaledDeltaTime * (double)SampleRate;
        var frames = (int)_pendingFrames;
        if (frames <= 0) return;
        _pendingFrames -= frames;
        Advance(frames);
    }

    protected internal override void OnObjectDestroyed(SceneObject obj)
    {
        _objectParameters.Remove(obj);
        foreach (var v in _voices)
        {
            if (!v.Active || v.Owner != obj) continue;
            // One-shots finish where the object was; loops have no one left to stop them.
            v.LastPosition = obj.Transform.Position;
            v.Owner = null;
            v.OwnerGone = true;
            if (v.Loop) BeginStop(v, 0.15f);
        }
        if (_lastPosted.Count > 0)
        {
            foreach (var key in _lastPosted.Keys.Where(k => k.Item2 == obj).ToList()) _lastPosted.Remove(key);
        }
    }

    protected internal override void OnSceneUnloaded(Scene scene) => ResetEventSteps();

    protected internal override void OnShutdown()
    {
        _deferred.Clear();
        foreach (var v in _voices) v.Active = false;
        _objectParameters.Clear();
    }
}
