using Gamebook.Engine.Animation;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Scene;

namespace Gamebook.Scripts;

/// <summary>
/// Keeps the reader's place inside the shown passage: saved every few seconds while the
/// narration plays (so a program killed mid-passage loses little), and when the narration is
/// paused, the app pauses or quits, or the reader closes; put back when the reader resumes a slot.
/// </summary>
public sealed class ReadingPlaceKeeper : Component
{
    /// <summary>How often the place is saved while the narration plays, in seconds of the clock.</summary>
    public const float Every = 2;

    public ReaderController reader = null!;

    public AudioSource main = null!;

    public GameObject decisions = null!;

    private float sinceSaved;
    private (string Passage, float Share, bool DecisionsOpen, (int Index, int Of) Sentence)? afterSwitch;
    private bool wasPlaying;

    protected override void Update()
    {
        var playing = main.isPlaying;
        sinceSaved += Time.DeltaTime;
        if ((playing && sinceSaved >= Every) || (wasPlaying && !playing))
        {
            Save(inBackground: true);
        }

        wasPlaying = playing;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Save();
        }
    }

    protected override void OnDisable() => Save();

    /// <summary>Whether the decisions drawer is out and open.</summary>
    private bool DecisionsOpen => decisions.ActiveSelf && decisions.GetComponent<Animator>()?.GetBool("isShow") != false;

    // The writes made while the narration plays, off the frame thread (a write is forced to the
    // disk, which a slow disk would make a hitch of).
    private readonly PlaceWriter writer = new();

    /// <summary>Waits for the writes made while the narration played to reach the disk.</summary>
    public void WaitForWrites() => writer.Wait();

    /// <summary>
    /// Saves the place: while reading, in the background; on a pause, a quit or the reader's
    /// closing, at once, after any write still under way, so nothing is lost when the program ends.
    /// </summary>
    private void Save(bool inBackground = false)
    {
        sinceSaved = 0;
        if (GameManager.currentUser < 0 || GameManager.currentPassage == "-1" || main.clip is null)
        {
            return;
        }

        if (inBackground)
        {
            writer.Put(GameManager.currentPassage, GameManager.language, main.time, DecisionsOpen, GameManager.currentUser);
            return;
        }

        WaitForWrites();
        Write(new ReadingPlace(GameManager.currentPassage, GameManager.language, main.time, DecisionsOpen), GameManager.currentUser);
    }

    /// <summary>
    /// Writes the places handed to it on a pool thread, one at a time and in order: a place
    /// handed over while another is written waits for it, and a later one replaces it, so the
    /// file always ends with the latest. Handing a place over makes no garbage on the frame
    /// thread (the place is made on the writing thread), so a narration frame allocates nothing.
    /// </summary>
    private sealed class PlaceWriter : IThreadPoolWorkItem
    {
        private static readonly ContextCallback WriteIn = state =>
        {
            var (place, slot) = ((ReadingPlace, int))state!;
            Write(place, slot);
        };

        private readonly object gate = new();
        private Waiting? waiting;
        private bool busy;

        /// <summary>What to write, and the context it was handed over in (its scene's services name the data folder).</summary>
        private readonly record struct Waiting(string Passage, string Language, float Seconds, bool DecisionsOpen, int Slot, ExecutionContext? Context);

        public void Put(string passage, string language, float seconds, bool decisionsOpen, int slot)
        {
            lock (gate)
            {
                waiting = new Waiting(passage, language, seconds, decisionsOpen, slot, ExecutionContext.Capture());
                if (!busy)
                {
                    busy = true;
                    ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                }
            }
        }

        /// <summary>Returns once no place is waiting or being written.</summary>
        public void Wait()
        {
            lock (gate)
            {
                while (busy)
                {
                    Monitor.Wait(gate);
                }
            }
        }

        void IThreadPoolWorkItem.Execute()
        {
            while (true)
            {
                Waiting next;
                lock (gate)
                {
                    if (waiting is not { } taken)
                    {
                        busy = false;
                        Monitor.PulseAll(gate);
                        return;
                    }

                    (next, waiting) = (taken, null);
                }

                var place = (new ReadingPlace(next.Passage, next.Language, next.Seconds, next.DecisionsOpen), next.Slot);
                if (next.Context is { } context)
                {
                    ExecutionContext.Run(context, WriteIn, place);
                }
                else
                {
                    Write(place.Item1, place.Slot);
                }
            }
        }
    }

    // A write never throws: a fault the file system raises is said in the log, and reading goes on.
    private static void Write(ReadingPlace place, int slot)
    {
        try
        {
            place.Save(slot);
        }
        catch (Exception e)
        {
            Log.Warning($"The reading place could not be saved: {e.Message}");
        }
    }

    /// <summary>Asks for the place of a language switch to be put on the passage when it is shown: the same share of its clip.</summary>
    public void ResumeAfterSwitch(string passage, float share, bool decisionsOpen, (int Index, int Of) sentence) =>
        afterSwitch = (passage, share, decisionsOpen, sentence);

    /// <summary>Called when the reader has shown a passage after a move or a switch: puts a switch's place on it.</summary>
    public void PassageShown()
    {
        if (afterSwitch is not { } place)
        {
            return;
        }

        afterSwitch = null;
        if (place.Passage != GameManager.currentPassage)
        {
            return;
        }

        if (main.clip is { } clip)
        {
            // The same sentence when both languages' timings cut the passage alike; else the same share of the clip.
            var sentenceStart = place.Sentence.Index >= 0 && reader.readAlong is { } readAlong && readAlong.SentenceCount == place.Sentence.Of
                ? readAlong.StartOf(place.Sentence.Index)
                : null;
            main.time = Math.Clamp((float?)sentenceStart ?? place.Share * clip.Length, 0, Math.Max(0, clip.Length - 0.05f));
        }

        if (place.DecisionsOpen)
        {
            reader.OpenDecisions();
        }
    }

    /// <summary>
    /// Puts the slot's saved place back on the passage just shown, when the place is of this
    /// passage and language: the narration a little before where it was, the decisions as they were.
    /// </summary>
    public void Restore()
    {
        if (ReadingPlace.Load(GameManager.currentUser) is not { } place
            || place.Passage != GameManager.currentPassage || place.Language != GameManager.language || main.clip is not { } clip)
        {
            return;
        }

        main.time = Math.Clamp(place.Seconds - ReadingPlace.Rewind, 0, Math.Max(0, clip.Length - 0.05f));
        Log.Info($"Resumed '{place.Passage}' at {main.time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s{(place.DecisionsOpen ? ", decisions open" : "")}.");
        if (place.DecisionsOpen)
        {
            reader.OpenDecisions();
        }
    }
}
