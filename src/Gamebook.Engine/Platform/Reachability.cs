using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Gamebook.Engine.Services;

namespace Gamebook.Engine.Platform;

/// <summary>
/// Whether the OS has a network to reach servers through: some interface that is up, is not the
/// loopback, and holds an address other than a loopback or link-local one. Nothing is sent
/// anywhere, so this says a network exists, not that a given server answers. The answer is
/// kept for a second, so asking every frame costs nothing.
/// <para>
/// <see cref="ForceOffline"/> (the offline setting, one per scene's services) makes the answer "not reachable" whatever the
/// OS says. A local-folder bucket needs no network (see the bucket's <c>NeedsNetwork</c>), but the
/// program's logic follows this switch alone, so offline means offline everywhere.
/// </para>
/// </summary>
public static class Reachability
{
    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(1);
    private static readonly object Gate = new();
    private static long checkedAt = long.MinValue;
    private static bool lastAnswer;

    /// <summary>When true, <see cref="IsNetworkReachable"/> is false whatever the OS reports.</summary>
    public static bool ForceOffline
    {
        get => ServiceSet.Current.ForceOffline;
        set => ServiceSet.Current.ForceOffline = value;
    }

    /// <summary>False when offline is forced, else the OS's view (<see cref="IsOsNetworkUp"/>).</summary>
    public static bool IsNetworkReachable => !ForceOffline && IsOsNetworkUp;

    /// <summary>The OS's view alone, ignoring <see cref="ForceOffline"/>; cached for about a second.</summary>
    public static bool IsOsNetworkUp
    {
        get
        {
            lock (Gate)
            {
                var now = Stopwatch.GetTimestamp();
                if (checkedAt == long.MinValue || Stopwatch.GetElapsedTime(checkedAt, now) >= CacheFor)
                {
                    lastAnswer = ProbeOs();
                    checkedAt = now;
                }

                return lastAnswer;
            }
        }
    }

    private static bool ProbeOs()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(IsUsable);
        }
        catch (NetworkInformationException)
        {
            // The OS would not say; assume a network rather than block every download.
            return true;
        }
    }

    private static bool IsUsable(NetworkInterface nic)
    {
        if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
        {
            return false;
        }

        return nic.GetIPProperties().UnicastAddresses.Any(a => IsRoutable(a.Address));
    }

    private static bool IsRoutable(IPAddress address)
    {
        if (IPAddress.IsLoopback(address))
        {
            return false;
        }

        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            return !address.IsIPv6LinkLocal;
        }

        // 169.254/16 is what a machine gives itself when no network handed it an address.
        var bytes = address.GetAddressBytes();
        return !(bytes[0] == 169 && bytes[1] == 254);
    }
}
