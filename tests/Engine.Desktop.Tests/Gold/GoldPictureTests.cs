using System.Reflection;
using Xunit.Abstractions;

namespace LittlePlanets.Engine.Desktop.Tests.Gold;

/// <summary>
/// Each level at its start and once won, and each showcase, drawn again and held against its gold
/// picture. With LITTLEPLANETS_REFRESH_GOLD=1 the pictures are written instead (tools/refresh-gold-pictures).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GoldPictureTests(WindowFixture window, ITestOutputHelper output) : IDisposable
{
    public const string RefreshVariable = "LITTLEPLANETS_REFRESH_GOLD";

    private readonly string _rendered = Directory.CreateTempSubdirectory("lp-gold-rendered-").FullName;

    /// <summary>The gold pictures in the source tree, beside this file.</summary>
    public static string Folder { get; } = typeof(GoldPictureTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GoldPictures").Value!;

    private static bool Refreshing => Environment.GetEnvironmentVariable(RefreshVariable) == "1";

    public static TheoryData<string> Scenes() => new(GoldScene.All().Select(s => s.Name));

    [DisplayTheory]
    [MemberData(nameof(Scenes))]
    public void The_scene_looks_as_its_gold_pictures(string name)
    {
        // The pictures need a window of their own size; only one may be open at a time.
        window.CloseWindow();
        var scene = GoldScene.Named(name);

        GoldRenderer.Render(scene, _rendered);

        var faults = new List<string>();
        foreach (var picture in scene.PictureNames)
        {
            var file = picture + ".png";
            var rendered = Path.Combine(_rendered, file);
            var gold = Path.Combine(Folder, file);
            if (!File.Exists(gold))
            {
                if (Refreshing) Write(rendered, gold);
                else faults.Add($"{picture}: no gold picture; run tools/refresh-gold-pictures to make it");
                continue;
            }
            var difference = GoldDifference.Compare(ScreenPixels.Load(gold), ScreenPixels.Load(rendered), out var diff);
            output.WriteLine($"{picture}: {difference}");
            if (difference.Passes) continue;
            // A refresh rewrites only what no longer passes, so driver noise doesn't churn the others.
            if (Refreshing)
            {
                Write(rendered, gold);
                continue;
            }
            var kept = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "littleplanets-gold-failures")).FullName;
            File.Copy(rendered, Path.Combine(kept, picture + ".actual.png"), overwrite: true);
            diff.Save(Path.Combine(kept, picture + ".diff.png"));
            faults.Add($"{picture}: {difference}; see {kept}/{picture}.actual.png and .diff.png");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private void Write(string rendered, string gold)
    {
        File.Copy(rendered, gold, overwrite: true);
        output.WriteLine($"wrote {gold}");
    }

    public void Dispose() => Directory.Delete(_rendered, recursive: true);
}
