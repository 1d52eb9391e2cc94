namespace LittlePlanets.Engine;

/// <summary>A sound bank file read for what it declares, synthesising nothing: for content checks.</summary>
public static class SoundBankFile
{
    /// <summary>
    /// The bank's name and event names; null when the file cannot be read or has errors, each then
    /// in <paramref name="errors"/> as "file:line:column: message" with the file as <paramref name="displayName"/>.
    /// </summary>
    public static (string Name, IReadOnlyCollection<string> Events)? Read(string path, string displayName, out IReadOnlyList<string> errors)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors = [$"{displayName}: cannot read the file: {e.Message}"];
            return null;
        }
        var parameters = new Dictionary<string, int>(StringComparer.Ordinal);
        var bank = AudioBankReader.Read(text, displayName, name => parameters.TryGetValue(name, out var id) ? id : parameters[name] = parameters.Count + 1, out var found);
        errors = found;
        if (bank == null) return null;
        var name = bank.Name.Length > 0 ? bank.Name : Path.GetFileNameWithoutExtension(path);
        return (name, bank.Events.Keys.ToArray());
    }
}
