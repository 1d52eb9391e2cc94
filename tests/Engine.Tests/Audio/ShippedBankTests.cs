/*
 * Loads the game's own bank files from the source tree and checks them by rendering what they
 * play. Load builds a fresh runtime for each call, so no voice or parameter passes from one test
 * to the next; only the folder path is shared. The tests then post events, discard a stretch of
 * audio while the sound settles, and compare the RMS of the left channel with a limit or an
 * earlier reading.
 */
using static LittlePlanets.Engine.Tests.Audio.AudioTestBank;

namespace LittlePlanets.Engine.Tests.Audio;

/// <summary>The game's own banks: they load cleanly and every event does what its name says.</summary>
public class ShippedBankTests
{
    /// <summary>
    /// Found once for the class; if the search throws, the type fails to initialise and its tests
    /// fail with it.
    /// </summary>
    private static readonly string _folder = FindFolder();

    private static string FindFolder()
    {
        // Climbs from the test binaries towards the drive root, whose Parent is null and ends the
        // loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Game.Content", "content", "audio");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/audio not found above the test folder");
    }

    private static AudioEngine Load(params string[] banks)
    {
        var audio = new Runtime().Audio;
        audio.BaseFolder = _folder;
        foreach (var bank in banks) Assert.Equal(AudioResult.Success, audio.LoadBank(bank));
        // A Success result is not enough on its own: the list of errors must be empty too.
        Assert.Empty(audio.LastBankErrors);
        return audio;
    }

    [Fact]
    public void Every_play_event_of_the_main_bank_sounds_and_every_stop_event_has_a_target()
    {
        var audio = Load("Main");
        // Loops that follow a speed are silent at rest; give them some.
        audio.SetParameter("Planet_Velocity", 300f);
        audio.SetParameter("Track_Object_Velocity", 5f);
        var names = audio.EventNames.ToList();
        foreach (var name in names)
        {
            if (name.StartsWith("Stop_", StringComparison.Ordinal))
            {
                // Stop_Music, for example, needs a Play_Music in the same bank.
                Assert.Contains("Play_" + name["Stop_".Length..], names);
                continue;
            }
            Assert.StartsWith("Play_", name);
            // Clears away the previous event first, so the level measured below belongs to this
            // one.
            audio.StopAll();
            Render(audio, 0.01);
            audio.Post(name);
            var rms = Rms(Render(audio, 0.3), 0);
            Assert.True(rms > 0.005, $"{name} is too quiet: {rms:0.0000}");
            Assert.True(rms < 0.5, $"{name} is too loud: {rms:0.0000}");
        }
    }

    [Theory]
    [InlineData("Play_Rubic_Degree_Turn")]
    [InlineData("Play_Rubic_World_Open")]
    [InlineData("Play_Rubic_World_Close")]
    [InlineData("Play_Rubic_World_Combine")]
    [InlineData("Play_World_Turn")]
    [InlineData("Play_Car_Move")]
    [InlineData("Play_House_On")]
    [InlineData("Play_Level_Win")]
    public void The_events_the_game_posts_by_name_exist(string name) => Assert.True(Load("Main").HasEvent(name));

    [Theory]
    [InlineData("Play_World_Turn", "Planet_Velocity", 0f, 800f)]
    [InlineData("Play_Car_Move", "Track_Object_Velocity", 0f, 10f)]
    public void Speed_loops_grow_louder_with_their_speed(string eventName, string parameter, float slow, float fast)
    {
        var audio = Load("Main");
        var obj = new SceneObject("Mover");
        // The parameter is set on the same object the event is posted on, and before the post, so
        // the loop begins at the slow speed.
        audio.SetParameter(parameter, slow, obj);
        audio.Post(eventName, obj);
        Render(audio, 0.5);
        var quiet = Rms(Render(audio, 0.5), 0);

        audio.SetParameter(parameter, fast, obj);
        Render(audio, 0.8);
        var loud = Rms(Render(audio, 0.5), 0);

        // The added 0.005 matters when the slow reading is 0: without it, a barely audible loop
        // would pass as more than double.
        Assert.True(loud > 2 * quiet + 0.005, $"slow {quiet:0.0000}, fast {loud:0.0000}");
    }

    [Fact]
    public void The_music_plays_on_the_music_bus_and_stops_with_its_stop_event()
    {
        // The real instruments and progression, one bar a chord instead of three, to keep the test quick.
        var text = File.ReadAllText(Path.Combine(_folder, "Music.yaml"));
        // Replace returns the text unchanged when nothing matches, so this catches a changed bank
        // before the shortening silently stops working.
        Assert.Contains("chord_bars: 3", text);
        var audio = new Runtime().Audio;
        Assert.Equal(AudioResult.Success, audio.LoadBankFromMemory(text.Replace("chord_bars: 3", "chord_bars: 1"), out _, "Music.yaml"));
        audio.Post("Play_Music");
        Render(audio, 3);
        Assert.True(Rms(Render(audio, 1), 0) > 0.02);

        audio.SetParameter(AudioEngine.MusicVolumeParameter, 0f);
        // Leaves out the first 512 frames, where the volume may still be moving; after them the
        // left channel must be exactly zero.
        Assert.Equal(0.0, Rms(Render(audio, 0.2), 0, 512));
        audio.SetParameter(AudioEngine.MusicVolumeParameter, 100f);

        audio.Post("Stop_Music");
        Render(audio, 3);
        Assert.Equal(0, audio.ActiveVoiceCount);
    }
}
