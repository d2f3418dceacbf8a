namespace Gamebook.Desktop.Hosting;

/// <summary>
/// Fits the first window to the monitor it opens on: a size larger than about 90 % of the
/// monitor is made smaller with its shape kept, and a remembered place where the window would
/// stand partly off the monitor is moved back onto it. The window library tells the monitor's
/// whole area but not its work area (less the panels and docks), hence the margin.
/// </summary>
internal static class WindowFit
{
    /// <summary>The largest share of the monitor's height (and width) a first window takes.</summary>
    public const double MaxShare = 0.9;

    /// <summary>A monitor's area in screen coordinates.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>The size to open at: the one asked for, scaled down with its shape kept until it fits the monitor's share; never below the window's least size where the monitor allows it.</summary>
    public static (int Width, int Height) Size(int width, int height, Area monitor, int minWidth, int minHeight)
    {
        if (monitor.Width <= 0 || monitor.Height <= 0 || width <= 0 || height <= 0)
        {
            return (width, height);
        }

        var scale = Math.Min(1, Math.Min(MaxShare * monitor.Height / height, MaxShare * monitor.Width / width));
        var fitted = ((int)Math.Round(width * scale), (int)Math.Round(height * scale));
        return (Math.Max(fitted.Item1, Math.Min(minWidth, monitor.Width)), Math.Max(fitted.Item2, Math.Min(minHeight, monitor.Height)));
    }

    /// <summary>The top-left corner: a remembered one moved just far enough for the whole window to stand on the monitor, or the monitor's centre when none is remembered.</summary>
    public static (int X, int Y) Position((int X, int Y)? remembered, int width, int height, Area monitor)
    {
        if (remembered is not { } place)
        {
            return (monitor.X + ((monitor.Width - width) / 2), monitor.Y + ((monitor.Height - height) / 2));
        }

        return (Clamp(place.X, monitor.X, monitor.Width, width), Clamp(place.Y, monitor.Y, monitor.Height, height));
    }

    private static int Clamp(int start, int areaStart, int areaLength, int length) =>
        length >= areaLength ? areaStart : Math.Clamp(start, areaStart, areaStart + areaLength - length);
}
