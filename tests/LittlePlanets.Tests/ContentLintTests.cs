/*
 * Runs ContentLint over content folders and checks the problems it reports. Apart from the shipped
 * content, each test works on a small level held as text in Tiny, which WriteTiny writes to a
 * temporary folder, with one piece of text swapped if asked. The table of breaks pairs each swap
 * with the file, line and message expected. Lines are looked up by LineOf in the files as written,
 * not typed in as numbers, so Tiny can grow without upsetting them.
 */
using LittlePlanets.Lint;

namespace LittlePlanets.Tests;

public sealed class ContentLintTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test case, since xUnit makes a new instance for each; tests can
    /// therefore write and delete files side by side. Dispose removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lp-lint-").FullName;

    /// <summary>A content folder of one small level, its catalogue, bank, animation and solution, clean as written.</summary>
    private static readonly Dictionary<string, string> Tiny = new()
    {
        ["audio/Main.yaml"] = """
            bank: Main
            sounds:
              ding:
                note: C5
                layers:
                  - { wave: sine, env: [0.001, 0.2, 0, 0.05] }
            events:
              Play_Ding: { sound: ding }
            """,
        ["animations/Wave.yaml"] = """
            clips:
              - name: Wave
                length: 1
                events:
                  - { time: 0.5, method: Restart }
            default: Waving
            states:
              - name: Waving
                clip: Wave
            """,
        ["scenes/JOV_Startup.yaml"] = """
            objects:
              - name: GameController
                tag: GameController
                components:
                  - DataManager:
                      LevelStates:
                        - { LevelFileName: Tiny01, LevelDisplayName: First }
                        - { LevelFileName: Tiny02, LevelDisplayName: Second, PostWinLevelName: MainMenu, NotBuiltYet: true }
                  - SceneManager: { StartScene: JOV_MainMenu }
              - name: AudioController
                tag: AudioController
                components:
                  - AudioController: { SoundBanks: [Main] }
            """,
        ["scenes/Tiny01.yaml"] = """
            objects:
              - name: Tiny01
                children:
                  - name: LevelManager
                    tag: LevelManager
                    components:
                      - LevelManager: { OnLevelStartEventCue: { Name: Play_Ding } }
                      - Animator: { Controller: Wave }
                  - name: Pause
                    components:
                      - Button: { OnClick: [{ Target: ../LevelManager, Method: GotoMainMenu }] }
                  - name: World
                    tag: World
                    components:
                      - Puzzle: { StartingNode: /Tiny01/World/Nodes/A }
                    children:
                      - name: Nodes
                        children:
                          - name: A
                            components: [{ NavNode: { ConnectedNodes: [../B] } }]
                          - name: B
                            components: [{ NavNode: { ConnectedNodes: [../A, ../C] } }]
                          - name: C
                            components: [{ TownNode: { ConnectedNodes: [../B] } }]
            """,
        ["scenes/JOV_MainMenu.yaml"] = """
            objects:
              - name: JOV_MainMenu
                children:
                  - name: LevelManager
                    tag: LevelManager
            """,
        ["solutions/Tiny01.yaml"] = """
            level: Tiny01
            steps:
              - tap C
              - tap Nodes/B
            """,
        ["solutions/keys/Tiny01.yaml"] = """
            level: Tiny01
            steps:
              - press D
              - press Enter
            """,
    };

    /// <summary>
    /// Writes all of Tiny and returns the content root. Without arguments the files go out
    /// unchanged; with a file, its find text is replaced wherever it occurs in that file, not just
    /// the first time. Swapping Tiny01 for Tiny02 in the scene thus renames both the root object
    /// and the path in StartingNode, while the file keeps its name.
    /// </summary>
    private string WriteTiny(string? file = null, string? find = null, string? replace = null)
    {
        var root = Path.Combine(_folder, "content");
        foreach (var (name, text) in Tiny)
        {
            var path = Path.Combine(root, name);
            // Needed for each file, as names hold folders, some nested like solutions/keys, and
            // writing a file does not create them.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var written = text;
            if (name == file)
            {
                // A find text that no longer occurs would leave the level unbroken, so this stops
                // the test here instead of letting it fail later with a puzzling empty report.
                Assert.Contains(find!, written);
                written = written.Replace(find!, replace, StringComparison.Ordinal);
            }
            File.WriteAllText(path, written);
        }
        return root;
    }

    /// <summary>
    /// Returns the number, counted from 1, of the first line holding the text. Later matches are
    /// ignored, so the text must be chosen to occur first on the line meant: 'Tiny01' in the
    /// startup scene finds the catalogue entry of that level.
    /// </summary>
    private static int LineOf(string root, string file, string text)
    {
        var lines = File.ReadAllLines(Path.Combine(root, file));
        var index = Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(index >= 0, $"'{text}' is not in {file}");
        return index + 1;
    }

    [Fact]
    public void The_shipped_content_passes()
    {
        var report = ContentLint.Run(Engine.Content.DefaultRoot);

        Assert.True(report.Clean, string.Join(Environment.NewLine, report.Problems));
        // A run that found no files would be clean too, so the counts must reach a minimum. They
        // are lower bounds so that adding content does not break the test.
        Assert.True(report.Scenes >= 5 && report.Templates >= 20 && report.Solutions >= 4, report.Summary);
    }

    [Fact]
    public void A_small_level_written_right_passes()
    {
        var report = ContentLint.Run(WriteTiny());

        Assert.True(report.Clean, string.Join(Environment.NewLine, report.Problems));
        // The three scenes are the startup, the level and the main menu; the two solutions are the
        // pointer one and the one under keys.
        Assert.Equal((3, 1, 1, 2), (report.Scenes, report.Animations, report.SoundBanks, report.Solutions));
    }

    [Fact]
    public void The_main_menu_is_named_only_where_its_scene_exists()
    {
        // Adds the menu as what follows Tiny01. Tiny02 names it already, but it is marked
        // NotBuiltYet and no problem is expected for it, so the list below holds two entries and
        // not three.
        var root = WriteTiny("scenes/JOV_Startup.yaml", "LevelDisplayName: First }", "LevelDisplayName: First, PostWinLevelName: MainMenu }");
        // Comes after the writing, which would otherwise put the file back.
        File.Delete(Path.Combine(root, "scenes", "JOV_MainMenu.yaml"));

        // Both lists are sorted as text, line number first, so the order in which the linter finds
        // the two problems does not matter.
        var problems = ContentLint.Run(root).Problems.Select(p => $"{p.Line}: {p.Message}").Order().ToList();

        // Both of its names: the scene's own, and the catalogue's word for it.
        Assert.Equal(
            new[]
            {
                $"{LineOf(root, "scenes/JOV_Startup.yaml", "First, PostWinLevelName: MainMenu")}: the scene after winning Tiny01, 'MainMenu', does not exist",
                $"{LineOf(root, "scenes/JOV_Startup.yaml", "StartScene")}: no scene named 'JOV_MainMenu'",
            }.Order(),
            problems);
    }

    /// <summary>
    /// Each row must break one thing only, since the test accepts a single problem. The reported
    /// line need not be the one changed: emptying C's links leaves B with a link that is not
    /// returned, so the problem belongs to B's line, found by '[../A, ../C]'. NotBuiltYet is tried
    /// both ways, missing from a level without a scene and set on one that has its scene.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Breaks => new()
    {
        // file changed, text found, its replacement, file reported, text on the reported line, the message
        { "solutions/Tiny01.yaml", "tap C", "tap D", "solutions/Tiny01.yaml", "tap D", "'D' is not in Tiny01" },
        { "solutions/Tiny01.yaml", "tap Nodes/B", "tap World/B", "solutions/Tiny01.yaml", "tap World/B", "'World/B' is not in Tiny01" },
        { "solutions/keys/Tiny01.yaml", "press D", "press Dee", "solutions/keys/Tiny01.yaml", "press Dee", "there is no key 'Dee'" },
        { "solutions/keys/Tiny01.yaml", "press D", "tap C", "solutions/keys/Tiny01.yaml", "tap C", "'tap C' needs the pointer" },
        { "scenes/Tiny01.yaml", "Name: Play_Ding", "Name: Play_Dong", "scenes/Tiny01.yaml", "Play_Dong", "audio event 'Play_Dong' is in no sound bank (did you mean 'Play_Ding'?)" },
        { "scenes/Tiny01.yaml", "TownNode: { ConnectedNodes: [../B] }", "TownNode: { ConnectedNodes: [] }", "scenes/Tiny01.yaml", "[../A, ../C]", "'/Tiny01/World/Nodes/B' links to '/Tiny01/World/Nodes/C', which does not link back" },
        { "scenes/JOV_Startup.yaml", "MainMenu, NotBuiltYet: true", "MainMenu", "scenes/JOV_Startup.yaml", "Tiny02", "Tiny02 has no scene" },
        { "scenes/JOV_Startup.yaml", "LevelDisplayName: First", "LevelDisplayName: First, NotBuiltYet: true", "scenes/JOV_Startup.yaml", "Tiny01", "Tiny01 is marked NotBuiltYet but its scene exists" },
        { "animations/Wave.yaml", "method: Restart", "method: Restrat", "animations/Wave.yaml", "Restrat", "the event 'Restrat' of clip 'Wave' has no method to call on '/Tiny01/LevelManager'" },
        { "scenes/Tiny01.yaml", "Method: GotoMainMenu", "Method: GoToMainMenu", "scenes/Tiny01.yaml", "GoToMainMenu", "'/Tiny01/LevelManager' has no method 'GoToMainMenu' for this call" },
        // A level copied from another that kept its root's name.
        { "scenes/Tiny01.yaml", "Tiny01", "Tiny02", "scenes/Tiny01.yaml", "StartingNode", "the path '/Tiny02/World/Nodes/A' starts at the root of another level, 'Tiny02'" },
        // What the scene loader says about a file is a problem too.
        { "scenes/Tiny01.yaml", "- Puzzle:", "- Puzzel:", "scenes/Tiny01.yaml", "Puzzel", "unknown component 'Puzzel'" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Each_break_is_reported_once_at_its_file_and_line(string file, string find, string replace, string reported, string onLine, string message)
    {
        var root = WriteTiny(file, find, replace);

        var report = ContentLint.Run(root);

        // Fails on none and on more than one, so a break that also sets off a second, follow-on
        // complaint is caught.
        var problem = Assert.Single(report.Problems);
        // The linter names files with the content folder in front and forward slashes, as in
        // 'content/scenes/Tiny01.yaml'. The line is looked up in the changed file, so the text
        // searched for is the one after the swap.
        Assert.Equal($"content/{reported}:{LineOf(root, reported, onLine)}", $"{problem.File}:{problem.Line}");
        // Only part of the message has to match, so the linter may say more around it.
        Assert.Contains(message, problem.Message);
    }

    /// <summary>
    /// Recursive because the folder still holds the content written by the test, and deleting a
    /// folder that is not empty would throw.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
