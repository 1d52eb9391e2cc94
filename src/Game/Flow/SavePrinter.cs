using System.Globalization;
using System.Text;
namespace LittlePlanets.Game.Flow;

/// <summary>
/// Prints the player's save record for a developer, reading the file only: an unreadable save is
/// reported, never set aside or rewritten.
/// </summary>
public static class SavePrinter
{
    /// <summary>Prints the save of <paramref name="folder"/> (the player's data folder by default); 0 when it was read, 1 when it could not be.</summary>
    public static int Print(TextWriter output, string? folder = null, string fileName = DataManager.DefaultSaveDataFileName)
    {
        var path = Path.Combine(folder ?? DataManager.SaveFolderOverride ?? DataManager.DefaultSaveFolder(), fileName);
        output.WriteLine("Save file: " + path);
        if (!File.Exists(path))
        {
            output.WriteLine("No save yet: the next start is a first start.");
            return 0;
        }

        JOVSaveData? data;
        string error;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            SaveDataCodec.TryRead(file, out data, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data = null;
            error = e.Message;
        }
        if (data == null)
        {
            output.WriteLine("Unreadable save: " + error);
            return 1;
        }
        output.Write(Describe(data));
        return 0;
    }

    /// <summary>The record as lines of text.</summary>
    public static string Describe(JOVSaveData data)
    {
        var inv = CultureInfo.InvariantCulture;
        var w = new StringWriter(inv);
        w.WriteLine($"Completed levels ({data.CompletedLevels.Count}): {string.Join(" ", data.CompletedLevels.Select(static l => Escape(l?.CompletedLevelName)))}");
        w.WriteLine(string.Create(inv, $"Music volume: {data.MusicVolume:0.###}{(data.DisabledMusic ? " (off)" : "")}"));
        w.WriteLine(string.Create(inv, $"SFX volume: {data.SFXVolume:0.###}{(data.DisabledSFX ? " (off)" : "")}"));
        w.WriteLine($"Detail: {(data.bSavedDetail ? data.DetailMode + " (chosen)" : "device default")}");
        w.WriteLine(string.Create(inv, $"Progress resets: {data.NumDataResets}"));
        return w.ToString();
    }

    /// <summary>
    /// A name as it can be shown on a terminal: control, format and separator characters (escape
    /// sequences, bidirectional overrides, line breaks) and broken surrogates become \u{XXXX},
    /// and a backslash is doubled, so what is printed reads back as what is stored.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) sb.Append(c).Append(text[++i]);
            else if (c == '\\') sb.Append(@"\\");
            else if (IsUnprintable(c)) sb.Append(CultureInfo.InvariantCulture, $"\\u{{{(int)c:X4}}}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool IsUnprintable(char c) => char.IsSurrogate(c) || char.GetUnicodeCategory(c) is
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
