using System.Numerics;
using Gamebook.Engine.Animation;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>
/// Read-along: while the narration plays, the sentence it is reading is lit in the passage text,
/// on the clock the player bar uses; while the decisions are read, the decision being read is lit
/// in the drawer. The times come from the timing file stored beside each clip (one cue per
/// sentence, or per decision), matched to the text by the sentences' words: a file that does not
/// match is ignored with one warning, and without one nothing is lit. A tap on a sentence, or
/// [ and ], plays from a sentence; the text scrolls to keep the lit sentence in view until the
/// reader scrolls by hand. Moving the light allocates nothing and lays no text out again.
/// </summary>
public sealed class ReadAlong : Component
{
    /// <summary>How far from the view's top a sentence scrolled into view comes to rest, as a share of the view.</summary>
    private const float RestAt = 0.3f;

    public AudioSource main = null!;

    public AudioSource links = null!;

    public AudioSourceController player = null!;

    public ScrollRect textScroll = null!;

    /// <summary>The scrolled content: its section labels hold the passage's sentences, in order.</summary>
    public GameObject content = null!;

    /// <summary>The drawer's content: its buttons' labels hold the decisions, in order.</summary>
    public GameObject decisions = null!;

    /// <summary>The theme's colour for the light (the scenes own the palettes).</summary>
    public Func<Color> litColor = () => new Color(255, 255, 255, 40);

    private readonly List<Sentence> sentences = [];
    private readonly List<RichTextLabel> labels = [];
    private readonly List<TextLayout?> mappedLayouts = [];
    private double[] cueStarts = [];
    private string? clipName;
    private int lit = -1;
    private RichTextLabel? litLabel;

    private double[] decisionStarts = [];
    private string? decisionsClip;
    private readonly List<RichTextLabel> decisionLabels = [];
    private RichTextLabel? litDecision;

    private bool following = true;
    private float? scrollTarget;
    private float lastOffset = float.NaN;

    /// <summary>Whether read-along is on (the reading setting).</summary>
    public static bool On => DesktopSettings.Current.ReadAlong;

    /// <summary>The lit sentence's index in the passage, or -1.</summary>
    public int LitSentence => lit;

    /// <summary>Whether the passage's timings matched its text, so sentences can be lit.</summary>
    public bool HasTimings => cueStarts.Length > 0;

    /// <summary>How many sentences the shown passage's timings cover (0 without timings).</summary>
    public int SentenceCount => cueStarts.Length;

    /// <summary>Where a sentence starts in the main narration, in seconds; null without timings for it.</summary>
    public double? StartOf(int sentence) => sentence >= 0 && sentence < cueStarts.Length ? cueStarts[sentence] : null;

    /// <summary>The text follows the voice (false once the reader has scrolled by hand).</summary>
    public bool Following => following;

    /// <summary>A sentence: the label it is in, and its first and last non-space characters there (end exclusive); its runs in the current layout.</summary>
    private sealed class Sentence
    {
        public int Label;
        public int Start;
        public int End;
        public int FirstRun = -1;
        public int LastRun = -1;
    }

    /// <summary>
    /// A passage was shown: reads its section labels' sentences and the timing files of its two
    /// clips, and matches them. Called after the passage's labels and clips are in place.
    /// </summary>
    public void PassageShown()
    {
        Clear();
        following = true;
        scrollTarget = null;
        foreach (var child in content.Children)
        {
            if (child.ActiveSelf && child.Name.Contains("Text", StringComparison.Ordinal) && child.GetComponent<RichTextLabel>() is { } label)
            {
                labels.Add(label);
                mappedLayouts.Add(null);
            }
        }

        if (main.clip is { } clip)
        {
            clipName = clip.Name;
            var texts = new List<string>();
            for (var l = 0; l < labels.Count; l++)
            {
                var offset = 0;
                foreach (var sentence in NarrationSentences.Paragraphs(labels[l].text).SelectMany(NarrationSentences.Split))
                {
                    var length = NonSpace(sentence);
                    sentences.Add(new Sentence { Label = l, Start = offset, End = offset + length });
                    texts.Add(sentence);
                    offset += length;
                }
            }

            cueStarts = Match(clip.Name, texts, warn: true) ?? [];
            if (cueStarts.Length == 0)
            {
                sentences.Clear();
            }
        }

        if (links.clip is { } reading)
        {
            foreach (var child in decisions.Children)
            {
                if (child.ActiveSelf && child.GetComponentInChildren<RichTextLabel>() is { } label)
                {
                    decisionLabels.Add(label);
                }
            }

            decisionsClip = reading.Name;
            // With story rules some decisions may be hidden: a reading of more decisions than are shown lights none, and is no fault.
            decisionStarts = Match(reading.Name, [.. decisionLabels.Select(l => NarrationSentences.OfDecision(l.text))], warn: false) ?? [];
        }
    }

    /// <summary>Plays from a sentence (its cue's start), as a seek with the slider would, and follows it again.</summary>
    public bool PlayFrom(int sentence)
    {
        if (sentence < 0 || sentence >= cueStarts.Length || !player.sdrTime.interactable || main.clip is null)
        {
            return false;
        }

        following = true;
        var slider = player.sdrTime;
        player.TriggerDownSlider();
        slider.value = (float)cueStarts[sentence];
        player.TriggerUpSlider();
        if (!main.isPlaying)
        {
            player.PlayPauseAS();
        }

        Update();
        return true;
    }

    /// <summary>[ and ]: the sentence before or after the lit one (the first one when none is lit).</summary>
    public bool Step(int direction)
    {
        if (cueStarts.Length == 0)
        {
            return false;
        }

        var from = lit >= 0 ? lit : CueAt(main.time);
        return PlayFrom(Math.Clamp(from + direction, 0, cueStarts.Length - 1));
    }

    /// <summary>A tap on a section label at a canvas point: plays from the sentence there.</summary>
    public bool Tap(RichTextLabel label, Vector2 point)
    {
        var index = labels.IndexOf(label);
        if (index < 0 || cueStarts.Length == 0 || !On)
        {
            return false;
        }

        var world = label.rectTransform.WorldRect();
        var run = label.Layout.RunAt(point - new Vector2(world.X, world.Y));
        Map(index);
        for (var s = 0; s < sentences.Count; s++)
        {
            if (sentences[s].Label == index && run >= sentences[s].FirstRun && run <= sentences[s].LastRun)
            {
                return PlayFrom(s);
            }
        }

        return false;
    }

    protected override void Update()
    {
        if (!On)
        {
            Clear(keepTimings: true);
            return;
        }

        // Runs are the label's words in order, so a new layout of the same text (a resize, another
        // text size) keeps the lit runs; the runs are found again only when the light moves.
        var sentence = clipName is not null && main.clip?.Name == clipName && (main.isPlaying || main.time > 0) ? CueAt(main.time) : -1;
        if (sentence != lit)
        {
            LightSentence(sentence);
        }

        LightDecision(decisionsClip is not null && links.clip?.Name == decisionsClip && links.isPlaying ? CueOf(decisionStarts, links.time) : -1);
        Follow();
    }

    protected override void OnDisable() => Clear();

    private void LightSentence(int sentence)
    {
        litLabel?.Light(-1, -1);
        litLabel = null;
        lit = sentence;
        if (sentence < 0)
        {
            return;
        }

        var s = sentences[sentence];
        Map(s.Label);
        litLabel = labels[s.Label];
        litLabel.litColor = litColor();
        litLabel.Light(s.FirstRun, s.LastRun);
        if (following)
        {
            scrollTarget = TargetFor(s);
        }
    }

    private void LightDecision(int decision)
    {
        var label = decision >= 0 && decision < decisionLabels.Count ? decisionLabels[decision] : null;
        if (label == litDecision)
        {
            return;
        }

        litDecision?.Light(-1, -1);
        litDecision = label;
        if (label is not null)
        {
            label.litColor = litColor();
            label.Light(0, label.Layout.Runs.Count - 1);
        }
    }

    /// <summary>Keeps the lit sentence in view, gliding there (at once with reduced motion); a scroll by hand stops it until the next tap or step.</summary>
    private void Follow()
    {
        // The offset is read straight off the content; only this moves it between frames, unless the reader does.
        var offset = textScroll.ScrollOffset;
        if (!float.IsNaN(lastOffset) && Math.Abs(offset - lastOffset) > 0.5f)
        {
            following = false;
            scrollTarget = null;
        }

        if (following && scrollTarget is { } target)
        {
            var step = Services.InstantMotion ? 1 : Math.Min(1, Time.DeltaTime * 6);
            textScroll.ScrollOffset = Math.Abs(target - offset) < 1 ? target : offset + (target - offset) * step;
            offset = textScroll.ScrollOffset;
            if (Math.Abs(offset - target) < 0.5f)
            {
                scrollTarget = null;
            }
        }

        lastOffset = offset;
    }

    /// <summary>The scroll offset that brings a sentence into view, or null when it is in view already.</summary>
    private float? TargetFor(Sentence s)
    {
        if (s.FirstRun < 0)
        {
            return null;
        }

        var view = (textScroll.viewport ?? textScroll.gameObject).Rect.WorldRect();
        var label = labels[s.Label];
        var runs = label.Layout.Runs;
        var world = label.rectTransform.WorldRect();
        var top = world.Y + runs[s.FirstRun].Y;
        var bottom = world.Y + runs[s.LastRun].Y + runs[s.LastRun].Height;
        var margin = view.Height * 0.1f;
        if (top >= view.Y + margin && bottom <= view.Bottom - margin)
        {
            return null;
        }

        return Math.Clamp(textScroll.ScrollOffset + (top - view.Y) - view.Height * RestAt, 0, textScroll.MaxOffset);
    }

    /// <summary>Finds each sentence's runs in its label's current layout (again only when the layout changed: a resize, a new text size).</summary>
    private void Map(int label)
    {
        var layout = labels[label].Layout;
        if (mappedLayouts[label] == layout)
        {
            return;
        }

        mappedLayouts[label] = layout;
        var runs = layout.Runs;
        var run = 0;
        var seen = 0; // non-space characters in the runs before `run`
        foreach (var s in sentences)
        {
            if (s.Label != label)
            {
                continue;
            }

            while (run < runs.Count && seen + NonSpace(runs[run].Text) <= s.Start)
            {
                seen += NonSpace(runs[run].Text);
                run++;
            }

            s.FirstRun = run;
            var last = run;
            var count = seen;
            while (last < runs.Count && count + NonSpace(runs[last].Text) < s.End)
            {
                count += NonSpace(runs[last].Text);
                last++;
            }

            s.LastRun = Math.Min(last, runs.Count - 1);
        }
    }

    /// <summary>
    /// The cue start times of a clip's timing file when its cues are exactly these texts, in order;
    /// null (with one warning when a file is there) otherwise.
    /// </summary>
    private static double[]? Match(string clip, IReadOnlyList<string> texts, bool warn)
    {
        var path = Narration.StoredPath(clip + ".vtt");
        if (!Narration.IsPlainFileName(clip + ".mp3") || !File.Exists(path))
        {
            return null;
        }

        IReadOnlyList<WebVtt.Cue>? cues;
        string? error;
        try
        {
            cues = WebVtt.Parse(File.ReadAllText(path), out error);
        }
        catch (IOException e)
        {
            (cues, error) = (null, e.Message);
        }

        if (cues is null || cues.Count != texts.Count || texts.Count == 0)
        {
            if (!warn && cues is not null)
            {
                return null;
            }

            Log.Warning($"The timings of {clip} do not fit its text ({error ?? $"{cues?.Count ?? 0} cues for {texts.Count} sentences"}): nothing is lit as it plays.");
            return null;
        }

        for (var i = 0; i < texts.Count; i++)
        {
            if (!string.Equals(Collapse(cues[i].Text), texts[i], StringComparison.Ordinal))
            {
                Log.Warning($"The timings of {clip} do not fit its text (cue {i + 1} reads \"{cues[i].Text}\"): nothing is lit as it plays.");
                return null;
            }
        }

        return [.. cues.Select(c => c.Start)];
    }

    private int CueAt(float time) => CueOf(cueStarts, time);

    /// <summary>The last cue started by <paramref name="time"/>; -1 before the first.</summary>
    private static int CueOf(double[] starts, float time)
    {
        var lo = 0;
        var hi = starts.Length - 1;
        var found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (starts[mid] <= time)
            {
                (found, lo) = (mid, mid + 1);
            }
            else
            {
                hi = mid - 1;
            }
        }

        return found;
    }

    private void Clear(bool keepTimings = false)
    {
        litLabel?.Light(-1, -1);
        litDecision?.Light(-1, -1);
        (litLabel, litDecision, lit) = (null, null, -1);
        if (keepTimings)
        {
            return;
        }

        sentences.Clear();
        labels.Clear();
        mappedLayouts.Clear();
        decisionLabels.Clear();
        (cueStarts, decisionStarts, clipName, decisionsClip) = ([], [], null, null);
        lastOffset = float.NaN;
    }

    private static string Collapse(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    private static int NonSpace(string text)
    {
        var count = 0;
        foreach (var c in text)
        {
            if (!char.IsWhiteSpace(c))
            {
                count++;
            }
        }

        return count;
    }
}

/// <summary>On a passage's section label: a tap plays the narration from the sentence tapped.</summary>
public sealed class SentenceTap : Component, Engine.Input.IPointerClickHandler
{
    public void OnPointerClick(Engine.Input.PointerEventData e)
    {
        for (var obj = gameObject.Parent; obj is not null; obj = obj.Parent)
        {
            if (obj.GetComponent<ReadAlong>() is { } readAlong && GetComponent<RichTextLabel>() is { } label)
            {
                readAlong.Tap(label, e.Position);
                return;
            }
        }
    }
}
