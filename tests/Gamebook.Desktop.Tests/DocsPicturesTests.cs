/*
 * Has the script draw its pictures into a temporary folder with the built program, then compares
 * each one with the file of the same name in docs. The comparison starts from the fresh pictures,
 * so one in docs that the script does not make goes unchecked.
 */
using System.Diagnostics;

namespace Gamebook.Desktop.Tests;

/// <summary>The README's pictures are what the program draws today: the script that makes them draws them again here.</summary>
[Trait("Category", "Long")]
public sealed class DocsPicturesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("gamebook-docs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayFact]
    public void Every_committed_picture_matches_a_fresh_render()
    {
        var root = InstalledBuildTests.RepositoryRoot;
        var script = Path.Combine(root, "tools", "screens", "make-screens.sh");
        var run = InstalledBuildTests.Run("bash", [script, folder], home: null,
            new Dictionary<string, string> { ["GAMEBOOK_SCREENS_PROGRAM"] = $"dotnet {DesktopProgram.ProgramPath}" });
        Assert.True(run.Code == 0, run.Text);

        var made = Directory.GetFiles(folder, "*.png").Select(Path.GetFileName).Order().ToList();
        // Without this, a script that drew nothing would pass, as the loop would have nothing to
        // compare.
        Assert.Contains("menu.png", made);
        foreach (var name in made)
        {
            var committed = Path.Combine(root, "docs", name!);
            Assert.True(File.Exists(committed), $"docs/{name} is made by the script but not committed");
            var fresh = Picture.Load(Path.Combine(folder, name!));
            var differing = fresh.PixelsDifferingFrom(Picture.Load(committed));
            // One pixel in a thousand may differ, rounded down: 518 for a 540x960 picture.
            Assert.True(differing <= fresh.Width * fresh.Height / 1000,
                $"docs/{name} is not what the program draws now ({differing} pixels differ): run tools/screens/make-screens.sh and commit the pictures");
        }
    }
}
