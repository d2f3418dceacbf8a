using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Services;

namespace Gamebook.Engine.Platform;

/// <summary>
/// Keeps the screen from going to sleep while the app runs, where the desktop offers a way.
/// The window host installs that way; without one the request is logged once and ignored.
/// </summary>
public static class ScreenSaver
{
    private static bool warned;

    /// <summary>Set by the host in its scene's services: keeps the screen awake and returns whether it could.</summary>
    public static Func<bool>? Inhibit
    {
        get => ServiceSet.Current.KeepScreenAwake;
        set => ServiceSet.Current.KeepScreenAwake = value;
    }

    public static void KeepAwake()
    {
        if (Inhibit?.Invoke() == true || warned)
        {
            return;
        }

        warned = true;
        Log.Info("Keeping the screen awake is not offered by this desktop; the system's sleep settings apply.");
    }
}
