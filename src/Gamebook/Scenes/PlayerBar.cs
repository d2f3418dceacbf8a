using System.Numerics;
using Gamebook.Engine.Animation;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Content;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>The narration player bar at the bottom of the reading column, and the two audio sources it drives.</summary>
internal static class PlayerBar
{
    /// <summary>
    /// Carries what ReaderScene still has to connect: the sources and controller go to the reader,
    /// the controller and volume to the keyboard handler.
    /// </summary>
    public sealed record Parts(AudioSourceController Controller, AudioSource Main, AudioSource Links, AudioSourceVolumeController Volume);

    public static Parts Build(GameObject column, GameObject readerPanel)
    {
        var main = new GameObject("MainAudioReader", readerPanel).AddComponent<AudioSource>();
        var links = new GameObject("LinksAudioReader", readerPanel).AddComponent<AudioSource>();
        main.volume = links.volume = DesktopSettings.Current.Volume;

        var bar = new GameObject("PlayerBar", column);
        bar.Rect.StretchWidth(1, Theme.PlayerBarHeight, Theme.SideMargin, Theme.SideMargin);
        bar.Rect.AnchoredPosition = bar.Rect.AnchoredPosition with { Y = -12 };
        Ui.Fill(bar, Theme.Bar, Theme.CornerRadius);

        // Play/pause: its own image is the icon the controller swaps; a disc sits behind it.
        var disc = Ui.Box("PlayPauseDisc", bar, 124, 124, 0, 0.5f, 30, 0);
        Ui.Fill(disc, Theme.Accent, 62, catchesPointer: false);
        var playPause = Ui.Box("PlayPause", bar, 124, 124, 0, 0.5f, 30, 0);
        var playPauseImage = Ui.Picture(playPause, "Images/UI/pause", ImageFit.Contain, new Color(20, 20, 28));
        playPauseImage.raycastTarget = true;
        var btnPlayPause = playPause.AddComponent<Button>();
        btnPlayPause.accessibleName = "PlayPause";

        var btnStop = Ui.IconButton("Stop", bar, "Images/UI/stop", 92, 0, 0.5f, 174, 0);

        var timer = Ui.Box("Timer", bar, 160, 44, 0, 0.5f, 296, 42);
        var txtTimer = Ui.Text(timer, 30, Theme.InkDim, FontFamily.Interface, TextAlign.Left);
        txtTimer.text = "00:00";

        // Every second of the clock has the shape of the one before: it takes the digits' place
        // in the one layout, and showing it makes nothing new.
        txtTimer.rewritesInPlace = true;

        var sliderObject = new GameObject("TimeSlider", bar);
        sliderObject.Rect.AnchorMin = new Vector2(0, 0.5f);
        sliderObject.Rect.AnchorMax = new Vector2(1, 0.5f);
        sliderObject.Rect.SizeDelta = new Vector2(-(290 + 224), 56);
        sliderObject.Rect.AnchoredPosition = new Vector2((290 - 224) / 2f, -16);
        Ui.Fill(sliderObject, Theme.Track, 8);
        var sdrTime = sliderObject.AddComponent<Slider>();
        ThemedSlider.Tag(sdrTime);
        sdrTime.handleInset = 18;

        var total = Ui.Box("TotalTime", bar, 160, 44, 1, 0.5f, -230, 42);
        var txtTotal = Ui.Text(total, 30, Theme.InkDim, FontFamily.Interface, TextAlign.Right);
        txtTotal.text = "00:00";

        var btnLinksAudio = Ui.IconButton("LinksAudio", bar, "Images/UI/play", 84, 1, 0.5f, -26, 0);
        btnLinksAudio.accessibleName = "ReadDecisions";

        // Its caption says what it plays and its key; shown with it.
        var linksCaption = Ui.Box("Caption", btnLinksAudio.gameObject, 240, 34, 1, 0.5f, 0, -62);
        Ui.Localized(Ui.Text(linksCaption, 24, Theme.InkDim, FontFamily.Interface, TextAlign.Right), "player_readDecisions");
        var volume = BuildVolume(column, bar, main, links);

        bar.AddComponent<VolumeMemory>().source = main;
        // Said on screen, not only in the log, when the narration can have no sound and when
        // progress cannot be saved (that one first: both share the line under the title).
        StateNotice.Add(column, "SilentNotice", "narration_silent", Theme.TopBarHeight - 44, () => AudioOutput.DeviceMissing && !AppPaths.DataReadOnly);
        StateNotice.Add(column, "ReadOnlyNotice", "notice_readOnly", Theme.TopBarHeight - 44, () => AppPaths.DataReadOnly);

        var controller = bar.AddComponent<AudioSourceController>();
        controller.mainASReader = main;
        controller.linksASReader = links;
        controller.txtTimer = txtTimer;
        controller.txtTotalTime = txtTotal;
        controller.sdrTime = sdrTime;
        controller.btnPlayPause = btnPlayPause;
        controller.btnStop = btnStop;
        controller.btnPlayPauseLinksAudio = btnLinksAudio;
        controller.imgPause = Resources.LoadSprite("Images/UI/pause");
        controller.imgPlay = Resources.LoadSprite("Images/UI/play");

        btnPlayPause.onClick.AddPersistentListener(controller.PlayPauseAS);
        btnStop.onClick.AddPersistentListener(controller.StopAS);
        btnLinksAudio.onClick.AddPersistentListener(controller.PlayLinks);
        sdrTime.onPointerDown.AddPersistentListener(controller.TriggerDownSlider);
        sdrTime.onValueChanged.AddPersistentListener(_ => controller.MoveTime());
        sdrTime.onPointerUp.AddPersistentListener(controller.TriggerUpSlider);
        return new Parts(controller, main, links, volume);
    }

    /// <summary>The volume button on the bar and the panel with its slider that slides up above the bar.</summary>
    private static AudioSourceVolumeController BuildVolume(GameObject column, GameObject bar, AudioSource main, AudioSource links)
    {
        var panel = new GameObject("VolumeContainer", column);
        panel.Rect.AnchorAt(1, 1);
        panel.Rect.SizeDelta = new Vector2(560, 110);
        Ui.Fill(panel, Theme.Bar, 55);
        var sliderObject = new GameObject("VolumeSlider", panel);
        sliderObject.Rect.Stretch(40, 30, 40, 30);
        Ui.Fill(sliderObject, Theme.Track, 16);
        var slider = sliderObject.AddComponent<Slider>();
        ThemedSlider.Tag(slider);
        slider.handleInset = 20;

        var button = Ui.IconButton("Volume", bar, "Images/UI/volume_on", 84, 1, 0.5f, -120, 0);
        var icon = button.gameObject.GetChild(0).GetRequiredComponent<Image>();

        var controller = bar.AddComponent<AudioSourceVolumeController>();
        controller.volumeContainer = panel;
        controller.imgIconVolume = icon;
        controller.sptOn = Resources.LoadSprite("Images/UI/volume_on");
        controller.sptOff = Resources.LoadSprite("Images/UI/volume_off");
        controller.sdrVolume = slider;
        controller.mainAudioReader = main;
        controller.linksAudioReader = links;
        button.onClick.AddPersistentListener(controller.OpenCloseVolumeContainer);
        slider.onValueChanged.AddPersistentListener(_ => controller.OnValueSliderChanged());

        // Hidden, the panel waits below the bottom edge; shown, it stands above the volume button.
        var animator = panel.AddComponent<Animator>();
        animator.controller = new AnimatorController("Hidden")
            .State("Hidden", 0.25f, ("shown", 0f))
            .State("Shown", 0.25f, ("shown", 1f))
            .WhenBool("isShown", true, "Shown")
            .WhenBool("isShown", false, "Hidden");
        animator.Bind(a =>
        {
            var t = a.GetChannel("shown");
            panel.Rect.AnchoredPosition = new Vector2(-Theme.SideMargin, 160 - t * (160 + Theme.PlayerBarHeight + 24));
        });
        return controller;
    }
}
