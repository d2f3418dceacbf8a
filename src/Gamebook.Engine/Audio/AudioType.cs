namespace Gamebook.Engine.Audio;

/// <summary>The kind of audio a media request is asked to decode.</summary>
public enum AudioType
{
    MPEG,
}
