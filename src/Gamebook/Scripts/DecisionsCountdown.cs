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
            label.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, GameManager.GetLocalizedValue("reader_decisionsIn"),
                (left / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (left % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
