using Gamebook.Engine.Audio;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>
/// The narration player bar: play and pause, stop, a time slider with seeking, elapsed and
/// total time, and the end-of-narration action <see cref="PlayLinks"/>, a delayed call timed to
/// the main narration's end, which reveals the decisions and plays their reading.
/// </summary>
public sealed class AudioSourceController : Component
{
    public GameObject readerContainer = null!;

    public AudioSource mainASReader = null!;

    public AudioSource linksASReader = null!;

    public RichTextLabel txtTimer = null!;

    public RichTextLabel txtTotalTime = null!;

    public Slider sdrTime = null!;

    public Button btnPlayPause = null!;

    public Button btnStop = null!;

    public Button btnPlayPauseLinksAudio = null!;

    public GameObject gobLinksContainer = null!;

    public Sprite? imgPause;

    public Sprite? imgPlay;

    private string? currentAudioClipName;
    private bool isPlayingBeforeMove;
    private bool isMovingTime;
    private bool isLinksPaused;
    private ReaderController readerController = null!;

    private Image PlayPauseImage => btnPlayPause.gameObject.GetRequiredComponent<Image>();

    protected override void Awake() => readerController = readerContainer.GetRequiredComponent<ReaderController>();

    protected override void Update() => Tick();

    /// <summary>The per-frame step: new clip, the links button, the clock, the slider, the locks and the play/pause picture.</summary>
    internal void Tick()
    {
        var clip = mainASReader.clip;
        if (clip is not null && clip.Name != currentAudioClipName)
        {
            CancelInvoke(nameof(PlayLinks));
            isLinksPaused = false;
            currentAudioClipName = clip.Name;
            // Every second of the clip has its text before it plays.
            ClockTexts.Prepare(clip.Length);
            txtTotalTime.text = ClockText(clip.Length);
            sdrTime.maxValue = clip.Length;
            PlayPauseImage.sprite = imgPause;
            // A clip may start part-way (a resumed place): its end comes after what is left of it.
            Invoke(nameof(PlayLinks), Math.Max(0, clip.Length - mainASReader.time));
        }
        else if (clip is null && currentAudioClipName is not null)
        {
            // A passage without narration: no length to show, nothing to seek.
            currentAudioClipName = null;
            txtTotalTime.text = ClockText(0);
            sdrTime.maxValue = 0;
        }

        btnPlayPauseLinksAudio.gameObject.SetActive(linksASReader.clip is not null && !linksASReader.isPlaying);
        // The slider follows the playhead whenever the player is not holding it, so it and the
        // time label agree also after the narration's end has rewound it.
        txtTimer.text = ClockText(mainASReader.time);
        if (!isMovingTime)
        {
            sdrTime.value = mainASReader.time;
        }

        // While the decisions are read the passage's own narration cannot be seeked or stopped;
        // play/pause stays usable and pauses or resumes the reading.
        var unlocked = !linksASReader.isPlaying;
        sdrTime.interactable = unlocked;
        btnStop.interactable = unlocked;

        var wanted = mainASReader.isPlaying || linksASReader.isPlaying ? imgPause : imgPlay;
        if (PlayPauseImage.sprite != wanted)
        {
            PlayPauseImage.sprite = wanted;
        }
    }

    /// <summary>Forgets the last clip seen, so the next one counts as new even with the same name.</summary>
    public void ResetClipName() => currentAudioClipName = "";

    public void PlayPauseAS()
    {
        if (linksASReader.isPlaying)
        {
            linksASReader.Pause();
            isLinksPaused = true;
            PlayPauseImage.sprite = imgPlay;
            return;
        }

        if (isLinksPaused && linksASReader.clip is not null)
        {
            linksASReader.Play();
            isLinksPaused = false;
            PlayPauseImage.sprite = imgPause;
            return;
        }

        if (mainASReader.isPlaying)
        {
            mainASReader.Pause();
            CancelInvoke(nameof(PlayLinks));
            PlayPauseImage.sprite = imgPlay;
        }
        else
        {
            mainASReader.Play();
            if (mainASReader.clip is { } clip)
            {
                Invoke(nameof(PlayLinks), clip.Length - mainASReader.time);
            }

            PlayPauseImage.sprite = imgPause;
        }
    }

    public void StopAS()
    {
        mainASReader.Stop();
        mainASReader.time = 0;
        sdrTime.value = mainASReader.time;
        CancelInvoke(nameof(PlayLinks));
    }

    public void TriggerDownSlider()
    {
        CancelInvoke(nameof(PlayLinks));
        isPlayingBeforeMove = mainASReader.isPlaying;
        isMovingTime = true;
        if (mainASReader.isPlaying)
        {
            mainASReader.Pause();
        }
    }

    public void MoveTime()
    {
        if (isMovingTime && mainASReader.clip is { } clip && clip.Length > sdrTime.value)
        {
            mainASReader.time = sdrTime.value;
        }
    }

    public void TriggerUpSlider()
    {
        if (isPlayingBeforeMove)
        {
            mainASReader.Play();
            if (mainASReader.clip is { } clip)
            {
                Invoke(nameof(PlayLinks), clip.Length - mainASReader.time);
            }
        }

        isMovingTime = false;
    }

    /// <summary>The main narration has ended: rewind it, play the decisions' reading, and reveal the decisions.</summary>
    public void PlayLinks()
    {
        CancelInvoke(nameof(PlayLinks));
        if (mainASReader.isPlaying)
        {
            mainASReader.Pause();
        }

        mainASReader.time = 0;
        isLinksPaused = false;
        if (linksASReader.isPlaying)
        {
            linksASReader.Stop();
        }
        else
        {
            linksASReader.Play();
        }

        gobLinksContainer.SetActive(true);
        StartCoroutine(readerController.Format());
        readerController.ShowHideLinksContainer(true);
    }

    /// <summary>A passage without a main narration: its end comes at once (on the next frame's delayed calls).</summary>
    internal void RevealWithoutNarration()
    {
        CancelInvoke(nameof(PlayLinks));
        Invoke(nameof(PlayLinks), 0);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (mainASReader.isPlaying || linksASReader.isPlaying)
        {
            PlayPauseAS();
        }
    }

    protected override void OnDisable() => CancelInvoke(nameof(PlayLinks));

    /// <summary>The label texts of the clock, made once a second value and kept, so that a playing clock makes no new string (0 to 100 minutes).</summary>
    private static readonly SecondsTexts ClockTexts = new(100 * 60, static s =>
        (s / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" +
        (s % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Minutes and seconds, each at least two digits: 0 → "00:00", 65.9 → "01:05", 3600 → "60:00",
    /// -5 → "00:-05". From 0 to 100 minutes the same string object is given for a second every time.
    /// </summary>
    public static string ClockText(float seconds) => ClockTexts.For((int)seconds);
}
