using Gamebook.Engine.Animation;
using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>
/// The reader's shortcuts. Each one does what a tap on the control would, through the same
/// operations: 1 to 9 press the decisions shown (the first press on a collapsed drawer opens
/// it), Space plays or pauses, D reads the decisions (as the button beside the volume does), Left and Right seek through
/// the time slider's own seeking, the page keys scroll the text, Backspace or Alt+Left take the back button when it is
/// shown, [ and ] play from the sentence before or after the lit one, M opens the journey map, and
/// Escape closes the volume panel, else leaves the reader for the main menu. With an ending
/// panel up only Escape (its Close) is taken; Tab and Enter reach its buttons.
/// </summary>
public sealed class ReaderKeys : Component, IKeyHandler
{
    /// <summary>Seconds one press of Left or Right seeks.</summary>
    public const float SeekSeconds = 10;

    /// <summary>How much of the text's view a page key scrolls, so a line of context stays in sight.</summary>
    public const float PageFraction = 0.85f;

    public ReaderController reader = null!;

    public AudioSourceController player = null!;

    public AudioSourceVolumeController volume = null!;

    public ScrollRect textScroll = null!;

    /// <summary>Read-along, whose sentences [ and ] step through.</summary>
    public ReadAlong? readAlong;

    /// <summary>The journey map, opened with M.</summary>
    public JourneyMapController? map;

    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (Array.Exists(reader.deadContainers, panel => panel.ActiveSelf))
        {
            if (key == Key.Escape)
            {
                reader.CloseReader();
                return true;
            }

            return false;
        }

        if (modifiers == KeyModifiers.Alt && key == Key.Left)
        {
            return Back();
        }

        if (modifiers != KeyModifiers.None)
        {
            return false;
        }

        if (KeyRouting.DigitOf(key) is > 0 and var number)
        {
            return PickDecision(number);
        }

        switch (key)
        {
            case Key.Space when player.btnPlayPause.interactable && player.btnPlayPause.isActiveAndEnabled:
                player.PlayPauseAS();
                return true;
            case Key.D when player.btnPlayPauseLinksAudio.isActiveAndEnabled:
                player.PlayLinks();
                return true;
            case Key.Left or Key.Right:
                return StepSlider(key == Key.Right ? 1 : -1);
            case Key.PageDown:
                textScroll.ScrollBy(ViewHeight * PageFraction);
                return true;
            case Key.PageUp:
                textScroll.ScrollBy(-ViewHeight * PageFraction);
                return true;
            case Key.Home:
                textScroll.ScrollToTop();
                return true;
            case Key.End:
                textScroll.ScrollToBottom();
                return true;
            case Key.Backspace:
                return Back();
            case Key.LeftBracket or Key.RightBracket when readAlong is not null:
                return readAlong.Step(key == Key.RightBracket ? 1 : -1);
            case Key.M when map is not null:
                map.Open();
                return true;
            case Key.Escape:
                if (volume.volumeContainer.GetComponent<Animator>() is { } animator && animator.GetBool("isShown"))
                {
                    volume.OpenCloseVolumeContainer();
                }
                else
                {
                    reader.CloseReader();
                }

                return true;
            default:
                return false;
        }
    }

    private float ViewHeight => (textScroll.viewport ?? textScroll.gameObject).Rect.Height;

    /// <summary>The decision buttons as shown, top to bottom.</summary>
    internal List<Button> Decisions()
    {
        var buttons = new List<Button>();
        foreach (var child in reader.gobLinksContent.Children)
        {
            if (child.ActiveSelf && child.GetComponent<Button>() is { } button)
            {
                buttons.Add(button);
            }
        }

        return buttons;
    }

    private bool PickDecision(int number)
    {
        var drawer = reader.gobLinksContainer;
        if (!drawer.ActiveInHierarchy)
        {
            return false;
        }

        if (drawer.GetComponent<Animator>() is { } animator && !animator.GetBool("isShow"))
        {
            reader.ShowHideLinksContainer_OnClick();
            return true;
        }

        var decisions = Decisions();
        if (number > decisions.Count)
        {
            return false;
        }

        decisions[number - 1].Submit();
        return true;
    }

    /// <summary>
    /// Left and Right: on the focused volume slider they step the volume; otherwise they seek the
    /// narration as a press, a move and a release on the time slider would.
    /// </summary>
    private bool StepSlider(int direction)
    {
        if (gameObject.Scene?.Events.Focused is Slider { interactable: true } focused && focused != player.sdrTime)
        {
            focused.Step(direction * (focused.maxValue - focused.minValue) / 10);
            return true;
        }

        var slider = player.sdrTime;
        if (!slider.interactable || player.mainASReader.clip is null)
        {
            return false;
        }

        player.TriggerDownSlider();
        slider.value += direction * SeekSeconds;
        player.TriggerUpSlider();
        return true;
    }

    private bool Back()
    {
        var back = reader.btnBackPassage;
        if (!back.isActiveAndEnabled || !back.interactable)
        {
            return false;
        }

        back.Submit();
        return true;
    }
}
