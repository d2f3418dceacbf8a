using System.Numerics;
using Gamebook.Engine.Input;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Services;

namespace Gamebook.Engine.Hosting;

/// <summary>
/// Runs a scene with no window: frames are stepped on a manual clock, and taps, wheel turns,
/// typing and keys go through the same event system (and so the same hit-testing) the window's
/// mouse and keyboard use. Tests and the playtest bot drive the real scene through it. Frames
/// and input run with the scene's services current, so hosts of two scenes can be driven in turn.
/// </summary>
public sealed class HeadlessHost
{
    /// <param name="services">The scene's services; the current ones when none are given.</param>
    public HeadlessHost(Vector2? canvasSize = null, ServiceSet? services = null)
    {
        Clock = new ManualClock();
        Scene = new Scene.Scene(Clock, canvasSize, services);
    }

    /// <summary>The services the scene runs on.</summary>
    public ServiceSet Services => Scene.Services;

    /// <summary>The frame length used when none is given: 60 frames per second.</summary>
    public const float DefaultFrame = 1f / 60;

    public ManualClock Clock { get; }

    public Scene.Scene Scene { get; }

    public GameObject Root => Scene.Root;

    /// <summary>Advances the clock by <paramref name="frameSeconds"/> and runs a frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1, float frameSeconds = DefaultFrame)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(frameSeconds);
            Scene.Step();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public void StepSeconds(double seconds, float frameSeconds = DefaultFrame)
    {
        var end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end)
        {
            Step(1, (float)Math.Min(frameSeconds, Math.Max(1e-6, end - Clock.Now + 1e-9)));
        }
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxSeconds"/> of clock time.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 30, float frameSeconds = DefaultFrame)
    {
        var end = Clock.Now + maxSeconds;
        while (!condition())
        {
            if (Clock.Now >= end)
            {
                return false;
            }

            Step(1, frameSeconds);
        }

        return true;
    }

    /// <summary>
    /// Lets work off the frame thread finish before the clock moves again, so that where it ends
    /// in clock time never depends on how fast the machine is: waits while it runs, and runs
    /// frames that move no time to take in its outcomes, until none is left. Such a frame runs
    /// only when an outcome waits for it (work that leaves none, such as fetching ahead, gets
    /// none), so how many frames run, like the clock, never depends on whether the work was
    /// still running when this was called. False when it was still running after
    /// <paramref name="limit"/> of real time.
    /// </summary>
    public bool SettleBackgroundWork(TimeSpan limit)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            while (Scene.IsWorkRunning)
            {
                if (watch.Elapsed > limit)
                {
                    return false;
                }

                Thread.Sleep(1);
            }

            if (!Scene.HasBackgroundWork)
            {
                return true;
            }

            Step(1, 0);
        }
    }

    /// <summary>
    /// Taps the centre of an object as a mouse click would: the tap goes to whatever is topmost
    /// there. Returns whether the topmost thing hit was the object or inside it.
    /// </summary>
    public bool Tap(GameObject target)
    {
        using var scope = Services.Enter();
        var point = target.Rect.WorldRect().Center;
        var hit = Scene.Events.HitTest(point);
        Scene.Events.Click(point);
        return hit is not null && IsInside(hit.gameObject, target);
    }

    /// <summary>Taps the object at a path from the root; throws when there is none.</summary>
    public bool Tap(string path) => Tap(Find(path));

    /// <summary>Taps a canvas point.</summary>
    public void TapAt(Vector2 point)
    {
        using var scope = Services.Enter();
        Scene.Events.Click(point);
    }

    /// <summary>Focuses a field by tapping it and types text into it.</summary>
    public void Type(GameObject field, string text)
    {
        using var scope = Services.Enter();
        Tap(field);
        Scene.Events.TypeText(text);
    }

    public bool Key(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        using var scope = Services.Enter();
        return Scene.Events.KeyDown(key, modifiers);
    }

    /// <summary>Turns the wheel over an object: positive notches scroll towards the end.</summary>
    public void Wheel(GameObject over, float notches)
    {
        using var scope = Services.Enter();
        Scene.Events.Scroll(over.Rect.WorldRect().Center, notches);
    }

    /// <summary>Drags from one canvas point to another in a few moves.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 5)
    {
        using var scope = Services.Enter();
        Scene.Events.PointerMove(from);
        Scene.Events.PointerDown(from);
        for (var i = 1; i <= moves; i++)
        {
            Scene.Events.PointerMove(Vector2.Lerp(from, to, (float)i / moves));
        }

        Scene.Events.PointerUp(to);
    }

    /// <summary>The object at a path of names from the root ("Reader/Title"); throws when there is none.</summary>
    public GameObject Find(string path) =>
        Root.Find(path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    /// <summary>The first object with that name anywhere in the scene, or null.</summary>
    public GameObject? FindByName(string name) => Root.FindDescendant(name);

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
}
