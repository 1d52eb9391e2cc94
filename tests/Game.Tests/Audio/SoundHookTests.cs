/*
 * Checks sound bank loading and the components that post sound events, using a headless host and a
 * temporary folder with one small bank in it. RunLoad steps a loader's routine by hand until it
 * ends. For the components, RecordPosts sets a hook that adds each posted name to _posted, and the
 * tests compare that list with the expected order. The hook is static and would outlive the test,
 * so Dispose clears it along with the scenes, the host and the folder.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Tests.Flow;
namespace LittlePlanets.Game.Tests.Audio;

/// <summary>Stands in for the scene manager's unload notice.</summary>
internal sealed class UnloadNotice : Component, ISceneUnloadNotice
{
    public event Action? onSceneUnLoadStarted;
    /// <summary>
    /// Lets a test raise the notice at a moment it chooses; with no subscriber nothing happens.
    /// </summary>
    public void Raise() => onSceneUnLoadStarted?.Invoke();
}

/// <summary>Bank loading through memory, and the small components that post sounds.</summary>
public sealed class SoundHookTests : IDisposable
{
    private const string TinyBank = """
        bank: Tiny
        sounds:
          beep: { note: A4, layers: [ { wave: sine, env: [0.002, 0.05, 0, 0.01] } ] }
        events:
          Play_Beep: { sound: beep, spatial: 2d }
        """;

    private readonly HeadlessHost _host = new();
    private readonly Scene _scene = new("Hooks");
    /// <summary>
    /// The new GUID gives each test instance its own folder, so Dispose can delete it whole without
    /// touching another test's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lp-banks-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _posted = new();

    public SoundHookTests()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "Tiny.yaml"), TinyBank);
        _host.Runtime.Audio.BaseFolder = _folder;
        _host.Runtime.AttachScene(_scene);
    }

    public void Dispose()
    {
        // Cleared first, so that sounds posted while the scenes are taken down are no longer
        // recorded.
        AudioEventReference.PostHook = null;
        // ToList takes a copy, so detaching a scene cannot disturb the loop.
        foreach (var scene in _host.Runtime.LoadedScenes.ToList()) _host.Runtime.DetachScene(scene);
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Recording starts with this call; events posted earlier are not in the list.
    /// </summary>
    private void RecordPosts() => AudioEventReference.PostHook = (name, _) => _posted.Add(name);

    private SoundBankLoader RunLoad(string name)
    {
        var loader = new SoundBankLoader(_host.Runtime.Audio, name);
        var routine = loader.LoadBank();
        var frames = 0;
        // Steps the routine without running host frames. The short sleep lets time pass between
        // steps, and the limit of 5000 turns a load that hangs into a failed test.
        while (routine.MoveNext())
        {
            Thread.Sleep(1);
            Assert.True(++frames < 5000, "the bank load never finished");
        }
        return loader;
    }

    /// <summary>
    /// The placeholder {0} is filled in by the test, because this static data cannot see the
    /// instance's folder. "Tiny" gains the .yaml ending, "Other.yaml" keeps the one it has, and a
    /// full file URL comes back unchanged.
    /// </summary>
    public static TheoryData<string, string> BankPaths => new()
    {
        { "Tiny", "file://{0}/Tiny.yaml" },
        { "Other.yaml", "file://{0}/Other.yaml" },
        { "file:///elsewhere/Named.yaml", "file:///elsewhere/Named.yaml" },
    };

    [Theory]
    [MemberData(nameof(BankPaths))]
    public void A_bank_path_is_a_file_url_under_the_base_folder_unless_it_already_is_one(string path, string expected)
    {
        var loader = new SoundBankLoader(_host.Runtime.Audio, path);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, _folder), loader.BankPath);
    }

    [Fact]
    public void A_bank_loads_from_memory_and_keeps_its_bytes_until_the_engine_lets_it_go()
    {
        var loader = RunLoad("Tiny");
        Assert.Equal(AudioResult.Success, loader.Result);
        Assert.Equal(AudioEngine.BankId("Tiny"), loader.BankID);
        Assert.Equal((uint)new FileInfo(Path.Combine(_folder, "Tiny.yaml")).Length, loader.InMemoryBankSize);
        Assert.True(_host.Runtime.Audio.HasEvent("Play_Beep"));

        // Unloaded behind the loader's back: the engine refuses, so the bytes stay held.
        Assert.Equal(AudioResult.Success, _host.Runtime.Audio.UnloadBank("Tiny"));
        loader.UnloadBank();
        Assert.True(loader.IsInMemory);

        // A second load shows the ordinary path: the engine accepts the unload, so the bytes are
        // released and the event is gone.
        var again = RunLoad("Tiny");
        again.UnloadBank();
        Assert.False(again.IsInMemory);
        Assert.False(_host.Runtime.Audio.HasEvent("Play_Beep"));
    }

    [Fact]
    public void An_unknown_bank_name_fails_with_an_error_naming_the_bank_and_its_folder()
    {
        using var log = new LogCapture();
        var loader = RunLoad("Missing");
        Assert.Equal(AudioResult.FileNotFound, loader.Result);
        // Single demands exactly one error and returns it, so a failure reported twice would not
        // pass.
        var error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains("bank loading failed for file://" + Path.Combine(_folder, "Missing.yaml"), error);
        Assert.Contains($"no bank 'Missing' in {_folder}", error);

        // The scene component reports the same way and the game goes on.
        var obj = new SceneObject("Banks");
        var component = obj.AddComponent<JOVSoundBankLoader>();
        component.BankName = "AlsoMissing";
        _scene.Add(obj);
        // The loader is null until the component has made one, and its result is None until the
        // load ends, so both mean keep waiting. If the time runs out, the next assertion fails.
        _host.RunUntil(() => component.Loader?.Result is not (null or AudioResult.None), TimeSpan.FromSeconds(20));
        Assert.Equal(AudioResult.FileNotFound, component.Loader!.Result);
        // The log already holds the error of the first load, so this looks for a matching entry
        // and does not demand a single one.
        Assert.Contains(log.At(LogLevel.Error), e => e.Contains("no bank 'AlsoMissing'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scene_component_loads_its_named_bank()
    {
        var obj = new SceneObject("Banks");
        obj.AddComponent<JOVSoundBankLoader>().BankName = "Tiny";
        _scene.Add(obj);
        Assert.True(_host.RunUntil(() => _host.Runtime.Audio.IsBankLoaded("Tiny"), TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void Animation_events_post_the_named_event_on_their_object()
    {
        RecordPosts();
        var obj = new SceneObject("Creature");
        var handler = obj.AddComponent<JOVAnimAudioEventHandler>();
        var preview = obj.AddComponent<SoundEventPreviewer>();
        _scene.Add(obj);
        handler.TriggerAudioEvent("Play_Creature_Chirp");
        // No event name is set yet, so this call must post nothing; the list at the end holds only
        // two names.
        preview.PreviewEvent();
        preview.EventToPreview.Name = "Play_Beep";
        preview.PreviewEvent();
        Assert.Equal(["Play_Creature_Chirp", "Play_Beep"], _posted);
    }

    /// <summary>
    /// Builds an effect whose emitter sits on a child of the object with the sound, next to a
    /// tagged controller that can raise the unload notice. The controller joins the scene first,
    /// and two frames run at the end so that the components have started before a test acts.
    /// </summary>
    private (PlaySoundForParticle Sound, ParticleEmitter Particles, UnloadNotice Notice) ParticleFixture()
    {
        var controller = new SceneObject("Game") { Tag = "GameController" };
        var notice = controller.AddComponent<UnloadNotice>();
        _scene.Add(controller);
        var effect = new SceneObject("Smoke");
        var child = new SceneObject("Puff");
        child.Transform.SetParent(effect.Transform);
        var particles = child.AddComponent<ParticleEmitter>();
        // With no automatic start and a rate of zero, particles appear only when a test emits
        // them, and a lifetime of 0.1 seconds makes them die soon after.
        particles.PlayOnStart = false;
        particles.EmissionRate = 0f;
        particles.StartLifetime = 0.1f;
        var sound = effect.AddComponent<PlaySoundForParticle>();
        sound.PlayEvent.Name = "Play_Smoke";
        sound.StopEvent.Name = "Stop_Smoke";
        _scene.Add(effect);
        RecordPosts();
        _host.RunFrames(2);
        return (sound, particles, notice);
    }

    [Fact]
    public void A_particle_sound_follows_its_effect_and_stops_only_after_it_started()
    {
        var (sound, particles, _) = ParticleFixture();
        Assert.Same(particles, sound.ChildParticle);
        Assert.Empty(_posted);

        particles.Emit(3);
        _host.RunFrame();
        Assert.Equal(["Play_Smoke"], _posted);
        // Three times the particles' lifetime, so all three are gone and the stop must have been
        // posted.
        _host.RunSeconds(0.3);
        Assert.Equal(["Play_Smoke", "Stop_Smoke"], _posted);

        // Playing with emission on but nothing alive: stops, and starts again on the next frame.
        particles.Play();
        // The emission rate is zero, so Play brings no particle to life and the sound changes
        // state on each of these three frames.
        _host.RunFrame();
        Assert.Equal("Play_Smoke", _posted[^1]);
        _host.RunFrame();
        Assert.Equal("Stop_Smoke", _posted[^1]);
        _host.RunFrame();
        Assert.Equal("Play_Smoke", _posted[^1]);

        particles.Stop(clear: true);
        _host.RunFrames(2);
        Assert.False(sound.PlayingSound);
        Assert.Equal("Stop_Smoke", _posted[^1]);
        var count = _posted.Count;
        // The sound has already stopped, so neither this call nor three more frames may post a
        // second stop.
        sound.StopSound();
        _host.RunFrames(3);
        Assert.Equal(count, _posted.Count);
    }

    [Fact]
    public void A_particle_sound_stops_when_its_scene_starts_to_unload_or_its_object_goes()
    {
        var (sound, particles, notice) = ParticleFixture();
        // A life of 10 seconds keeps the particles alive through the whole test, so the first stop
        // must come from the notice and not from the effect dying out.
        particles.StartLifetime = 10f;
        particles.Emit(50);
        _host.RunFrame();
        notice.Raise();
        Assert.Equal(["Play_Smoke", "Stop_Smoke"], _posted);

        // The notice stops the sound but not the particles, so the next frame starts it again.
        _host.RunFrame();
        Assert.True(sound.PlayingSound);
        // Deactivating the object must post the second stop at once, since no frame runs before
        // the list is checked.
        sound.Object.SetActive(false);
        Assert.Equal(["Play_Smoke", "Stop_Smoke", "Play_Smoke", "Stop_Smoke"], _posted);

        // Disabled, it no longer hears the notice.
        notice.Raise();
        Assert.Equal(4, _posted.Count);
    }
}
