using System.Diagnostics;
using System.Numerics;
using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Services;
using Gamebook.Engine.UI;
using Gamebook.Scenes;
using Gamebook.Scripts;

namespace Gamebook.Tools.Playtest;

/// <summary>
/// Plays the real game scene on the headless host with random taps, as a restless player would:
/// the menu (continue, new game, delete, language, download-all), the tutorial, the reader
/// (decisions, back, the text and decisions toggles, pause, close), the endings (restart,
/// close) and every popup. Clock time runs fast: narration is "listened to" by stepping the
/// clock to its end. Any warning or error log line, or exception, fails the run. A book with
/// story rules is played by them, as the reader plays it.
/// </summary>
public sealed class PlaytestBot : IDisposable
{
    /// <summary>Longest clock time one move may wait for narration to end and the decisions to show.</summary>
    private const double MaxListenSeconds = 600;

    private readonly PlaytestOptions options;
    private readonly Random random;
    private readonly PlaytestReport report = new();
    private readonly ErrorSink errors;
    private readonly bool ownsDataDir;
    private readonly string dataDir;
    private readonly ServiceSet services = new();
    private ServiceSet.Scope scope;
    private HeadlessHost host = null!;
    private GameSceneParts parts = null!;
    private string lastAction = "start";

    private PlaytestBot(PlaytestOptions options)
    {
        this.options = options;
        random = new Random(options.Seed);
        ownsDataDir = options.DataDir is null;
        dataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "gamebook-playtest-" + Guid.NewGuid().ToString("N"));
        errors = new ErrorSink(report, options.FailOnWarnings);
    }

    /// <summary>Runs a whole playtest, on a scene with services of its own, and returns its report.</summary>
    public static PlaytestReport Run(PlaytestOptions options, TextWriter? progress = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var bot = new PlaytestBot(options);
        bot.Play(progress);
        return bot.report;
    }

    private MainMenuController Menu => parts.Menu;

    private ReaderController Reader => parts.Reader;

    private void Play(TextWriter? progress)
    {
        var watch = Stopwatch.StartNew();
        services.LogSinks.Add(errors);
        try
        {
            Start();
            report.ResidentBytesAtStart = ResidentBytes();
            for (var move = 0; move < options.Moves && report.Failures.Count == 0; move++)
            {
                Move();
                report.MovesMade = move + 1;
                RecordWhereWeAre();
                report.Journey.Add($"{move + 1}: {lastAction}: {GameManager.language}:{GameManager.currentPassage}{(OpenEnding() is null ? "" : " (ending)")}");
                if (options.Explain)
                {
                    progress?.WriteLine($"move {move + 1}: {lastAction}: {GameManager.currentPassage}: {StoryRules.Describe(GameManager.playerVars)}");
                }

                if (progress is not null && (move + 1) % 1000 == 0)
                {
                    progress.WriteLine($"{move + 1} moves, {report.Passages.Count} passages, {report.Endings.Count} endings, {ResidentBytes() / (1 << 20)} MB resident");
                }
            }
        }
        catch (Exception e)
        {
            report.Failures.Add($"move {report.MovesMade + 1}: {e}");
        }
        finally
        {
            services.LogSinks.Remove(errors);
            report.ResidentBytesAtEnd = ResidentBytes();
            report.Elapsed = watch.Elapsed;
        }
    }

    /// <summary>The first run of the program: fresh state, the chosen language, the scene built and its menu open.</summary>
    private void Start()
    {
        scope = services.Enter();
        GameManager.language = options.Language;
        Directory.CreateDirectory(dataDir);
        AppPaths.PersistentDataPath = dataDir;
        Resources.Store = new ResourceStore(options.ContentDir);
        services.Narration = new NarrationService(options.BucketUrl);
        Reachability.ForceOffline = options.Offline;

        // Fetching ahead runs at full speed: every frame waits for it, so a rate limit would only slow the run.
        DesktopSettings.Current = new DesktopSettings { PrefetchKilobytesPerSecond = 1024 * 1024 };

        // The headless host has no sound device at all: the reader must say the narration is silent.
        Engine.Audio.AudioOutput.DeviceMissing = true;
        host = new HeadlessHost(new Vector2(1080, 1920), services);
        parts = GameScene.Build(host.Scene);
        Frame();
        WaitFor(() => Menu.app is not null, "the start-up storage check");
    }

    /// <summary>One player action on whatever screen is showing, then the frames it takes to settle.</summary>
    private void Move()
    {
        if (Active(Menu.popupConfirmationContainer))
        {
            Act(random.Next(4) > 0 ? "yes" : "no", Menu.popupConfirmationContainer.FindDescendant(random.Next(4) > 0 ? "Yes" : "No"));
        }
        else if (Active(Menu.popupInfoContainer))
        {
            Act("ok", Menu.popupInfoContainer.FindDescendant("Ok"));
        }
        else if (Active(Menu.downloadingContainer))
        {
            Count("wait for downloads");
            WaitFor(() => !Active(Menu.downloadingContainer), "the download-all pass");
        }
        else if (Active(Menu.loadingContainer))
        {
            Count("wait for narration");
            WaitFor(() => !Active(Menu.loadingContainer), "the narration of the next passage");
        }
        else if (OpenEnding() is { } ending)
        {
            Act(random.Next(2) == 0 ? "restart" : "close ending", ending.FindDescendant(random.Next(2) == 0 ? "Restart" : "Close"));
        }
        else if (Active(parts.Tutorial.gameObject))
        {
            Act("tutorial", parts.Tutorial.gameObject.FindDescendant("Next"));
        }
        else if (Active(Reader.gameObject))
        {
            ReaderMove();
        }
        else if (Active(Menu.gameObject))
        {
            MenuMove();
        }
        else
        {
            Fail("no screen is open");
        }

        Settle();
    }

    private void MenuMove()
    {
        var roll = random.Next(100);
        if (roll < 8 && Active(Menu.gobDownloadAllBtn))
        {
            Act("download-all", Menu.gobDownloadAllBtn);
        }
        else if (roll < 18)
        {
            Act("language", Menu.txtLan.gameObject.Parent);
        }
        else if (roll < 24 && Active(Menu.deleteBtn.gameObject))
        {
            Act("delete", Menu.deleteBtn.gameObject);
        }
        else if (Active(Menu.continueBtn.gameObject))
        {
            Act("continue", Menu.continueBtn.gameObject);
        }
        else
        {
            Act("new game", Menu.newGameBtn.gameObject);
        }
    }

    private void ReaderMove()
    {
        var drawer = Reader.gobLinksContainer;
        if (!Active(drawer))
        {
            // The decisions show when the narration ends: listen to it (or, now and then, do something else first).
            var roll = random.Next(100);
            if (roll < 4)
            {
                Act("close reader", Reader.gameObject.FindDescendant("CloseButton"));
            }
            else if (roll < 8)
            {
                Act("text toggle", Reader.btnShowHideText.gameObject);
            }
            else if (roll < 12)
            {
                Act("play/pause", Reader.asController.btnPlayPause.gameObject);
            }
            else if (roll < 16 && Active(Reader.btnBackPassage.gameObject))
            {
                Act("back", Reader.btnBackPassage.gameObject);
            }
            else
            {
                Listen();
            }

            return;
        }

        var decisions = Reader.gobLinksContent.Children.Where(c => c.ActiveInHierarchy && c.GetComponent<Button>() is not null).ToList();
        var pick = random.Next(100);
        if (pick < 5 && Active(Reader.btnBackPassage.gameObject))
        {
            Act("back", Reader.btnBackPassage.gameObject);
        }
        else if (pick < 8)
        {
            Act("close reader", Reader.gameObject.FindDescendant("CloseButton"));
        }
        else if (pick < 12)
        {
            Act("text toggle", Reader.btnShowHideText.gameObject);
        }
        else if (pick < 20 || decisions.Count == 0)
        {
            Act("decisions toggle", Reader.btnShowHideLinks.gameObject);
        }
        else
        {
            var decision = decisions[random.Next(decisions.Count)];
            if (!TryTap(decision))
            {
                // Out of sight (the drawer is collapsed or scrolled): open the drawer as a player would.
                Act("decisions toggle", Reader.btnShowHideLinks.gameObject);
                return;
            }

            Count("decision");
        }
    }

    /// <summary>Steps the clock until the decisions show (the main narration ended) or it is paused.</summary>
    private void Listen()
    {
        Count("listen");
        var main = Reader.mainAudioReader;
        var end = host.Clock.Now + MaxListenSeconds;
        while (!Active(Reader.gobLinksContainer) && main.isPlaying && Active(Reader.gameObject) && host.Clock.Now < end)
        {
            Frame(0.25f);
        }

        if (!Active(Reader.gobLinksContainer) && !main.isPlaying && Active(Reader.gameObject) && main.clip is not null)
        {
            // Paused by an earlier move: play on.
            Act("play/pause", Reader.asController.btnPlayPause.gameObject);
        }
    }

    private void Act(string action, GameObject? target)
    {
        if (target is null)
        {
            Fail($"the control for '{action}' is missing");
            return;
        }

        Count(TryTap(target) ? action : action + " (covered)");
    }

    /// <summary>Taps an object's centre when it is the topmost thing there, as a player can only tap what they see.</summary>
    private bool TryTap(GameObject target)
    {
        if (!target.ActiveInHierarchy)
        {
            return false;
        }

        var point = target.Rect.WorldRect().Center;
        var hit = host.Scene.Events.HitTest(point);
        if (hit is null || !IsInside(hit.gameObject, target))
        {
            return false;
        }

        host.Scene.Events.Click(point);
        return true;
    }

    /// <summary>Delayed calls, re-measuring and animations run out; work off the frame thread is waited for.</summary>
    private void Settle()
    {
        for (var frame = 0; frame < 21; frame++)
        {
            Frame(1f / 30);
        }

        if (Active(Menu.loadingContainer))
        {
            WaitFor(() => !Active(Menu.loadingContainer), "the narration of the next passage");
        }
    }

    /// <summary>Runs frames until what work off the frame thread brings shows.</summary>
    private void WaitFor(Func<bool> condition, string what)
    {
        var end = host.Clock.Now + options.WaitSeconds;
        while (!condition())
        {
            if (host.Clock.Now > end)
            {
                Fail($"{what} did not show within {options.WaitSeconds} s");
                return;
            }

            Frame();
        }
    }

    /// <summary>
    /// One frame, once the work off the frame thread (downloads, decodes, checks) has finished and
    /// been taken in, and again after it for the work it started: the clock moves, and the bot
    /// looks and taps, only while nothing runs in the background, so the same seed plays the same
    /// game however fast or busy the machine is.
    /// </summary>
    private void Frame(float seconds = HeadlessHost.DefaultFrame)
    {
        SettleBackgroundWork();
        host.Step(1, seconds);
        SettleBackgroundWork();
    }

    private void SettleBackgroundWork()
    {
        if (!host.SettleBackgroundWork(TimeSpan.FromSeconds(options.WaitSeconds)))
        {
            throw new TimeoutException($"work off the frame thread did not finish within {options.WaitSeconds} s (open: {OpenPanels()})");
        }
    }

    /// <summary>The panels open under the root, for a failure that says where the bot was stuck.</summary>
    private string OpenPanels() => string.Join(", ", host.Root.Children.Where(c => c.ActiveSelf).Select(c => c.Name));

    private GameObject? OpenEnding() => Reader.deadContainers.FirstOrDefault(Active);

    private void RecordWhereWeAre()
    {
        if (Active(Reader.gameObject) && GameManager.currentPassage is { Length: > 0 } shown && shown != "-1")
        {
            report.Passages.Add(GameManager.language + ":" + shown);
            // Checked once the reader has been open for a move: the notice follows within a frame.
            if (readerWasOpen && Reader.gameObject.FindDescendant("SilentNotice") is not { ActiveInHierarchy: true })
            {
                report.Failures.Add($"move {report.MovesMade}: the reader does not say that the narration is silent");
            }
        }

        readerWasOpen = Active(Reader.gameObject);

        if (OpenEnding() is { } ending && lastEnding != ending)
        {
            var id = Array.IndexOf(Reader.deadContainers, ending);
            var kind = id >= 0 && id < EndingKinds.Length ? EndingKinds[id] : "ending " + id;
            report.Endings[kind] = report.Endings.GetValueOrDefault(kind) + 1;
        }

        lastEnding = OpenEnding();
    }

    private GameObject? lastEnding;
    private bool readerWasOpen;

    /// <summary>The latest moves, oldest first, so that a failure says how the bot got there.</summary>
    private readonly Queue<string> recentMoves = new();

    private void Count(string action)
    {
        report.Actions[action] = report.Actions.GetValueOrDefault(action) + 1;
        lastAction = action;
        recentMoves.Enqueue($"{report.MovesMade + 1}:{action}");
        if (recentMoves.Count > 12)
        {
            recentMoves.Dequeue();
        }
    }

    private void Fail(string problem) => report.Failures.Add($"move {report.MovesMade + 1}: {problem} (after {string.Join(", ", recentMoves)}; open: {OpenPanels()})");

    private static readonly string[] EndingKinds = ["zombies", "bloody", "nonbloody", "survived"];

    private static bool Active(GameObject? obj) => obj is not null && obj.ActiveInHierarchy;

    private static bool IsInside(GameObject obj, GameObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The resident set after a full collection, so that garbage not yet collected does not count.</summary>
    internal static long ResidentBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    public void Dispose()
    {
        services.LogSinks.Remove(errors);
        scope.Dispose();
        if (!ownsDataDir)
        {
            return;
        }

        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Turns every error log line into a failure of the run.</summary>
    private sealed class ErrorSink(PlaytestReport report, bool warningsFail) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level != LogLevel.Error && !(warningsFail && entry.Level == LogLevel.Warning))
            {
                return;
            }

            lock (report.Failures)
            {
                report.Failures.Add($"move {report.MovesMade + 1}: {(entry.Level == LogLevel.Error ? "error" : "warning")} log line: {entry.Message}");
            }
        }
    }
}
