/*
 * Checks the text report of a save folder and its exit code. Each test prepares the folder, by the
 * store or by copying a fixture, and Print captures what SavePrinter writes for it. The printer
 * reads without repairing, unlike the store's Load.
 */
using LittlePlanets.Game.Flow;

namespace LittlePlanets.Game.Tests.Flow;

public sealed class SavePrinterTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private (int Code, string Text) Print()
    {
        var output = new StringWriter();
        var code = SavePrinter.Print(output, _folder.Path);
        return (code, output.ToString());
    }

    [Fact]
    public void PrintsTheRecord()
    {
        // The detail is marked as chosen because bSavedDetail is set together with the mode.
        new SaveDataStore(_folder.Path).Save(new JOVSaveData { MusicVolume = 0.25f, bSavedDetail = true, DetailMode = SceneManager.GameDetailMode.LOW, NumDataResets = 2, CompletedLevels = [new("Level01"), new("Level02")] });

        var (code, text) = Print();

        Assert.Equal(0, code);
        Assert.Contains("Completed levels (2): Level01 Level02", text);
        Assert.Contains("Music volume: 0.25", text);
        Assert.Contains("Detail: LOW (chosen)", text);
        Assert.Contains("Progress resets: 2", text);
    }

    [Fact]
    public void NamesArePrintedWithTheirControlCharactersEscaped()
    {
        new SaveDataStore(_folder.Path).Save(Saves.With("\u001b]0;owned\u0007\u001b[2J", "Line\nBreak", "\u202Eevil", "back\\slash", "Planète_🌍"));

        var text = Print().Text;

        // Backslashes are doubled so that a name holding a literal backslash cannot be mistaken
        // for an escape. Accents and the emoji, a surrogate pair, stay as they are.
        Assert.Contains(@"Completed levels (5): \u{001B}]0;owned\u{0007}\u{001B}[2J Line\u{000A}Break \u{202E}evil back\\slash Planète_🌍", text);
        // char.IsControl is false for U+202E, a format character, so the check above is what
        // covers it.
        Assert.DoesNotContain(text, c => char.IsControl(c) && c != '\n' && c != '\r');
    }

    [Fact]
    public void AMissingSaveIsAFirstStartAndAnUnreadableOneIsLeftAsItIs()
    {
        Assert.Contains("No save yet", Print().Text);

        var path = _folder["JOVSaveData.jsd"];
        File.Copy(Saves.FixturePath("other-class.jsd"), path);
        var bytes = File.ReadAllBytes(path);

        var (code, text) = Print();

        Assert.Equal(1, code);
        Assert.Contains("Unreadable save", text);
        // Neither moved aside nor rewritten: the bytes and the file name are as before.
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(["JOVSaveData.jsd"], _folder.Files());
    }
}
