using Gamebook.Engine.Diagnostics;

namespace Gamebook.Engine.Tests.DiagnosticsTests;

public sealed class LogTests
{
    private static string Unique(string what) => $"{what} {Guid.NewGuid():N}";

    [Fact]
    public void Capture_SeesEachLevel_AndStopsSeeingOnceDisposed()
    {
        var (info, warning, error, late) = (Unique("info"), Unique("warning"), Unique("error"), Unique("late"));
        List<LogEntry> seen;
        using (var capture = new LogCapture())
        {
            Log.Info(info);
            Log.Warning(warning);
            Log.Error(error);
            // Copied before Clear, because the final check still needs these entries.
            seen = [.. capture.Entries];
            Assert.True(capture.Contains(LogLevel.Warning, warning));
            Assert.False(capture.Contains(LogLevel.Error, warning));

            capture.Clear();
            Assert.DoesNotContain(capture.Entries, e => e.Message == info);
            // Disposed early to log past the end of the capture; the using disposes it again, so a
            // second Dispose must be harmless.
            capture.Dispose();
            Log.Error(late);
            Assert.DoesNotContain(capture.Entries, e => e.Message == late);
        }

        Assert.Equal(
            [(LogLevel.Info, info), (LogLevel.Warning, warning), (LogLevel.Error, error)],
            seen.Where(e => e.Message == info || e.Message == warning || e.Message == error).Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void ExceptionLines_CarryTheContextAndTheExceptionKind()
    {
        using var capture = new LogCapture();
        var context = Unique("Loading");

        Log.Exception(context, new FileNotFoundException("no such file"));

        Assert.Contains($"{context}: FileNotFoundException: no such file", capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void FailingSink_DoesNotStopTheOthersOrTheCaller()
    {
        var broken = new ThrowingSink();
        Log.AddSink(broken);
        try
        {
            using var capture = new LogCapture();
            var message = Unique("still logged");

            Log.Warning(message);

            Assert.Contains(message, capture.Messages(LogLevel.Warning));
        }
        finally
        {
            // Registration outlives the test, so the sink has to be taken out even when an
            // assertion fails.
            Log.RemoveSink(broken);
        }
    }

    [Fact]
    public void FileSink_WritesOneTaggedLinePerEntry_ReadableWhileOpen()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gamebook-engine-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "logs", "gamebook.log");
        try
        {
            // Declared inside the try so that sink and reader are closed before the finally block
            // deletes the folder.
            using var sink = new FileLogSink(path);
            var when = new DateTime(2024, 5, 6, 7, 8, 9, 10);
            sink.Write(new LogEntry(when, LogLevel.Info, "started"));
            sink.Write(new LogEntry(when, LogLevel.Warning, "slow"));
            sink.Write(new LogEntry(when, LogLevel.Error, "failed"));

            // Sharing must allow writing, as the sink still holds the file open.
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            // Level names are padded to five letters, so INFO and WARN get two spaces before the
            // message.
            Assert.Equal(
                ["07:08:09.010 INFO  started", "07:08:09.010 WARN  slow", "07:08:09.010 ERROR failed"],
                reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("Narration bucket: https://reader:s3cret@cdn.example/books/", "Narration bucket: https://***@cdn.example/books/")]
    [InlineData("get http://user@host/x failed; retry ftp://a:b@c/", "get http://***@host/x failed; retry ftp://***@c/")]
    [InlineData("mail me at someone@example.org, or see https://host/a@b", "mail me at someone@example.org, or see https://host/a@b")]
    [InlineData("a\0b\nERROR forged line\r\u001b[31m", "a\\x00b\\nERROR forged line\\r\\x1B[31m")]
    [InlineData("tab\tstays; DEL\u007f C1\u0085 separator\u2028 override\u202e", "tab\tstays; DEL\\x7F C1\\u0085 separator\\u2028 override\\u202E")]
    [InlineData("plain text, accents àç and «quotes»", "plain text, accents àç and «quotes»")]
    public void Lines_hide_a_urls_password_and_escape_control_characters(string message, string logged)
    {
        var marker = Unique("[cleaning]");
        using var capture = new LogCapture();

        Log.Warning(marker + " " + message);

        Assert.Contains(marker + " " + logged, capture.Messages(LogLevel.Warning));
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }
}
