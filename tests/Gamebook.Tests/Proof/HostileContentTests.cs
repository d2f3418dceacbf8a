/*
 * Puts one table of awkward names through the game in two ways. The theory asks the Narration
 * helpers about each name directly. The other test builds a book, catalogue, background list and
 * tutorial from the same table and lets PlaytestBot play them. Its content, bucket and data
 * folders share one root with some decoy files, and a listing of all that lies outside the data
 * folder is compared before and after the run, so everything must be in place before the first
 * listing.
 */
using System.Text;
using System.Text.Json.Nodes;
using Gamebook.Scripts;
using Gamebook.Tests.Support;
using Gamebook.Tools.Playtest;

namespace Gamebook.Tests.Proof;

/// <summary>
/// One table of hostile names through every place the game turns a content name into a path or
/// a URL: narration keys from passage names, narration file names from the catalogue, background
/// template names, tutorial picture names and the storage client behind the downloads.
/// </summary>
public sealed class HostileContentTests : IDisposable
{
    private const string Decoy = "DECOY-OUTSIDE";

    /// <summary>
    /// Order matters in one place: Backgrounds gives the first name to the start passage. The last
    /// name, 300 characters long, exceeds the 255 that common file systems allow.
    /// </summary>
    public static readonly string[] Names =
    [
        "../x", "/etc/passwd", "C:\\x", "a/../../x", "%2e%2e%2f", "%2e%2e%2fx", "x\0y", "CON", "x.mp3?y", "x.mp3#y",
        "", " ", "..", ".", "..\\x", "x/", "~/x", "\\\\server\\share\\x", new string('a', 300),
    ];

    private readonly string root = Path.Combine(Path.GetTempPath(), "gamebook-hostile-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var name in Names)
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_name_gives_no_narration_path_outside_the_narration_folder(string name)
    {
        Assert.False(Narration.IsPlainFileName(name), $"'{name}' passed as a narration file name");
        // Adding the extension must not make a bad name acceptable: the empty name becomes ".mp3"
        // and ".." becomes "...mp3".
        Assert.False(Narration.IsPlainFileName(name + ".mp3"), $"'{name}.mp3' passed as a narration file name");

        // As the start of a passage name ("<key> <title>"), the key names no files at all.
        var key = Narration.Pad(Narration.KeyText(name + " The cellar"));
        // Passes when the key is refused, or when it is accepted and its file stays in the
        // narration folder. The && means StoredPath is asked only about accepted keys.
        Assert.False(Narration.IsValidKey(key) && !Inside(Narration.StoredPath(key + "A.mp3"), Narration.LocalFolder), $"'{name}' gave the key '{key}'");
    }

    [Fact]
    public void A_book_full_of_hostile_names_plays_with_no_error_and_no_file_outside_its_folders()
    {
        var content = Path.Combine(root, "content");
        var bucket = Path.Combine(root, "bucket");
        var data = Path.Combine(root, "data");
        PlantDecoys();
        // Copied under root so that a step up from the content folder lands among the decoys; the
        // temporary original is deleted when the block ends.
        using (var temp = Books.Content(HostileBook(), backgrounds: Backgrounds()))
        {
            CopyTree(temp.Root, content);
        }

        File.WriteAllText(Path.Combine(content, "Audios", "VOR_Audios.json"), Catalogue().ToJsonString());
        File.WriteAllText(Path.Combine(content, "Text", "EN", "Tutorial.json"), Tutorial().ToJsonString());

        // The same book in Catalan, for the bot's language switches.
        CopyTree(Path.Combine(content, "Text", "EN"), Path.Combine(content, "Text", "CA"));
        // Upper- and lower-case folders are separate trees here. Where case is ignored, this copy
        // would meet the files of the previous one and File.Copy would throw.
        CopyTree(Path.Combine(content, "Text", "en"), Path.Combine(content, "Text", "ca"));
        foreach (var folder in new[] { "ENG", "CAT" })
        {
            Directory.CreateDirectory(Path.Combine(bucket, folder));
            File.Copy(Path.Combine(GameHarness.RepositoryBucket, "ENG", "001A.mp3"), Path.Combine(bucket, folder, "001A.mp3"));
        }

        var before = Outside(data);
        var report = PlaytestBot.Run(new PlaytestOptions { Moves = 400, Seed = 5, ContentDir = content, BucketUrl = bucket, DataDir = data, FailOnWarnings = false });

        Assert.True(report.Passed, string.Join("\n", report.Failures));
        // Guards against a run that passes only because the bot got nowhere.
        Assert.True(report.Passages.Count >= 5, report.ToString());
        Assert.Equal(before, Outside(data));
        var stored = Directory.GetFiles(data, "*", SearchOption.AllDirectories);
        Assert.All(stored, f => Assert.True(Inside(f, data)));
        Assert.All(stored.Where(f => f.Contains(Path.DirectorySeparatorChar + "Audios" + Path.DirectorySeparatorChar, StringComparison.Ordinal)),
            f => Assert.True(Narration.IsPlainFileName(Path.GetFileName(f)), f));
    }

    /// <summary>A start passage leading to one passage per hostile name, each leading to the end.</summary>
    private static BookBuilder HostileBook()
    {
        var book = new BookBuilder();
        // The empty and the blank name are dropped, which leaves 17 of the 19 as passages.
        var targets = Names.Where(n => n.Trim().Length > 0).Select(n => n + " Room").ToList();
        // Doors are labelled by the length of the target, which keeps the name itself out of the
        // choice text: "../x Room" has 9 characters and gives "Door 9". Names of equal length
        // share a label.
        book.Passage("1 The square", "Choose a door.", [.. targets.Select(t => ("Door " + t.Length, t)), ("The lane", "2 The lane")]);
        book.Passage("2 The lane", "A lane.", ("Go on", "9 The end"));
        foreach (var target in targets)
        {
            book.Passage(target, "A strange room.", ("Go on", "9 The end"), ("Back", "1 The square"));
        }

        return book.End("9 The end", "It ends.");
    }

    /// <summary>
    /// The start passage gets "../x" as its background, so a hostile name is met from the first
    /// page on.
    /// </summary>
    private static JsonArray Backgrounds() =>
        [.. Names.Select((n, i) => (JsonNode)new JsonObject { ["id"] = i == 0 ? "1 The square" : n + " Room", ["background"] = n })];

    /// <summary>
    /// 39 entries: the one real file, then each of the 19 names bare and again with .mp3.
    /// </summary>
    private static JsonArray Catalogue() =>
        [new JsonObject { ["ID"] = "001A.mp3" }, .. Names.Select(n => (JsonNode)new JsonObject { ["ID"] = n }), .. Names.Select(n => (JsonNode)new JsonObject { ["ID"] = n + ".mp3" })];

    private static JsonArray Tutorial() =>
        [.. Names.Select((n, i) => (JsonNode)new JsonObject { ["id"] = i, ["text"] = "Page", ["text_link"] = "Next", ["img"] = n })];

    private void PlantDecoys()
    {
        Directory.CreateDirectory(root);
        // These lie where one step up leads: content/../x is root/x.
        foreach (var name in new[] { "x", "x.json", "x.png", "x.mp3", "Room.mp3", "passwd" })
        {
            File.WriteAllText(Path.Combine(root, name), Decoy);
        }
    }

    /// <summary>Every file under the test's folder but outside the data folder, with its content.</summary>
    private string Outside(string data)
    {
        var text = new StringBuilder();
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories).Where(f => !Inside(f, data)).Order(StringComparer.Ordinal))
        {
            // One line per file with path and length, in ordinal order, so that two listings can
            // be compared as strings.
            text.Append(file).Append(' ').Append(new FileInfo(file).Length).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// GetFullPath resolves ".." first, so data/../x counts as outside. The separator added at the
    /// end keeps a sibling such as "data2" from passing as inside "data".
    /// </summary>
    private static bool Inside(string path, string folder) =>
        Path.GetFullPath(path).StartsWith(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // The theory cases never create this folder.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
