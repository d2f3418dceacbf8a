/*
 * Checks the layering from two sources: the reference lists of the compiled engine and game
 * assemblies, and the raw text of the C# files under src. For the circle check, regular
 * expressions turn each engine file into edges from its own namespace to those it names, and a
 * depth-first search looks for a way back. The source scans start from the repository root, found
 * by walking up from the test's output folder.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Gamebook.Desktop.Tests;

/// <summary>
/// The three projects depend one way only (desktop → game → engine), the window library stays in
/// the desktop project and the engine's few CPU-only native files, and the engine's folders do
/// not import each other in a circle beyond the imports listed here, which may only shrink.
/// </summary>
public sealed partial class LayeringTests
{
    /// <summary>Engine files that may use the window library's CPU-only parts (MP3 decoding, font metrics).</summary>
    private static readonly string[] EngineFilesAllowedRaylib =
    [
        "Audio/MpegDecoder.cs",
        "Text/FontFileLoader.cs",
    ];

    /// <summary>
    /// Imports that close a circle between engine namespaces today. Remove an entry when the code
    /// stops needing it (the test says so); never add one.
    /// </summary>
    private static readonly (string From, string To)[] KnownBackEdges = [];

    private static readonly string Root = FindRoot();

    [Fact]
    public void Each_project_references_only_the_layer_below()
    {
        var engine = typeof(Gamebook.Engine.Loop.ManualClock).Assembly;
        var game = typeof(Gamebook.Scripts.GameManager).Assembly;

        // The compiler records only assemblies whose types the code really uses, so a project
        // reference that nothing uses does not show here.
        static string[] Names(Assembly assembly) => assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();

        Assert.DoesNotContain("Gamebook", Names(engine));
        Assert.DoesNotContain("Gamebook.Desktop", Names(engine));
        Assert.DoesNotContain("Gamebook.Desktop", Names(game));
        Assert.DoesNotContain("Raylib-cs", Names(game));
        Assert.Contains("Gamebook.Engine", Names(game));
    }

    [Fact]
    public void Only_the_desktop_project_and_the_named_engine_files_use_the_window_library()
    {
        // The text is searched as it stands, so a mention in a comment or string counts as use
        // too. Paths are made relative to src with forward slashes, and the engine's folder is cut
        // off to match the allowed list: Gamebook.Engine/Audio/MpegDecoder.cs becomes
        // Audio/MpegDecoder.cs.
        var offenders = SourceFiles("src")
            .Where(file => RaylibUse().IsMatch(File.ReadAllText(file)))
            .Select(file => Path.GetRelativePath(Path.Combine(Root, "src"), file).Replace('\\', '/'))
            .Where(file => !file.StartsWith("Gamebook.Desktop/", StringComparison.Ordinal))
            .Where(file => !EngineFilesAllowedRaylib.Contains(file.Replace("Gamebook.Engine/", "")))
            .ToList();

        Assert.True(offenders.Count == 0, "The window library is used outside the desktop project: " + string.Join(", ", offenders));
    }

    [Fact]
    public void Engine_namespaces_import_each_other_in_no_circle_but_the_known_ones()
    {
        var edges = EngineImports();

        var gone = KnownBackEdges.Where(edge => !edges.Contains(edge)).ToList();
        Assert.True(gone.Count == 0, "These imports are gone; remove them from KnownBackEdges: " + string.Join(", ", gone));

        // A namespace that imports nothing gets no key of its own; the search treats a missing key
        // as an empty list.
        var graph = edges.Except(KnownBackEdges).GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).ToList());
        var cycle = FindCycle(graph);
        Assert.True(cycle is null, "Engine namespaces import each other in a circle: " + string.Join(" → ", cycle ?? []));
    }

    /// <summary>Which engine namespace imports which, from using directives and qualified names.</summary>
    private static HashSet<(string From, string To)> EngineImports()
    {
        var edges = new HashSet<(string, string)>();
        foreach (var file in SourceFiles(Path.Combine("src", "Gamebook.Engine")))
        {
            var text = File.ReadAllText(file);
            var declared = FileNamespace().Match(text);
            // A file declared directly in Gamebook.Engine, or outside it, has no sub-namespace to
            // start an edge from.
            if (!declared.Success)
            {
                continue;
            }

            var from = declared.Groups[1].Value;
            foreach (Match use in EngineNamespaceUse().Matches(text))
            {
                var to = use.Groups[1].Value;
                // The file's own namespace line matches the pattern as well, and would otherwise
                // count as a circle of one.
                if (to != from)
                {
                    edges.Add((from, to));
                }
            }
        }

        return edges;
    }

    /// <summary>
    /// Returns the first circle found, with its starting node repeated at the end, or null when
    /// there is none.
    /// </summary>
    private static List<string>? FindCycle(Dictionary<string, List<string>> graph)
    {
        // A node absent from state reads as 0, not yet visited. The nodes at 1 are exactly those
        // in path, in the order they were entered.
        var state = new Dictionary<string, int>(); // 1 on the path, 2 finished
        var path = new List<string>();

        List<string>? Visit(string node)
        {
            state[node] = 1;
            path.Add(node);
            foreach (var next in graph.GetValueOrDefault(node, []))
            {
                if (state.GetValueOrDefault(next) == 1)
                {
                    // With path A, B, C and C importing B, the result is B, C, B: A only led to
                    // the circle and is cut off.
                    return [.. path[path.IndexOf(next)..], next];
                }

                // A finished node is not entered again, since everything reachable from it was
                // searched without finding a circle. This also keeps the search linear in the
                // number of edges.
                if (state.GetValueOrDefault(next) == 0 && Visit(next) is { } found)
                {
                    return found;
                }
            }

            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }

        // One start may not reach every namespace, so each one still unvisited begins a search of
        // its own.
        foreach (var node in graph.Keys)
        {
            if (state.GetValueOrDefault(node) == 0 && Visit(node) is { } cycle)
            {
                return cycle;
            }
        }

        return null;
    }

    /// <summary>
    /// Build output is left out, as obj holds generated C# files. The separators on both sides
    /// match whole folder names only, so a folder named objects stays in.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string under) =>
        Directory.EnumerateFiles(Path.Combine(Root, under), "*.cs", SearchOption.AllDirectories)
            .Where(file => !file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                && !file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    private static string FindRoot()
    {
        // Parent is null at the top of the drive, which ends the walk and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gamebook.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Gamebook.sln above the test assembly.");
    }

    [GeneratedRegex(@"\bRaylib_cs\b")]
    private static partial Regex RaylibUse();

    /// <summary>
    /// Multiline lets ^ match at any line start, since using directives may come first. Only the
    /// first segment below the engine is captured, so deeper namespaces count as their top one.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+Gamebook\.Engine\.(\w+)", RegexOptions.Multiline)]
    private static partial Regex FileNamespace();

    /// <summary>
    /// The lookahead wants a semicolon or a further member: "using Gamebook.Engine.Input;" gives
    /// Input and "Gamebook.Engine.Loop.ManualClock" gives Loop, while a type directly in
    /// Gamebook.Engine followed by a space or bracket gives nothing.
    /// </summary>
    [GeneratedRegex(@"\bGamebook\.Engine\.(\w+)\b(?=\s*;|\.\w)")]
    private static partial Regex EngineNamespaceUse();
}
