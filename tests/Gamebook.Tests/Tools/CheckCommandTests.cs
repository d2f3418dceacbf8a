/*
 * Tests the check subcommand from outside, through its exit code, stdout and stderr. The one test
 * writes a TinyBook to a temporary folder, then runs the program on the sound book, on the same
 * book with two things broken, and with an unknown argument. RunCheck starts a child process for
 * each run and hands back its results once it has ended.
 */
using System.Diagnostics;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Tools;

/// <summary>Runs the built program's <c>check</c> subcommand as a child process, as CI and authors do.</summary>
public sealed class CheckCommandTests
{
    [Fact]
    public void ExitCodesTellASoundBookFromABrokenOneAndFromAUsageError()
    {
        using var book = new TinyBook().Write();

        var (sound, soundOut, _) = RunCheck("--content", book.Content, "--bucket", book.Bucket);
        Assert.Equal(0, sound);
        // Five narration files: passage 1 has decisions to read, so it gives 001A and 001B, while
        // 2, 3 and 4 give one C file each.
        Assert.Equal("Book VOR: 4 passages in 2 languages, 2 endings, 5 narration files: no problems", soundOut.Trim());

        // Each break touches one language only, so it yields a single problem line.
        book.Edit("Text/EN/TitlesVOR.json", n => n.AsObject().Remove("2 Left"));
        File.Delete(Path.Combine(book.Bucket, "CAT", "003C.mp3"));
        var (broken, brokenOut, brokenErr) = RunCheck("--content", book.Content, "--bucket", book.Bucket);
        Assert.Equal(1, broken);
        Assert.Equal(
            ["Text/EN/TitlesVOR.json: 2 Left: no title", "Audios/VOR_Audios.json: 003C.mp3: not in the bucket (CAT/003C.mp3)"],
            brokenOut.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("2 problems", brokenErr);

        var (usage, _, usageErr) = RunCheck("--colour");
        Assert.Equal(2, usage);
        Assert.Contains("unknown argument '--colour'", usageErr);
    }

    private static (int Code, string Out, string Err) RunCheck(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopProgram.Path);
        start.ArgumentList.Add("check");
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the child runs, because a child that fills an unread pipe
        // blocks and would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill();
            Assert.Fail("gamebook check did not finish within two minutes");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }
}
