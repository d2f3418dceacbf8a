namespace Gamebook.Scripts.Classes;

/// <summary>A section's narration descriptor ("clip;loop;delay"); loaded and kept, never played.</summary>
public sealed class AudioReader
{
    public string? clipName;

    public float delay;

    public bool loop;
}
