using Gamebook.Engine.Content;

namespace Gamebook.Scripts;

/// <summary>Whether a folder can be the reader's content before anything is opened on it.</summary>
public static class ContentFolder
{
    /// <summary>The gamebook every new game opens first: the first act in English.</summary>
    public const string FirstBook = "Text/EN/VOR";

    /// <summary>Null when the folder holds the first gamebook; otherwise what is wrong with it, as a short phrase.</summary>
    public static string? Problem(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return File.Exists(folder) ? "is a file, not a content folder" : "no such folder";
        }

        return new ResourceStore(folder).Resolve(FirstBook, [".json"]) is null
            ? $"holds no book (no {FirstBook}.json in it)"
            : null;
    }
}
