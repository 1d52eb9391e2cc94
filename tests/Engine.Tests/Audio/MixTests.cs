using System.Globalization;
using Xunit.Abstractions;
using static LittlePlanets.Engine.Tests.Audio.AudioTestBank;

namespace LittlePlanets.Engine.Tests.Audio;

/// <summary>The shipped mix, rendered offline event by event: even loudness, headroom, and cues that carry over the music.</summary>
public class MixTests(ITestOutputHelper output)
{
    // Meant to stand out above the other effects.
    private static readonly HashSet<string> _standOut = ["Play_Level_Win", "Play_Level_Start"];
    // Beds under the play and the hover's faint tick: meant to sit below the effects.
    private static readonly HashSet<string> _beds =
        ["Play_Device_Hum", "Play_Battery_Charged_Loop", "Play_Turbine_Wind", "Play_Pump_Loop", "Play_Fan_Loop", "Play_Car_Move", "Play_World_Turn", "Play_UI_Hover"];
    // Small cues that must still be heard over the music at its busiest.
    private static readonly string[] _quietCues =
        ["Play_Tap_Valid", "Play_Dialog_Close", "Play_Menu_Pause", "Play_Menu_Unpause", "Play_Player_Footstep"];

    internal static string Folder => FindFolder();

    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Game.Content", "content", "audio");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/audio not found above the test folder");
    }

    /// <summary>What one post of the event sounds like: a one-shot to its end, a loop once faded in.</summary>
    private static float[] RenderEvent(AudioEngine audio, string name)
    {
        audio.StopAll();
        Render(audio, 0.05);
        audio.Post(name);
        var parts = new List<float>();
        for (var t = 0.0; t < 6.0 && audio.ActiveVoiceCount > 0; t += 0.25) parts.AddRange(Render(audio, 0.25));
        if (audio.ActiveVoiceCount > 0)
        {
            // A loop: measure three seconds after its fade-in.
            parts.Clear();
            parts.AddRange(Render(audio, 3));
            return parts.ToArray();
        }
        // A one-shot is measured over its own length, not the silence after it.
        var end = parts.Count;
        while (end > 2 && MathF.Abs(parts[end - 1]) < 1e-4f) end--;
        return parts.GetRange(0, end & ~1).ToArray();
    }

    private static double MusicLoudest(out float peak)
    {
        var text = File.ReadAllText(Path.Combine(Folder, "Music.yaml"));
        var audio = new Runtime().Audio;
        // The real instruments and progression, one bar a chord, to keep the test quick.
        Assert.Equal(AudioResult.Success, audio.LoadBankFromMemory(text.Replace("chord_bars: 3", "chord_bars: 1"), out _, "Music.yaml"));
        audio.Post("Play_Music");
        Render(audio, 3);
        var music = Render(audio, 24);
        peak = Loudness.Peak(music);
        return Loudness.MaxShortTerm(music, 2);
    }

    [Fact]
    public void Posted_effects_sit_within_six_LU_without_clipping_and_quiet_cues_carry_over_the_music()
    {
        var audio = new Runtime().Audio;
        audio.BaseFolder = Folder;
        Assert.Equal(AudioResult.Success, audio.LoadBank("Main"));
        audio.SetParameter("Planet_Velocity", 300f);
        audio.SetParameter("Track_Object_Velocity", 5f);

        var figures = new SortedDictionary<string, (double Lufs, float Peak)>(StringComparer.Ordinal);
        foreach (var name in audio.EventNames.Where(n => n.StartsWith("Play_", StringComparison.Ordinal)))
        {
            var pcm = RenderEvent(audio, name);
            figures[name] = (Loudness.Integrated(pcm, 2), Loudness.Peak(pcm));
        }
        var music = MusicLoudest(out var musicPeak);

        foreach (var (name, f) in figures) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {f.Lufs:0.0} | {f.Peak:0.00} |"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| music, loudest 3 s | {music:0.0} | {musicPeak:0.00} |"));

        Assert.All(figures, f => Assert.True(f.Value.Peak < 0.98f, $"{f.Key} clips: peak {f.Value.Peak:0.00}"));
        Assert.True(musicPeak < 0.98f);
        var effects = figures.Where(f => !_standOut.Contains(f.Key) && !_beds.Contains(f.Key)).ToList();
        var loudest = effects.MaxBy(f => f.Value.Lufs);
        var quietest = effects.MinBy(f => f.Value.Lufs);
        Assert.True(loudest.Value.Lufs - quietest.Value.Lufs <= 6.0,
            $"effects span {loudest.Value.Lufs - quietest.Value.Lufs:0.0} LU: {loudest.Key} {loudest.Value.Lufs:0.0}, {quietest.Key} {quietest.Value.Lufs:0.0}");
        Assert.All(_standOut, n => Assert.True(figures[n].Lufs >= quietest.Value.Lufs, n));
        Assert.All(_beds, n => Assert.True(figures[n].Lufs <= loudest.Value.Lufs, $"{n} is louder than the effects"));
        Assert.All(_quietCues, n => Assert.True(figures[n].Lufs > music, $"{n} at {figures[n].Lufs:0.0} sinks under the music's {music:0.0}"));
    }
}
