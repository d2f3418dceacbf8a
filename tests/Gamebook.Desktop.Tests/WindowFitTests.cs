using System.Diagnostics;
using Gamebook.Desktop.Hosting;

namespace Gamebook.Desktop.Tests;

/// <summary>The first window on the monitor it opens on: no taller than about 90 % of it, its shape kept, and on screen.</summary>
public sealed class WindowFitTests
{
    private static readonly WindowFit.Area Laptop = new(0, 0, 1366, 768);

    [Theory]
    [InlineData(540, 960, 1366, 768, 389, 691)]   // the default window on a laptop: 90 % of the height, same shape
    [InlineData(540, 960, 1920, 1080, 540, 960)]  // fits already: kept
    [InlineData(2400, 900, 1920, 1080, 1728, 648)] // too wide: the width decides
    [InlineData(540, 960, 800, 600, 360, 600)]    // a small monitor: never below the window's least size that it allows
    [InlineData(540, 960, 0, 0, 540, 960)]        // no monitor reported: as asked
    public void The_size_fits_the_monitor_with_its_shape_kept(int width, int height, int monitorWidth, int monitorHeight, int fittedWidth, int fittedHeight)
    {
        Assert.Equal((fittedWidth, fittedHeight), WindowFit.Size(width, height, new(0, 0, monitorWidth, monitorHeight), 360, 640));
    }

    [Theory]
    [InlineData(100, 50, 100, 50)]       // on screen: kept
    [InlineData(3000, 2000, 977, 77)]    // left on a larger monitor: brought back at the nearest place
    [InlineData(-500, -40, 0, 0)]
    public void A_remembered_place_off_the_monitor_is_brought_back(int x, int y, int placedX, int placedY)
    {
        Assert.Equal((placedX, placedY), WindowFit.Position((x, y), 389, 691, Laptop));
    }

    [XvfbFact]
    public void On_a_laptop_screen_the_first_window_opens_smaller_with_the_reading_shape()
    {
        var folder = Directory.CreateTempSubdirectory("gamebook-fit-").FullName;
        // The screen ends by itself when its last client leaves, should this test be stopped before its end.
        using var screen = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1366x768x24", "-nolisten", "tcp", "-terminate"]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        try
        {
            var display = ":" + screen.StandardOutput.ReadLine();
            var shot = Path.Combine(folder, "first.png");
            var run = DesktopProgram.Run(["--screenshot", shot, "--frames", "3", "--data-dir", Path.Combine(folder, "data")], withoutDisplay: false,
                environment: new Dictionary<string, string> { ["DISPLAY"] = display });

            Assert.True(run.ExitCode == 0, run.Errors);
            var picture = Picture.Load(shot);
            Assert.Equal((389, 691), (picture.Width, picture.Height));
        }
        finally
        {
            screen.Kill();
            screen.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_a_remembered_place_the_window_is_centred_on_its_monitor()
    {
        Assert.Equal((1920 + 765, 60), WindowFit.Position(null, 390, 960, new(1920, 0, 1920, 1080)));
    }
}

/// <summary>A test that starts an X screen of its own size: needs Xvfb (Debian package xvfb; .ci/run installs it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!File.Exists("/usr/bin/Xvfb"))
        {
            Skip = "Needs Xvfb (Debian package xvfb) to start a screen of its own; .ci/run installs it.";
        }
    }
}
