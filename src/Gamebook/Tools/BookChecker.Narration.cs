using System.Security.Cryptography;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Cloud;
using Gamebook.Engine.Content;
using Gamebook.Engine.Text;
using Gamebook.Scripts;
using Gamebook.Scripts.Classes;

namespace Gamebook.Tools;

/// <summary>
/// The narration of an act: the catalogue ("Audios/ACT_Audios") lists exactly the files the
/// passages need, and each entry, and each entry of the reinstall list, is a plain file name
/// found in every bucket folder with the size and SHA-256 the entry gives. A timing file an
/// entry lists ("vtt") is checked the same way, and its cues against the passage: one per
/// sentence (per decision for the decisions reading), each reading exactly that sentence, in
/// order, none past the end of its clip.
/// </summary>
public sealed partial class BookChecker
{
    /// <summary>
    /// Keyed by full path, so a file named by both the catalogue and the reinstall list is hashed
    /// once. A file that changes after its first reading keeps its first facts.
    /// </summary>
    private readonly Dictionary<string, (long Size, string Sha256)> bucketFiles = new(StringComparer.Ordinal);

    /// <summary>Checks one act's narration and gives the number of files its catalogue lists.</summary>
    private int CheckNarration(string act, BookLanguage[] languages)
    {
        var catalogue = ReadNarrationList($"Audios/{act}_Audios", out var catalogueFile);
        var reinstall = ReadNarrationList($"Audios/Reinstall_{act}_Audios", out var reinstallFile);
        if (catalogue is null)
        {
            return 0;
        }

        // The files each passage needs, named after the first language's passage when both need it.
        var needed = new Dictionary<string, string>(StringComparer.Ordinal);
        var narrated = Languages.Select(_ => new Dictionary<string, BookPassage>(StringComparer.Ordinal)).ToArray();
        for (var i = 0; i < languages.Length; i++)
        {
            foreach (var passage in languages[i].Passages)
            {
                foreach (var name in NarrationRule.FilesOf(passage))
                {
                    needed.TryAdd(name, passage.Name);
                    narrated[i].TryAdd(name, passage);
                }
            }
        }

        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in catalogue)
        {
            // An entry listed twice, or not a plain name, is the reader's fault line already.
            if (listed.Add(entry.Id) && Narration.IsPlainFileName(entry.Id) && !needed.ContainsKey(entry.Id))
            {
                report.Add(catalogueFile, entry.Id, "no passage has this narration (an act end or an arrow has C only; decisions with text have A and B)");
            }

            CheckInBucket(catalogueFile, entry, requireFacts: true);
            for (var i = 0; i < Languages.Length; i++)
            {
                if (narrated[i].TryGetValue(entry.Id, out var passage))
                {
                    CheckTimings(catalogueFile, entry, Languages[i].Bucket, passage);
                }
            }
        }

        foreach (var (name, passage) in needed.Where(n => !listed.Contains(n.Key)))
        {
            report.Add(catalogueFile, passage, $"no narration {name} in the catalogue");
        }

        foreach (var entry in reinstall ?? [])
        {
            if (!listed.Contains(entry.Id))
            {
                report.Add(reinstallFile, entry.Id, $"not in {catalogueFile}");
            }

            CheckInBucket(reinstallFile, entry, requireFacts: false);
        }

        return catalogue.Count(e => Narration.IsPlainFileName(e.Id));
    }

    /// <summary>A narration list as the program reads it; null when it is missing or unreadable (reported).</summary>
    private List<NarrationCatalogue.Entry>? ReadNarrationList(string resourcePath, out string file) =>
        Read(resourcePath, BookReader.ReadCatalogue, out file);

    /// <summary>
    /// Each bucket folder's copies of an entry's files against the sizes and SHA-256 listed. The
    /// catalogue must list them for every folder; the reinstall list may leave them out.
    /// </summary>
    private void CheckInBucket(string file, NarrationCatalogue.Entry entry, bool requireFacts)
    {
        foreach (var (_, _, folder) in Languages)
        {
            if (!entry.Expected.TryGetValue(folder, out var clip))
            {
                if (requireFacts)
                {
                    report.Add(file, entry.Id, $"no \"{folder}\" size and SHA-256");
                }

                clip = (-1, null);
            }

            CheckFile(file, entry, folder, entry.Id, clip);
            if (entry.Timings.TryGetValue(folder, out var timing))
            {
                CheckFile(file, entry, folder, Narration.TimingName(entry.Id), timing);
            }
        }
    }

    /// <summary>The bucket's copy of one listed file has the size and SHA-256 listed, where they are.</summary>
    private void CheckFile(string file, NarrationCatalogue.Entry entry, string folder, string name, (long Size, string? Sha256) expected)
    {
        if (bucket is null || !Narration.IsPlainFileName(entry.Id) || !Directory.Exists(bucket))
        {
            return;
        }

        var path = Path.Combine(bucket, folder, name);
        if (!File.Exists(path))
        {
            report.Add(file, entry.Id, $"not in the bucket ({folder}/{name})");
            return;
        }

        var (size, hash) = Facts(path);
        if (expected.Size >= 0 && expected.Size != size)
        {
            report.Add(file, entry.Id, $"{folder}/{name} has {size} bytes, the list says {expected.Size}");
        }
        else if (!string.IsNullOrEmpty(expected.Sha256) && !string.Equals(expected.Sha256, hash, StringComparison.OrdinalIgnoreCase))
        {
            report.Add(file, entry.Id, $"{folder}/{name} has SHA-256 {hash}, the list says {expected.Sha256}");
        }
    }

    /// <summary>
    /// The cues of a listed timing file against the passage it times: the same sentences in the
    /// same order (decisions for a "B" file), in time order, none ending after the clip does.
    /// </summary>
    private void CheckTimings(string file, NarrationCatalogue.Entry entry, string folder, BookPassage passage)
    {
        if (bucket is null || !Narration.IsPlainFileName(entry.Id) || !entry.Timings.ContainsKey(folder))
        {
            return;
        }

        var timingName = Narration.TimingName(entry.Id);
        var timingPath = Path.Combine(bucket, folder, timingName);
        var clipPath = Path.Combine(bucket, folder, entry.Id);
        if (!File.Exists(timingPath) || !File.Exists(clipPath))
        {
            return; // reported with the files
        }

        var where = $"{folder}/{timingName}";
        var cues = WebVtt.Parse(File.ReadAllText(timingPath), out var error);
        if (cues is null)
        {
            report.Add(file, entry.Id, $"{where} is not a timing file: {error}");
            return;
        }

        var reading = entry.Id.EndsWith("B.mp3", StringComparison.Ordinal);
        List<string> expected = reading
            ? [.. passage.Links.Where(l => !string.IsNullOrEmpty(l.Text) && !l.IsArrow).Select(l => NarrationSentences.OfDecision(l.Text))]
            : NarrationSentences.OfSections(passage.Record.sections.Select(s => s.text));
        var what = reading ? "decision" : "sentence";
        for (var i = 0; i < Math.Min(cues.Count, expected.Count); i++)
        {
            if (!string.Equals(cues[i].Text, expected[i], StringComparison.Ordinal))
            {
                report.Add(file, entry.Id, $"{where}: cue {i + 1} reads '{Cut(cues[i].Text)}' where the {what} is '{Cut(expected[i])}' ('{passage.Name}')");
                return;
            }
        }

        if (cues.Count != expected.Count)
        {
            report.Add(file, entry.Id, $"{where} has {cues.Count} cues for the {expected.Count} {what}s of '{passage.Name}'");
            return;
        }

        var clip = AudioClip.OpenMpeg(entry.Id, File.ReadAllBytes(clipPath), out var clipError);
        for (var i = 0; i < cues.Count; i++)
        {
            if (i > 0 && cues[i].Start < cues[i - 1].End)
            {
                report.Add(file, entry.Id, $"{where}: cue {i + 1} starts at {cues[i].Start:0.000} s, before cue {i} ends");
                return;
            }

            if (clip is not null && cues[i].End > clip.Length)
            {
                report.Add(file, entry.Id, $"{where}: cue {i + 1} ends at {cues[i].End:0.000} s, past the end of the clip ({clip.Length:0.000} s)");
                return;
            }
        }

        if (clip is null)
        {
            report.Add(file, entry.Id, $"{folder}/{entry.Id} cannot be played: {clipError}");
        }
    }

    private static string Cut(string text) => text.Length <= 60 ? text : text[..57] + "…";

    private (long Size, string Sha256) Facts(string path)
    {
        if (!bucketFiles.TryGetValue(path, out var facts))
        {
            // The length is taken from the same open stream that is then hashed, so both facts
            // describe one opening of the file.
            using var stream = File.OpenRead(path);
            var size = stream.Length;
            facts = (size, Convert.ToHexStringLower(SHA256.HashData(stream)));
            bucketFiles[path] = facts;
        }

        return facts;
    }
}
