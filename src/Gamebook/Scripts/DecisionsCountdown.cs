using Gamebook.Engine.Audio;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>
/// "Decisions in 0:12": on a passage read for the first time, how long the narration has left
/// before its decisions come out, shown where the decisions will appear. A passage seen before
/// has its folded drawer there instead, whose tab shows the decisions at once.
/// </summary>
public sealed class DecisionsCountdown : Component
{
    public AudioSource main = null!;

    /// <summary>The decisions drawer: once it is out, the countdown has nothing left to say.</summary>
    public GameObject decisions = null!;

    /// <summary>The pill that holds the words, shown and hidden here.</summary>
    public GameObject pill = null!;

    public RichTextLabel label = null!;

    private int shownSeconds = -1;

    // The words for each number of seconds, made for every second of a clip when it opens, for
    // the interface text they were made from (a language switch gives another), so that the
    // countdown makes no new string as it runs. A ten-minute clip's seconds are kept.
    private SecondsTexts? texts;
    private string? textsFormat;
    private (string? Name, float Length) preparedFor;

    protected override void Update()
    {
        var clip = main.clip;
        var waiting = clip is not null && !decisions.ActiveSelf && clip.Length > 0;
        if (pill.ActiveSelf != waiting)
        {
            pill.SetActive(waiting);
        }

        if (!waiting)
        {
            shownSeconds = -1;
            return;
        }

        // The words change once a second, so a frame makes no new string in between.
        var left = (int)MathF.Ceiling(Math.Max(0, clip!.Length - main.time));
        if (left != shownSeconds)
        {
            shownSeconds = left;
            label.text = Words(left, clip);
        }
    }

    /// <summary>"Decisions in 1:05" for 65 seconds, in the current language.</summary>
    private string Words(int seconds, AudioClip clip)
    {
        var format = GameManager.GetLocalizedValue("reader_decisionsIn");
        if (texts is null || !ReferenceEquals(format, textsFormat))
        {
            (texts, textsFormat, preparedFor) = (new SecondsTexts(600, s => Format(format, s)), format, default);
        }

        // The clip's name and length, not the clip: its samples are not held past its passage.
        if (preparedFor != (clip.Name, clip.Length))
        {
            preparedFor = (clip.Name, clip.Length);
            texts.Prepare(clip.Length);
        }

        return texts.For(seconds);

        static string Format(string format, int seconds) =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, format,
                (seconds / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
    }
}
