/*
 * Feeds damaged copies of save records, book tables and MP3 heads to their loaders and judges only
 * the way they fail. The save and table tests call the loaders in this process, each input under a
 * one-minute limit, and read the outcome from the game's log. The MP3 test writes its inputs to a
 * temporary folder first and has DecodeInChild decode them in a child process, because a crash in
 * native code would end the test run itself. Each test seeds its own Mutator with a constant and
 * takes its valid seeds in turn.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Gamebook.Engine.Diagnostics;
using Gamebook.Scripts;
using Gamebook.Testing;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Proof;

/// <summary>
/// Mutated inputs through the save-file loader, the gamebook and table loaders and the MP3
/// loader: each must give its value, a warning or an error line, never an exception that
/// escapes, a crash of the native decoder or a hang. FUZZ_INPUTS sets the count (300 by default).
/// </summary>
public sealed partial class LoaderFuzzTests
{
    /// <summary>
    /// Matches a whole word that ends in "Exception" with at least one character before it, so
    /// "JsonException" matches and a bare "Exception" does not. It separates an error line that
    /// reports a thrown exception from one a loader worded itself.
    /// </summary>
    [GeneratedRegex(@"\b\w+Exception\b")]
    private static partial Regex EscapedException();

    [Fact]
    public void Mutated_save_files_load_or_leave_the_state_with_a_warning()
    {
        // Ties each file name to valid bytes for it and to the loader that reads it, so the three
        // must stay in step. Inputs go round the array: input 4 takes entry 4 % 3 = 1,
        // gameData0.dat.
        var valid = new (string File, byte[] Bytes, Action Load)[]
        {
            ("infoData.dat", SaveRecordCodec.Encode(new InfoData { language = "ca", versionAudioDownloaded = "1.0.0" }), GameManager.LoadInfoData),
            ("gameData0.dat", SaveRecordCodec.Encode(new GameData { currentPassage = "12 The door", currentAct = "VOR" }), GameManager.LoadGameData),
            ("gameDataVP0.dat", SaveRecordCodec.Encode(new PlayerVisitedPassages { visitedPassages = ["1 The square", "2 The tower", "12 The door"] }), GameManager.LoadVisitedPassageData),
        };
        using var content = Books.Content();
        using var game = GameHarness.AtMenu(content.Root);
        // Slot 0 agrees with the 0 in the two gameData file names above.
        GameManager.currentUser = 0;
        var mutator = new Mutator(21);
        for (var i = 0; i < Mutator.Inputs; i++)
        {
            var (file, bytes, load) = valid[i % valid.Length];
            File.WriteAllBytes(Path.Combine(game.DataDir, file), mutator.Mutate(bytes));
            // Cleared before each load so that the check below sees only lines this input caused.
            // Warnings pass it.
            game.Log.Clear();
            Mutator.WithinAMinute(load, $"save input {i}");
            Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void Mutated_gamebooks_and_tables_open_the_reader_or_log_why_not()
    {
        using var content = Books.Content(titles: new() { ["1 The square"] = "The square" },
            dead: [new System.Text.Json.Nodes.JsonObject { ["id"] = "4 The end", ["type"] = "survived" }],
            backgrounds: [new System.Text.Json.Nodes.JsonObject { ["id"] = "1 The square", ["background"] = "Night" }]);
        var files = new[] { "Text/EN/VOR.json", "Text/EN/TitlesVOR.json", "Text/Dead.json", "Text/Backgrounds.json", "Text/Styles.json", "Text/en/LocalizedText.json" }
            .Select(f => Path.Combine(content.Root, f)).ToArray();
        // Read before anything is damaged, both as the source of each mutation and as the text put
        // back afterwards.
        var originals = files.Select(File.ReadAllText).ToArray();
        using var game = GameHarness.Start(content.Root);
        var mutator = new Mutator(31);
        for (var i = 0; i < Mutator.Inputs; i++)
        {
            var which = i % files.Length;
            // The extra arguments are JSON fragments for the mutator to work with: wrong kinds of
            // value, a number beyond a double's range, unclosed nesting.
            var text = mutator.Mutate(originals[which], "null", "[]", "{}", "\"\"", "1e999", "-1", "true", "\"\\u0000\"", "[[[[[[[[", "\"links\":null", "\"sections\":{}");
            File.WriteAllText(files[which], text);
            game.Log.Clear();
            // Three tables are loaded by direct calls. Switching the reader off and on makes it
            // open the book again, and the three steps let the frames after that run under the
            // same time limit.
            Mutator.WithinAMinute(() =>
            {
                GameManager.LoadLocalization();
                GameManager.LoadBackgrounds();
                GameManager.LoadDead();
                game.Reader.gameObject.SetActive(false);
                game.Reader.gameObject.SetActive(true);
                game.Host.Step(3);
            }, $"table input {i}");
            // A plain error line is an accepted answer to a broken table, so only error lines that
            // name an exception type count.
            var escaped = game.Log.Entries.Where(e => e.Level == LogLevel.Error && EscapedException().IsMatch(e.Message)).ToList();
            // The message carries the whole mutated text, so a failing input can be replayed by
            // hand.
            Assert.True(escaped.Count == 0, $"input {i} of {files[which]} threw: {string.Join("\n", escaped)}\n--- input ---\n{text}");
            // Put back so that only one file is damaged at a time: input 1 breaks the titles while
            // the gamebook from input 0 is whole again.
            File.WriteAllText(files[which], originals[which]);
        }
    }

    [Fact]
    public void Mutated_mp3_files_never_crash_or_hang_the_native_decoder()
    {
        // Ordinal order makes the choice of three clips independent of the order in which the file
        // system lists them.
        var seeds = Directory.GetFiles(Path.Combine(GameHarness.RepositoryBucket, "ENG"), "00*.mp3").Order(StringComparer.Ordinal).Take(3).Select(File.ReadAllBytes).ToArray();
        var folder = Path.Combine(Path.GetTempPath(), "gamebook-mp3-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var mutator = new Mutator(41);
            for (var i = 0; i < Mutator.Inputs; i++)
            {
                // Short clips keep a decode fast: the head of a file, mutated.
                var seed = seeds[i % seeds.Length];
                // Math.Min keeps the slice in range for a clip shorter than 24,000 bytes.
                // Six-digit names such as 000007.mp3 tie a finding to its input number.
                File.WriteAllBytes(Path.Combine(folder, $"{i:D6}.mp3"), mutator.Mutate(seed[..Math.Min(seed.Length, 24_000)]));
            }

            var findings = DecodeInChild(folder, Mutator.Inputs);
            Assert.True(findings.Count == 0, string.Join("\n", findings));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs the decoder over the folder in a child process; a crash or a line that stops coming for a minute is a finding.</summary>
    private static List<string> DecodeInChild(string folder, int expected)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to the host in use; without it, dotnet is
        // looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { DesktopProgram.Path, "playtest", "--decode", folder })
        {
            start.ArgumentList.Add(arg);
        }

        using var child = Process.Start(start)!;
        // Drained and ignored: a full error pipe would block the child, and that would look like a
        // hang.
        _ = child.StandardError.ReadToEndAsync();
        var findings = new List<string>();
        // The file announced by a "start " line whose result has not come yet; null between files.
        string? current = null;
        var decoded = 0;
        while (true)
        {
            var line = child.StandardOutput.ReadLineAsync();
            // The minute applies to each line, not to the run, so many quick files may take longer
            // in total.
            if (!line.Wait(TimeSpan.FromMinutes(1)))
            {
                child.Kill();
                findings.Add($"hang over a minute on {current ?? "the decoder's start"}");
                break;
            }

            if (line.Result is null)
            {
                break;
            }

            // The child writes two lines a file, "start " with the name and then a result. Cutting
            // six characters leaves the name.
            if (line.Result.StartsWith("start ", StringComparison.Ordinal))
            {
                current = line.Result[6..];
                continue;
            }

            // An "exception " line counts too, since the decoder did answer for that file.
            decoded++;
            if (line.Result.StartsWith("exception ", StringComparison.Ordinal))
            {
                findings.Add($"{current}: {line.Result}");
            }

            current = null;
        }

        // Reached after a kill as well, so the child has ended before the caller deletes the
        // folder.
        child.WaitForExit();
        // Catches a crash, which merely ends the output. If the child dies on the eighth file,
        // decoded is 7 and current still names the eighth.
        if (child.ExitCode != 0 || decoded != expected)
        {
            findings.Add($"the decoder process ended with {child.ExitCode} after {decoded} of {expected} files; the last one started: {current}");
        }

        return findings;
    }
}
