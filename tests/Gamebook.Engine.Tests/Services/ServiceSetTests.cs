/*
 * Checks that code which reaches services through static front doors such as AppPaths, Log and
 * Reachability sees the set of the scene it runs in. Two hosts, each with its own ServiceSet, are
 * driven in turn while a third set is current, and a probe component in each records what it saw.
 * Further tests cover the nesting of scopes and the slots that hold one service per type.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Services;
using Gamebook.Engine.Tests.UITests;

namespace Gamebook.Engine.Tests.ServicesTests;

public sealed class ServiceSetTests
{
    /// <summary>Reads the services the way code with no scene at hand does: through the front doors.</summary>
    private sealed class Probe : Component
    {
        public string? DataSeen;
        /// <summary>
        /// Stays null until the first frame, so a test must step the host before awaiting it.
        /// </summary>
        public Task<string>? DataSeenInTask;
        public bool TappedOffline;

        protected internal override void Update()
        {
            DataSeen = AppPaths.PersistentDataPath;
            Log.Info("frame in " + DataSeen);
            // Started once, on the first frame. After the yield the rest runs as separate pool
            // work, possibly once the frame is over, so the path comes out right only if the set
            // travels with the task.
            DataSeenInTask ??= Task.Run(async () =>
            {
                await Task.Yield();
                return AppPaths.PersistentDataPath;
            });
        }

        public void OnTap() => TappedOffline = Reachability.ForceOffline;
    }

    /// <summary>
    /// Builds a host around its own services, with a button whose click calls the probe. The
    /// capture listens to that same set, so it holds only this scene's lines.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe, LogCapture Log) Scene(string dataPath, bool offline)
    {
        var services = new ServiceSet { DataPath = dataPath, ForceOffline = offline };
        var host = new HeadlessHost(services: services);
        var button = Build.Button(host.Root, "Button", 0, 0);
        var probe = button.gameObject.AddComponent<Probe>();
        button.onClick.AddListener(probe.OnTap);
        return (host, probe, new LogCapture(services));
    }

    [Fact]
    public async Task Two_scenes_driven_in_turn_each_see_their_own_services_in_frames_taps_and_the_tasks_they_start()
    {
        using var folders = new TempFolders();
        var a = Scene(folders.Make("a"), offline: true);
        var b = Scene(folders.Make("b"), offline: false);
        // A third set, different from both scenes', so that a frame or tap that failed to switch
        // sets would show up in the values below.
        var outside = new ServiceSet();
        using var scope = outside.Enter();

        a.Host.Step();
        b.Host.Step();
        Assert.True(a.Host.Tap("Button"));
        Assert.True(b.Host.Tap("Button"));

        Assert.Equal((folders.Path("a"), folders.Path("b")), (a.Probe.DataSeen, b.Probe.DataSeen));
        Assert.Equal((folders.Path("a"), folders.Path("b")), (await a.Probe.DataSeenInTask!, await b.Probe.DataSeenInTask!));
        Assert.Equal((true, false), (a.Probe.TappedOffline, b.Probe.TappedOffline));
        // Exactly one line each: the single step logs once, and the tap must not run Update again.
        Assert.Equal(["frame in " + folders.Path("a")], a.Log.Messages(LogLevel.Info));
        Assert.Equal(["frame in " + folders.Path("b")], b.Log.Messages(LogLevel.Info));

        // Between the frames the set the caller had is current again.
        Assert.Same(outside, ServiceSet.Current);
    }

    [Fact]
    public async Task A_scope_puts_back_the_set_before_it_and_with_none_the_process_set_is_current()
    {
        var first = new ServiceSet();
        var second = new ServiceSet();
        // Read before any scope is entered, so the task falls back to the set of the whole
        // process.
        Assert.Same(ServiceSet.Process, await Task.Run(() => ServiceSet.Current));

        using (first.Enter())
        {
            using (second.Enter())
            {
                Assert.Same(second, ServiceSet.Current);
            }

            Assert.Same(first, ServiceSet.Current);
            // Entering the set that is already current must nest like any other: leaving the inner
            // scope keeps first current, rather than ending the outer scope early.
            using (first.Enter())
            {
            }

            Assert.Same(first, ServiceSet.Current);
        }
    }

    [Fact]
    public void A_slot_holds_one_service_of_a_type_made_once_and_replaced_or_emptied_by_set()
    {
        var services = new ServiceSet();
        var made = 0;
        var sinks = services.Get(() => { made++; return new LogSinks(); });
        // The slot is already filled, so this second factory must not run and the count stays at
        // 1.
        Assert.Same(sinks, services.Get(() => { made++; return new LogSinks(); }));
        Assert.Equal(1, made);

        var other = new LogSinks();
        services.Set(other);
        Assert.Same(other, services.Find<LogSinks>());
        services.Set<LogSinks>(null);
        // Find only looks: an emptied slot gives null, where Get would make a new service.
        Assert.Null(services.Find<LogSinks>());
    }

    private sealed class TempFolders : IDisposable
    {
        private readonly string root = Directory.CreateTempSubdirectory("gamebook-services-").FullName;

        /// <summary>
        /// Only composes the path; Make creates the folder. The method's name hides the Path class
        /// here, hence the full name in its body.
        /// </summary>
        public string Path(string name) => System.IO.Path.Combine(root, name);

        public string Make(string name) => Directory.CreateDirectory(Path(name)).FullName;

        public void Dispose() => Directory.Delete(root, recursive: true);
    }
}
