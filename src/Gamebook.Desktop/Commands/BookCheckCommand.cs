using Gamebook.Tools;

namespace Gamebook.Desktop.Commands;

/// <summary>
/// <c>gamebook check [--content DIR] [--bucket DIR]</c>: checks the book for authors and CI.
/// Prints one line per problem and exits 1 when there is any; prints a summary and exits 0 when
/// there is none; exits 2 on a usage error. The content defaults to the packaged Content next to
/// the program; the bucket to the nearest bucket/ folder (with ENG/ inside) found walking up from
/// the current directory, then from the program's folder.
/// </summary>
internal static class BookCheckCommand
{
    private const string Usage = """
        usage: gamebook check [--content DIR] [--bucket DIR]

        Checks the book: roads, both languages, titles, tables, endings, pictures,
        localization keys, tutorial pages, markup, and the narration catalogue
        against the bucket. Prints one line per problem; exit code 1 when there is any.

          --content DIR   the content folder (default: Content next to the program)
          --bucket DIR    the narration bucket folder holding ENG/ and CAT/
                          (default: the nearest bucket/ above the current directory,
                          else above the program's folder)
          --no-bucket     check the catalogue without the narration files

        """;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error, Directory.GetCurrentDirectory(), AppContext.BaseDirectory);

    internal static int Run(string[] args, TextWriter output, TextWriter errors, string currentDirectory, string programDirectory)
    {
        string? content = null, bucket = null;
        var useBucket = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    output.Write(Usage);
                    return 0;
                case "--no-bucket":
                    useBucket = false;
                    break;
                case "--content" or "--bucket" when i + 1 < args.Length && args[i + 1].Length > 0:
                    if (args[i] == "--content")
                    {
                        content = args[++i];
                    }
                    else
                    {
                        bucket = args[++i];
                    }

                    break;
                case "--content" or "--bucket":
                    return UsageError(errors, $"{args[i]} needs a folder");
                default:
                    return UsageError(errors, $"unknown argument '{args[i]}'");
            }
        }

        content ??= Path.Combine(programDirectory, "Content");
        if (useBucket)
        {
            bucket ??= FindBucket(currentDirectory) ?? FindBucket(programDirectory) ?? Path.Combine(programDirectory, "bucket");
        }
        else
        {
            bucket = null;
        }

        var report = BookChecker.Check(Path.GetFullPath(content), bucket is null ? null : Path.GetFullPath(bucket));
        foreach (var line in report.Lines)
        {
            output.WriteLine(line);
        }

        if (!report.Passed)
        {
            errors.WriteLine($"gamebook check: {report.Problems.Count} problem{(report.Problems.Count == 1 ? "" : "s")} in {Path.GetFullPath(content)}");
            return 1;
        }

        return 0;
    }

    private static string? FindBucket(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bucket");
            if (Directory.Exists(Path.Combine(candidate, "ENG")))
            {
                return candidate;
            }
        }

        return null;
    }

    private static int UsageError(TextWriter errors, string message)
    {
        errors.WriteLine($"gamebook check: {message}");
        errors.WriteLine("Run 'gamebook check --help' to see the options.");
        return CommandLine.UsageExitCode;
    }
}
