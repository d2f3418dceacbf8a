using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Gamebook.Desktop.Hosting;
using Gamebook.Engine.Content;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Services;
using Gamebook.Scenes;

namespace Gamebook.Desktop.Tests;

/// <summary>
/// The program on a laptop-sized screen with a window manager, on an X server of its own: the
/// default window is taller than the screen, so the window manager gives it less height the
/// moment it opens, and the program then fits it to the monitor. What it draws must fill the
/// window it was given, and a click must land where the button is drawn.
/// </summary>
[Trait("Category", "Long")]
public sealed class WindowManagerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gamebook-wm-" + Guid.NewGuid().ToString("N"));

    public WindowManagerTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowManagerFact]
    public void A_window_resized_as_it_opens_is_drawn_whole_and_clicked_where_it_is_drawn()
    {
        var managing = Path.Combine(dir, "managing");
        var dataDir = Path.Combine(dir, "data");

        // A screen of its own (Xvfb picks a free display and names it), ending with its last client.
        var screen = Process.Start(StartInfo("Xvfb", null, ["-displayfd", "1", "-screen", "0", "1366x768x24", "-nolisten", "tcp", "-terminate"]))!;
        _ = screen.StandardError.ReadToEndAsync();
        var display = ":" + screen.StandardOutput.ReadLine();
        Process? windowManager = null, program = null;
        try
        {
            // openbox writes the file once it manages windows.
            windowManager = Start("openbox", display, "--startup", $"touch {managing}");
            Assert.True(KeyboardWindowTests.WaitFor(() => File.Exists(managing), 120), "the window manager did not start");
            var window = (string?)null;
            program = Start("dotnet", display, DesktopProgram.ProgramPath, "--data-dir", dataDir);
            Assert.True(KeyboardWindowTests.WaitFor(() => (window = Tool(display, "xdotool", "search", "--pid", program.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Gamebook$")?.Split('\n')[0].Trim()) is { Length: > 0 }, 120), "no window");
            Assert.True(KeyboardWindowTests.WaitFor(() => Log(dataDir).Contains("ForceDeleteAudios"), 120), "the menu did not start:\n" + Log(dataDir));

            // Drawn whole: no row of the window left undrawn (black) under a squashed picture.
            var (width, height) = (0, 0);
            var blackRows = -1;
            KeyboardWindowTests.WaitFor(
                () =>
                {
                    var geometry = Tool(display, "xdotool", "getwindowgeometry", "--shell", window!) ?? "";
                    (width, height) = (Field(geometry, "WIDTH"), Field(geometry, "HEIGHT"));
                    var picture = Path.Combine(dir, "window.xwd");
                    if (Tool(display, "sh", "-c", $"xwd -silent -id {window} > {picture}") is null)
                    {
                        return false;
                    }

                    blackRows = BlackRowsAtTheBottom(File.ReadAllBytes(picture));
                    return blackRows == 0 && height < 768;
                },
                120);
            Assert.True(height is > 0 and < 768, $"the window was not fitted to the screen: {width}x{height}");
            Assert.True(blackRows == 0, $"the lowest {blackRows} rows of the {width}x{height} window were never drawn");

            // A click on New game, where the menu at this window's canvas has it, opens the tutorial.
            var centre = NewGameCentre(dataDir, CanvasScaling.For(width, height));
            var point = centre * CanvasScaling.For(width, height).Scale;
            Tool(display, "xdotool", "mousemove", "--window", window!, ((int)point.X).ToString(CultureInfo.InvariantCulture), ((int)point.Y).ToString(CultureInfo.InvariantCulture), "click", "1");
            Assert.True(KeyboardWindowTests.WaitFor(() => Log(dataDir).Contains("Tutorial page 1"), 60), $"the click at {point} in the {width}x{height} window missed New game:\n" + Log(dataDir));
        }
        finally
        {
            foreach (var process in new[] { program, windowManager, screen })
            {
                if (process is { HasExited: false })
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit();
                }

                process?.Dispose();
            }
        }
    }

    /// <summary>Where New game's centre is on the menu built at that canvas, over the same content.</summary>
    private static System.Numerics.Vector2 NewGameCentre(string dataDir, CanvasScaling scaling)
    {
        var mirrorData = dataDir + "-mirror";
        Directory.CreateDirectory(mirrorData);
        var services = new ServiceSet { DataPath = mirrorData, Content = new ResourceStore(Path.Combine(Path.GetDirectoryName(DesktopProgram.ProgramPath)!, "Content")) };
        using var scope = services.Enter();
        var host = new HeadlessHost(scaling.CanvasSize, services);
        var parts = GameScene.Build(host.Scene);
        host.StepSeconds(1);
        return parts.Menu.newGameBtn.gameObject.Rect.WorldRect().Center;
    }

    /// <summary>How many rows at the bottom of an X window dump (ZPixmap, 24 or 32 bits a pixel) are black from edge to edge.</summary>
    internal static int BlackRowsAtTheBottom(byte[] xwd)
    {
        int Field(int index) => (int)BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(index * 4));
        var (headerSize, width, height, lsbFirst) = (Field(0), Field(4), Field(5), Field(7) == 0);
        var (bytesPerPixel, bytesPerLine, colours) = (Field(11) / 8, Field(12), Field(19));
        var colourBits = (uint)(Field(16) | Field(17) | Field(18));
        Assert.InRange(bytesPerPixel, 3, 4);
        var pixels = headerSize + (colours * 12);
        var rows = 0;
        for (var y = height - 1; y >= 0; y--)
        {
            var row = xwd.AsSpan(pixels + (y * bytesPerLine), width * bytesPerPixel);
            for (var x = 0; x < width; x++)
            {
                uint pixel = 0;
                for (var b = 0; b < bytesPerPixel; b++)
                {
                    var shift = 8 * (lsbFirst ? b : bytesPerPixel - 1 - b);
                    pixel |= (uint)row[(x * bytesPerPixel) + b] << shift;
                }

                if ((pixel & colourBits) != 0)
                {
                    return rows;
                }
            }

            rows++;
        }

        return rows;
    }

    private static int Field(string shell, string name) =>
        shell.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(name + "=", StringComparison.Ordinal)) is { } line
            ? int.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture)
            : 0;

    private static string Log(string dataDir)
    {
        var log = Path.Combine(dataDir, "gamebook.log");
        if (!File.Exists(log))
        {
            return "";
        }

        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private static ProcessStartInfo StartInfo(string name, string? display, string[] args)
    {
        var start = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        return start;
    }

    /// <summary>Starts a process that runs on beside the test; its output is read and dropped.</summary>
    private static Process Start(string name, string? display, params string[] args)
    {
        var process = Process.Start(StartInfo(name, display, args))!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }

    /// <summary>Runs a tool on that display to its end; its output, or null when it failed.</summary>
    private static string? Tool(string display, string name, params string[] args)
    {
        using var process = Process.Start(StartInfo(name, display, args))!;
        _ = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output : null;
    }
}

/// <summary>A test on an X server of its own with a window manager: needs Xvfb, openbox, xdotool and xwd.</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        foreach (var (tool, package) in new[] { ("Xvfb", "xvfb"), ("openbox", "openbox"), ("xdotool", "xdotool"), ("xwd", "x11-apps") })
        {
            if (!KeyboardWindowTests.Tool("sh", "-c", $"command -v {tool}"))
            {
                Skip = $"Needs {tool} (Debian package {package}); .ci/run installs it.";
                return;
            }
        }
    }
}
