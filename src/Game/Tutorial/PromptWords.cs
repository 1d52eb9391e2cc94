using LittlePlanets.Engine;
namespace LittlePlanets.Game.Tutorial;

/// <summary>
/// Fills a prompt's words for the device in hand, so a player on the keys is never told to tap:
/// "{tap}" and "{drag}" (capitalised, "{Tap}" and "{Drag}", at the start of a sentence) are the
/// pointer's verbs, and "{how}" is a short reminder of the keys or buttons that send Teo, empty
/// with the pointer. "{drive}" says how a drag car is moved: a drag, or a hold with the ring on it.
/// </summary>
public static class PromptWords
{
    private static readonly Dictionary<InputDevice, (string Tap, string Drag, string How, string Drive)> Words = new()
    {
        [InputDevice.Pointer] = ("tap", "drag across the screen", "", "drag it along the road"),
        [InputDevice.Keyboard] = ("pick", "hold the arrow keys", " (W A S D or Q and E move the ring, Enter sends him)",
            "with the ring on it, hold Left or Right to drive it along the road"),
        [InputDevice.Controller] = ("pick", "push the left stick", " (the d-pad or X and Y move the ring, A sends him)",
            "with the ring on it, push the right stick to drive it along the road"),
    };

    public static string Fill(string text, InputDevice device)
    {
        if (text.IndexOf('{') < 0) return text;
        var (tap, drag, how, drive) = Words.TryGetValue(device, out var w) ? w : Words[InputDevice.Pointer];
        return text
            .Replace("{tap}", tap, StringComparison.Ordinal).Replace("{Tap}", Capital(tap), StringComparison.Ordinal)
            .Replace("{drag}", drag, StringComparison.Ordinal).Replace("{Drag}", Capital(drag), StringComparison.Ordinal)
            .Replace("{how}", how, StringComparison.Ordinal)
            .Replace("{drive}", drive, StringComparison.Ordinal);
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
