namespace LittlePlanets.Engine;

/// <summary>Note names, scales and pitch arithmetic shared by the bank reader and the composer.</summary>
internal static class MusicTheory
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Lydian = [0, 2, 4, 6, 7, 9, 11];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Pentatonic = [0, 2, 4, 7, 9];

    public static readonly IReadOnlyDictionary<string, int[]> Modes = new Dictionary<string, int[]>(StringComparer.OrdinalIgnoreCase)
    {
        ["major"] = Major,
        ["lydian"] = Lydian,
        ["mixolydian"] = Mixolydian,
        ["dorian"] = Dorian,
        ["minor"] = Minor,
        ["pentatonic"] = Pentatonic,
    };

    private static readonly int[] _letterPitch = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    public static float MidiToHz(double midi) => (float)(440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0));

    /// <summary>Pitch class of a key name ("C", "F#", "Bb").</summary>
    public static bool TryParsePitchClass(string text, out int pitchClass)
    {
        pitchClass = 0;
        if (text.Length is 0 or > 2) return false;
        var letter = char.ToUpperInvariant(text[0]);
        if (letter is < 'A' or > 'G') return false;
        var pc = _letterPitch[letter - 'A'];
        if (text.Length == 2)
        {
            if (text[1] == '#') pc++;
            else if (text[1] == 'b') pc--;
            else return false;
        }
        pitchClass = (pc + 12) % 12;
        return true;
    }

    /// <summary>Parses "A4" (440 Hz), "F#5", "Bb3" into a MIDI note number.</summary>
    public static bool TryParseNote(string text, out int midi)
    {
        midi = 0;
        text = text.Trim();
        if (text.Length < 2) return false;
        var letter = char.ToUpperInvariant(text[0]);
        if (letter is < 'A' or > 'G') return false;
        var semis = _letterPitch[letter - 'A'];
        var i = 1;
        if (text[i] == '#') { semis++; i++; }
        else if (text[i] == 'b') { semis--; i++; }
        if (!int.TryParse(text.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out var octave)) return false;
        midi = 12 * (octave + 1) + semis;
        return midi is >= 0 and <= 127;
    }

    /// <summary>The MIDI note of a scale degree (0-based, may exceed the scale) above a root note.</summary>
    public static int DegreeToMidi(int rootMidi, int[] mode, int degree)
    {
        var n = mode.Length;
        var octave = (int)Math.Floor(degree / (double)n);
        var idx = degree - octave * n;
        return rootMidi + octave * 12 + mode[idx];
    }
}
