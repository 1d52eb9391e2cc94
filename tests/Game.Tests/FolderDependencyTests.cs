using System.Text.RegularExpressions;

namespace LittlePlanets.Game.Tests;

/// <summary>Each folder of the game is a namespace; its using lines say which others it leans on.</summary>
public partial class FolderDependencyTests
{
    /// <summary>
    /// Folders that lean on each other by design: the hero carries devices and sockets hand them to
    /// him; the level manager makes the next-level button, which watches the level; the house grid
    /// and the next-level button work the in-game menu, and the helix strips the win effects off
    /// its planets; the scene manager reports to the publisher, whose desktop stand-in reads the
    /// development switch from the launch options.
    /// </summary>
    private static readonly string[] KnownPairs = ["Completion <-> Core", "Completion <-> Menus", "Core <-> Power", "Flow <-> Publisher"];

    [GeneratedRegex(@"^using LittlePlanets\.Game\.(\w+);", RegexOptions.Multiline)]
    private static partial Regex GameUsing();

    [Fact]
    public void No_two_folders_of_the_game_lean_on_each_other_but_the_known_pairs()
    {
        var game = Path.Combine(RepositoryRoot(), "src", "Game");
        var folders = Directory.GetDirectories(game).Select(Path.GetFileName).Where(f => f is not ("bin" or "obj")).ToHashSet()!;
        var uses = new HashSet<(string From, string To, string File)>();
        foreach (var folder in folders)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(game, folder!), "*.cs", SearchOption.AllDirectories))
            {
                foreach (Match m in GameUsing().Matches(File.ReadAllText(file)))
                {
                    var to = m.Groups[1].Value;
                    if (to != folder && folders.Contains(to)) uses.Add((folder!, to, Path.GetRelativePath(game, file)));
                }
            }
        }
        var pairs = uses
            .Where(u => string.CompareOrdinal(u.From, u.To) < 0 && uses.Any(v => v.From == u.To && v.To == u.From))
            .Select(u => $"{u.From} <-> {u.To}")
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        var unexpected = pairs.Except(KnownPairs).ToList();
        Assert.True(unexpected.Count == 0, "New two-way leans: " + string.Join("; ", unexpected.Select(p => p + " (" + string.Join(", ", uses
            .Where(u => p == $"{u.From} <-> {u.To}" || p == $"{u.To} <-> {u.From}").Select(u => u.File)) + ")")));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "LittlePlanets.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("no LittlePlanets.slnx above " + AppContext.BaseDirectory);
    }
}
