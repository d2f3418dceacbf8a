using System.Numerics;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Content;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>The narration player bar at the bottom of the reading column, and the two audio sources it drives.</summary>
internal static class PlayerBar
{
    public sealed record Parts(AudioSourceController Controller, AudioSource Main, AudioSource Links);

    public static Parts Build(GameObject column, GameObject readerPanel)
    {
        var main = new GameObject("MainAudioReader", readerPanel).AddComponent<AudioSource>();
        var links = new GameObject("LinksAudioReader", readerPanel).AddComponent<AudioSource>();

        var bar = new GameObject("PlayerBar", column);
        bar.Rect.StretchWidth(1, Theme.PlayerBarHeight, Theme.SideMargin, Theme.SideMargin);
        bar.Rect.AnchoredPosition = bar.Rect.AnchoredPosition with { Y = -12 };
        Ui.Fill(bar, new Color(16, 18, 30, 250), Theme.CornerRadius);

        // Play/pause: its own image is the icon the controller swaps; a disc sits behind it.
        var disc = Ui.Box("PlayPauseDisc", bar, 124, 124, 0, 0.5f, 30, 0);
        Ui.Fill(disc, Theme.Accent, 62, catchesPointer: false);
        var playPause = Ui.Box("PlayPause", bar, 124, 124, 0, 0.5f, 30, 0);
        var playPauseImage = Ui.Picture(playPause, "Images/UI/pause", ImageFit.Contain, new Color(20, 20, 28));
        playPauseImage.raycastTarget = true;
        var btnPlayPause = playPause.AddComponent<Button>();
        btnPlayPause.accessibleName = "PlayPause";

        var btnStop = Ui.IconButton("Stop", bar, "Images/UI/stop", 92, 0, 0.5f, 174, 0);

        var timer = Ui.Box("Timer", bar, 120, 50, 0, 0.5f, 284, 0);
        var txtTimer = Ui.Text(timer, 30, Theme.InkDim, FontFamily.Interface, TextAlign.Center);
        txtTimer.text = "00:00";

        var sliderObject = new GameObject("TimeSlider", bar);
        sliderObject.Rect.AnchorMin = new Vector2(0, 0.5f);
        sliderObject.Rect.AnchorMax = new Vector2(1, 0.5f);
        sliderObject.Rect.SizeDelta = new Vector2(-(410 + 250), 64);
        sliderObject.Rect.AnchoredPosition = new Vector2((410 - 250) / 2f, 0);
        Ui.Fill(sliderObject, new Color(255, 255, 255, 40), 8);
        var sdrTime = sliderObject.AddComponent<Slider>();
        sdrTime.handleInset = 18;

        var total = Ui.Box("TotalTime", bar, 120, 50, 1, 0.5f, -126, 0);
        var txtTotal = Ui.Text(total, 30, Theme.InkDim, FontFamily.Interface, TextAlign.Center);
        txtTotal.text = "00:00";

        var btnLinksAudio = Ui.IconButton("LinksAudio", bar, "Images/UI/play", 84, 1, 0.5f, -26, 0);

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
        return new Parts(controller, main, links);
    }
}
