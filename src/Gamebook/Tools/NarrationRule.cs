using Gamebook.Scripts;

namespace Gamebook.Tools;

/// <summary>
/// Which narration files a passage must have, the rule the narration builder follows: "A" (the
/// text) and "B" (the reading of its decisions) when its last section offers decisions with text
/// to read; "C" (the text alone) for an act end or a passage whose only ways on are arrows.
/// </summary>
internal static class NarrationRule
{
    /// <summary>The file names, or none when the name gives no usable narration key.</summary>
    public static IReadOnlyList<string> FilesOf(BookPassage passage)
    {
        var key = Narration.Pad(Narration.KeyText(passage.Name));
        if (key.Length == 0 || !key.All(char.IsAsciiLetterOrDigit))
        {
            return [];
        }

        var readable = passage.Links.Any(l => !string.IsNullOrEmpty(l.Text) && !l.IsArrow);
        return passage.End || !readable ? [key + "C.mp3"] : [key + "A.mp3", key + "B.mp3"];
    }
}
