/*
 * Checks how sound banks written in YAML are loaded, refused, cached and unloaded. Each test takes
 * the audio engine of a fresh Runtime, so no bank or event carries over from one engine to
 * another. Banks come either from memory, with a file name given for messages and for the bank's
 * own name, or from a temporary folder that the test deletes in its finally block. Where sound
 * matters, the shared helpers render a stretch of audio and measure its level.
 */
using System.Text;
using static LittlePlanets.Engine.Tests.Audio.AudioTestBank;

namespace LittlePlanets.Engine.Tests.Audio;

public class AudioBankTests
{
    /// <summary>
    /// A smallest useful bank: one short sound and one event that plays it. Tests that need a valid
    /// bank share it.
    /// </summary>
    private const string Good = """
        sounds:
          beep:
            layers:
              - { wave: sine, env: [0.005, 0.2, 0, 0.05] }
        events:
          Play_Beep: { sound: beep, spatial: 2d }
        """;

    /// <summary>
    /// Each row holds a broken bank, the line its error must point at, counted from 1, and a piece
    /// of the expected message. In the second row "sinus" is the fifth line, after sounds, beep,
    /// layers and the valid sine layer. In the last row gain is indented by 3 spaces, matching
    /// neither the 4 of layers nor the 2 of beep, so the YAML itself can't be parsed.
    /// </summary>
    public static TheoryData<string, int, string> BrokenBanks => new()
    {
        {
            """
            sounds:
              beep:
                layers:
                  - { wave: sine, wavelength: 3 }
            events:
              Play_Beep: { sound: beep }
            """, 4, "unknown field 'wavelength'"
        },
        {
            """
            sounds:
              beep:
                layers:
                  - wave: sine
                  - wave: sinus
            events:
              Play_Beep: { sound: beep }
            """, 5, "unknown waveform 'sinus'"
        },
        {
            """
            sounds:
              beep:
                layers: [{ wave: sine }]
            events:
              Play_Beep: { sound: boop }
            """, 5, "sound 'boop', which this bank does not define"
        },
        {
            """
            sounds:
              beep:
                gain: loud
                layers: [{ wave: sine }]
            events:
              Play_Beep: { sound: beep }
            """, 3, "'gain' must be a number"
        },
        {
            """
            sounds:
              hum:
                loop: true
                layers: [{ wave: saw }]
            events:
              Play_Hum: { sound: hum, loop: true }
            """, 3, "needs a 'length'"
        },
        {
            """
            sounds:
              beep:
                layers:
                - wave: sine
               gain: 2
            events:
              Play_Beep: { sound: beep }
            """, 5, "did not find expected key"
        },
    };

    /// <summary>
    /// One failure has to show in several places: the result code, LastBankErrors and the error
    /// log, the last two starting with file and line. The engine must also be left as it was, with
    /// no bank and no event names.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenBanks))]
    public void A_bank_with_an_error_names_the_file_and_line_and_does_not_load(string yaml, int line, string message)
    {
        var audio = new Runtime().Audio;
        var logged = new List<string>();
        void Listen(LogLevel level, string text, SceneObject? _)
        {
            if (level == LogLevel.Error) logged.Add(text);
        }
        Log.Written += Listen;
        // Declared outside the try so that the checks can run after the handler is off the log.
        AudioResult result;
        try
        {
            result = audio.LoadBankFromMemory(yaml, out _, "Broken.yaml");
        }
        finally
        {
            Log.Written -= Listen;
        }

        Assert.Equal(AudioResult.InvalidBank, result);
        Assert.Contains(audio.LastBankErrors, e => e.StartsWith($"Broken.yaml:{line}:") && e.Contains(message));
        Assert.Contains(logged, e => e.StartsWith($"Broken.yaml:{line}:"));
        // The bank goes by its file name without the extension, so "Broken.yaml" is asked for as
        // "Broken".
        Assert.False(audio.IsBankLoaded("Broken"));
        Assert.Empty(audio.EventNames);
    }

    [Fact]
    public void Banks_load_by_name_from_the_base_folder_once_and_unload_with_their_sounds()
    {
        // A random name keeps runs that share the temp folder from finding each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "lp-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "Effects.yaml"), Good);
            var audio = new Runtime().Audio;
            audio.BaseFolder = folder;

            Assert.Equal(AudioResult.FileNotFound, audio.LoadBank("Missing"));
            Assert.Equal(AudioResult.Success, audio.LoadBank("Effects", out var id));
            // A second load isn't a plain success, yet it still hands back the first load's id, so
            // a caller can go on using it.
            Assert.Equal(AudioResult.BankAlreadyLoaded, audio.LoadBank("Effects", out var again));
            Assert.Equal(id, again);

            // The post is shown to be audible first; otherwise the later check that it no longer
            // plays would prove nothing about unloading.
            var playing = audio.Post("Play_Beep");
            Assert.True(Rms(Render(audio, 0.1), 0) > 0.02);
            Assert.Equal(AudioResult.Success, audio.UnloadBank(id));
            Assert.False(audio.IsPlaying(playing));
            Assert.False(audio.HasEvent("Play_Beep"));
            // The bank was unloaded by id, and asking by name must then find nothing: both ways
            // lead to the same bank.
            Assert.Equal(AudioResult.BankNotLoaded, audio.UnloadBank("Effects"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_bank_loads_from_bytes_in_memory_and_renders_from_the_disk_cache_the_same()
    {
        // The test only names this folder and doesn't create it; finding files there later shows
        // that loading made it.
        var folder = Path.Combine(Path.GetTempPath(), "lp-audio-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Puts the UTF-8 byte order mark, EF BB BF, before the text, as some editors do. The
            // loader has to accept it.
            var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(Good)).ToArray();
            var first = new Runtime().Audio;
            first.CacheFolder = folder;
            Assert.Equal(AudioResult.Success, first.LoadBankFromMemory(bytes, out _, "Effects.yaml"));
            Assert.True(first.IsBankLoaded("Effects"));
            Assert.NotEmpty(Directory.GetFiles(folder));

            first.Post("Play_Beep");
            var rendered = Render(first, 0.2);
            var cachedEngine = new Runtime().Audio;
            cachedEngine.LoadBankFromMemory(bytes, out _, "Effects.yaml");
            cachedEngine.Post("Play_Beep");
            // The arrays are compared sample by sample with no tolerance, so the same bank must
            // render identically in a second engine.
            Assert.Equal(rendered, Render(cachedEngine, 0.2));
        }
        finally
        {
            // If loading failed early the folder may not exist, and deleting a missing folder
            // would throw and hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
    [Fact]
    public void A_bank_whose_sounds_come_in_the_background_plays_what_was_posted_meanwhile_once_they_are_ready()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lp-audio-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            var audio = new Runtime().Audio;
            audio.CacheFolder = folder;
            audio.LoadSoundsInBackground = true;
            // A length no other test uses: nothing is in memory or cached, so the sounds must be made.
            var length = 1 + Random.Shared.Next(1, 999) / 1000.0;
            // With two dollar signs only doubled braces insert a value, so the single braces of
            // the YAML stay as text. The invariant culture keeps the decimal point; a culture that
            // writes "1,25" would change what the bank says.
            var yaml = $$"""
                sounds:
                  hum:
                    loop: true
                    length: {{length.ToString(System.Globalization.CultureInfo.InvariantCulture)}}
                    note: A3
                    layers:
                      - { wave: sine }
                events:
                  Play_Hum: { sound: hum, loop: true, spatial: 2d }
                  Play_Other_Hum: { sound: hum, loop: true, spatial: 2d }
                """;

            Assert.Equal(AudioResult.Success, audio.LoadBankFromMemory(yaml, out _, "Hums.yaml"));
            Assert.True(audio.HasEvent("Play_Hum"));
            // Both events use the same sound, so the two posts wait on the same work and differ
            // only in that one is stopped before it is ready.
            var hum = audio.Post("Play_Hum");
            var cancelled = audio.Post("Play_Other_Hum");
            Assert.True(audio.IsLoadingSounds);
            // A waiting post has an id and counts as playing but holds no voice yet.
            Assert.Equal(0, audio.ActiveVoiceCount);
            Assert.True(audio.IsPlaying(hum), "a post waiting for its sounds counts as playing");
            audio.Stop(cancelled);

            // Waits for the sounds and starts the posts still wanted. Of the two, one was stopped,
            // which leaves the single voice counted below.
            audio.FinishLoading();

            Assert.False(audio.IsLoadingSounds);
            Assert.True(audio.IsPlaying(hum));
            Assert.False(audio.IsPlaying(cancelled));
            Assert.Equal(1, audio.ActiveVoiceCount);
            Assert.True(Rms(Render(audio, 0.2), 0) > 0.05);
            Assert.NotEmpty(Directory.GetFiles(folder));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
