using Gamebook.Engine.Animation;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>The volume panel: one slider sets the volume of both narration sources; the icon shows when it is off.</summary>
public sealed class AudioSourceVolumeController : Component
{
    /// <summary>The panel that slides in and out (animator boolean "isShown").</summary>
    public GameObject volumeContainer = null!;

    public Image imgIconVolume = null!;

    public Sprite? sptOn;

    public Sprite? sptOff;

    public Slider sdrVolume = null!;

    public AudioSource mainAudioReader = null!;

    public AudioSource linksAudioReader = null!;

    /// <summary>Takes the sources' volume; the icon is set here too, as a slider already at that value reports no change.</summary>
    protected override void Start()
    {
        sdrVolume.value = mainAudioReader.volume;
        ChangeVolume(sdrVolume.value);
    }

    public void OpenCloseVolumeContainer()
    {
        var animator = volumeContainer.GetRequiredComponent<Animator>();
        animator.SetBool("isShown", !animator.GetBool("isShown"));
    }

    public void OnValueSliderChanged() => ChangeVolume(sdrVolume.value);

    public void ChangeVolume(float volume)
    {
        mainAudioReader.volume = volume;
        linksAudioReader.volume = volume;
        imgIconVolume.sprite = volume != 0 ? sptOn : sptOff;
    }
}
