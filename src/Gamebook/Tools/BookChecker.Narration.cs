/*
 * Compares the narration that an act's passages call for with the act's catalogue, and the listed
 * files with those in the bucket. CheckNarration drives the work: ReadNarrationList turns each
 * JSON list into ListEntry records, the needed names come from NarrationRule, and CheckInBucket
 * tests each entry once per language folder. Passages must already be read into the languages
 * passed in. Sizes and hashes are kept in bucketFiles, which all calls on the same checker share.
 * Without a bucket folder the lists are still checked, but no file is opened.
 */
using System.Security.Cryptography;
using Gamebook.Engine.Cloud;
using Gamebook.Engine.Content;
using Gamebook.Scripts;

namespace Gamebook.Tools;

/// <summary>
/// The narration of an act: the catalogue ("Audios/ACT_Audios") lists exactly the files the
/// passages need, and each entry, and each entry of the reinstall list, is a plain file name
/// found in every bucket folder with the size and SHA-256 the entry gives.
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
        // Read before the catalogue is tested for null, so that faults in the form of the
        // reinstall list are reported even when there is no catalogue to compare it with.
        var reinstall = ReadNarrationList($"Audios/Reinstall_{act}_Audios", out var reinstallFile);
        if (catalogue is null)
        {
            return 0;
        }

        // The files each passage needs, named after the first language's passage when both need it.
        var needed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var passage in languages.SelectMany(l => l.Passages))
        {
            foreach (var name in NarrationRule.FilesOf(passage))
            {
                needed.TryAdd(name, passage.Name);
            }
        }

        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in catalogue)
        {
            // A repeated name skips the test against the needed names, so a stray file listed
            // twice is called unneeded only once.
            if (!listed.Add(entry.Id))
            {
                report.Add(catalogueFile, entry.Id, "listed twice");
            }
            else if (entry.Plain && !needed.ContainsKey(entry.Id))
            {
                report.Add(catalogueFile, entry.Id, "no passage has this narration (an act end or an arrow has C only; decisions with text have A and B)");
            }

            CheckInBucket(catalogueFile, entry, requireFacts: true);
        }

        foreach (var (name, passage) in needed.Where(n => !listed.Contains(n.Key)))
        {
            report.Add(catalogueFile, passage, $"no narration {name} in the catalogue");
        }

        // A reinstall list that could not be read counts as empty here.
        foreach (var entry in reinstall ?? [])
        {
            if (!listed.Contains(entry.Id))
            {
                report.Add(reinstallFile, entry.Id, $"not in {catalogueFile}");
            }

            CheckInBucket(reinstallFile, entry, requireFacts: false);
        }

        return catalogue.Count(e => e.Plain);
    }

    /// <summary>
    /// Facts has an entry for each bucket folder in Languages, whether or not the JSON gives one,
    /// so CheckInBucket can index it directly.
    /// </summary>
    private sealed record ListEntry(string Id, bool Plain, Dictionary<string, JsonValue> Facts);

    /// <summary>A narration list: entries with a plain "ID" (others are reported and kept out of the bucket checks).</summary>
    private List<ListEntry>? ReadNarrationList(string resourcePath, out string file)
    {
        if (LoadJson(resourcePath, out file) is not { } root)
        {
            return null;
        }

        if (!root.IsArray)
        {
            report.Add(file, null, "the root must be an array of {\"ID\": \"001A.mp3\", …}");
            return null;
        }

        var entries = new List<ListEntry>();
        var index = 0;
        foreach (var element in root.Elements())
        {
            // Raised before any test, so the number in a message is the entry's place in the file,
            // counted from 1 and including entries that are left out.
            index++;
            var id = element["ID"].AsString();
            if (id is null)
            {
                report.Add(file, null, $"entry {index} has no \"ID\"");
                continue;
            }

            // The name later becomes part of a file path, so it must pass both tests before
            // CheckInBucket looks for it on disk.
            var plain = Narration.IsPlainFileName(id) && StorageName.IsValid(id);
            if (!plain)
            {
                report.Add(file, null, $"entry {index}: '{id}' is not a plain narration file name (letters and digits, then .mp3)");
            }

            // A name that is not plain is kept with its flag, so that a repeat of it is still
            // noticed.
            entries.Add(new ListEntry(id, plain, Languages.ToDictionary(l => l.Bucket, l => element[l.Bucket])));
        }

        return entries;
    }

    /// <summary>
    /// With requireFacts a missing size or hash is a fault. Without it an entry may leave out a
    /// folder's facts altogether, but facts that are given must be complete.
    /// </summary>
    private void CheckInBucket(string file, ListEntry entry, bool requireFacts)
    {
        foreach (var (_, _, folder) in Languages)
        {
            var facts = entry.Facts[folder];
            var expectedSize = facts["size"];
            var expectedHash = facts["sha256"].AsString();
            if (!facts.IsObject || !expectedSize.IsNumber || string.IsNullOrEmpty(expectedHash))
            {
                if (requireFacts || !facts.IsAbsent)
                {
                    report.Add(file, entry.Id, $"no \"{folder}\" size and SHA-256");
                }
            }

            // Comes after the test of the facts, so that one also runs when there is no bucket to
            // look in.
            if (bucket is null || !entry.Plain || !Directory.Exists(bucket))
            {
                continue;
            }

            var path = Path.Combine(bucket, folder, entry.Id);
            if (!File.Exists(path))
            {
                report.Add(file, entry.Id, $"not in the bucket ({folder}/{entry.Id})");
                continue;
            }

            var (size, hash) = Facts(path);
            // The hash is compared only when the size does not already disagree, so a file of 1200
            // bytes listed as 1000 gets one line and not two.
            if (facts.IsObject && expectedSize.IsNumber && (long)expectedSize.AsDouble() != size)
            {
                report.Add(file, entry.Id, $"{folder}/{entry.Id} has {size} bytes, the list says {(long)expectedSize.AsDouble()}");
            }
            else if (!string.IsNullOrEmpty(expectedHash) && !string.Equals(expectedHash, hash, StringComparison.OrdinalIgnoreCase))
            {
                report.Add(file, entry.Id, $"{folder}/{entry.Id} has SHA-256 {hash}, the list says {expectedHash}");
            }
        }
    }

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
