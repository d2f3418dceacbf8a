/*
 * Runs the checker over the real book, then scans the program's C# source as plain text to see
 * that the keys and pictures it names are in the CodeReferences lists. Both scans go through
 * LiteralsOnLines, which collects matching string literals, and then Covered, which looks them up.
 * RepositoryRoot anchors these tests to the source tree, so they need a checkout and not just the
 * built assembly.
 */
using System.Text.RegularExpressions;
using Gamebook.Tools;

namespace Gamebook.Tests.Tools;

/// <summary>The book the program ships, and the lists of what its code names, checked against the source tree.</summary>
public sealed class ShippedBookTests
{
    private static string RepositoryRoot
    {
        get
        {
            // Climbs from the test output folder; Parent is null above the drive root, which ends
            // the loop and leads to the throw.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Gamebook.sln")))
                {
                    return dir.FullName;
                }
            }

            throw new InvalidOperationException("The repository root (Gamebook.sln) is not above the test assembly.");
        }
    }

    [Fact]
    public void TheShippedBookAndItsBucketHaveNoProblems()
    {
        // The content is the copy beside the test assembly, while the bucket is read from the
        // source tree.
        var report = BookChecker.Check(Path.Combine(AppContext.BaseDirectory, "Content"), Path.Combine(RepositoryRoot, "bucket"));

        Assert.True(report.Passed, string.Join("\n", report.Problems));
        // A passing report must hold exactly one line, so an extra line fails here even with no
        // problems.
        var summary = Assert.Single(report.Lines);
        Assert.Matches(@"^Book VOR: \d+ passages in 2 languages, \d+ endings, \d+ narration files: no problems$", summary);
    }

    /// <summary>
    /// Every key-shaped literal on a line that looks a key up must be in the checker's list; a
    /// literal ending in '_' is a prefix the code completes ("ending_title_" + kind).
    /// </summary>
    [Fact]
    public void EveryLocalizationKeyTheCodeNamesIsListed()
    {
        var lookup = new Regex(@"GetLocalizedValue\(|Localized\(|ShowInfoPopup\(|SetToggle\(|SetTitleDesc\(");
        // The shape needs a lower-case first letter and an underscore, so other literals on the
        // same line are ignored.
        var missing = LiteralsOnLines(lookup, @"^[a-z][A-Za-z0-9]*_[A-Za-z0-9_]*$")
            .Where(key => !Covered(key, CodeReferences.LocalizationKeys))
            .ToList();

        Assert.True(missing.Count == 0, "Add to CodeReferences.LocalizationKeys: " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryPictureTheCodeNamesIsListed()
    {
        var missing = LiteralsOnLines(new Regex("\"Images/"), "^Images/")
            .Where(path => path != CodeReferences.TutorialPictures && !Covered(path, CodeReferences.Pictures))
            .ToList();

        Assert.True(missing.Count == 0, "Add to CodeReferences.Pictures: " + string.Join(", ", missing));
    }

    /// <summary>
    /// A prefix such as "ending_title_" passes when at least one listed entry starts with it; a
    /// complete literal must be listed exactly.
    /// </summary>
    private static bool Covered(string literal, IReadOnlyList<string> list) =>
        literal.EndsWith('_') || literal.EndsWith('/')
            ? list.Any(k => k.StartsWith(literal, StringComparison.Ordinal))
            : list.Contains(literal);

    private static List<string> LiteralsOnLines(Regex line, string shape)
    {
        var source = Path.Combine(RepositoryRoot, "src", "Gamebook");
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            // Paths are relative to src/Gamebook, so this skips by the start of the top-level
            // name.
            if (relative.StartsWith("obj", StringComparison.Ordinal) || relative.StartsWith("bin", StringComparison.Ordinal) || relative.StartsWith("Tools", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var text in File.ReadLines(file).Where(l => line.IsMatch(l)))
            {
                foreach (Match literal in Regex.Matches(text, "\"([^\"\\\\]*)\""))
                {
                    if (Regex.IsMatch(literal.Groups[1].Value, shape))
                    {
                        found.Add(literal.Groups[1].Value);
                    }
                }
            }
        }

        // Without this, a scan that matched nothing would leave the missing list empty and the
        // test would pass.
        Assert.NotEmpty(found);
        return [.. found];
    }
}
