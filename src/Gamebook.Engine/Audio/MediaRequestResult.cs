namespace Gamebook.Engine.Audio;

/// <summary>How a media request ended.</summary>
public enum MediaRequestResult
{
    InProgress,
    Success,

    /// <summary>The address could not be read: not a local file, missing, not a plain file, unreadable.</summary>
    ConnectionError,

    /// <summary>The file was read but its content is not sound this request can decode.</summary>
    DataProcessingError,
}
