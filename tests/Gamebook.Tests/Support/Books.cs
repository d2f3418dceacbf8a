/*
 * Builds throwaway content folders holding a book, one style, interface texts, narration lists and
 * tables. Content starts a TempContent, writes each piece into it as JSON and returns it;
 * arguments left null fall back to Small, to Localization or to an empty table. The caller owns
 * the returned folder and must dispose it to have it deleted.
 */
using System.Text.Json.Nodes;

namespace Gamebook.Tests.Support;

/// <summary>Content folders for the reader tests: a small book with its tables and interface texts.</summary>
public static class Books
{
    /// <summary>
    /// One mutable object shared by its users, so a test that wants other texts should pass its own
    /// clone to Content rather than change this one.
    /// </summary>
    public static readonly JsonObject Localization = new()
    {
        ["reader_showText"] = "Show text",
        ["reader_hideText"] = "Hide text",
        ["reader_showDecisions"] = "Show decisions",
        ["reader_hideDecisions"] = "Hide decisions",
        ["reader_endContinue"] = "Continue",
        ["map_endingsFound"] = "Endings found: {0} of {1}",
        ["map_continueFrom"] = "Go back to {0}?",
    };

    /// <summary>Four passages: 1 → 2 or 3, 2 → 4 (an arrow link), 3 → 4, 4 ends.</summary>
    public static BookBuilder Small() => new BookBuilder()
        .Passage("1 The square", "You stand in the <b>square</b>. The bell is silent.", ("Climb the tower", "2 The tower"), ("Walk to the river", "3 The river"))
        .Passage("2 The tower", "Stairs wind up into the dark.", ("4 The end", "4 The end"))
        .Passage("3 The river", "Black water runs under the bridge.", ("Cross the bridge", "4 The end"))
        .End("4 The end", "Dawn finds you alive.");

    /// <summary>A content folder with a book, the styles and interface texts, and optional titles and tables.</summary>
    public static TempContent Content(BookBuilder? book = null, JsonObject? titles = null, JsonArray? dead = null, JsonArray? backgrounds = null,
        JsonObject? localization = null)
    {
        var content = new TempContent()
            .WriteJson("Text/EN/VOR", (book ?? Small()).Build())
            .WriteJson("Text/Styles", new JsonArray(new JsonObject { ["id"] = "narrator", ["text_color"] = new JsonObject { ["r"] = 230, ["g"] = 225, ["b"] = 210, ["a"] = 255 } }))
            .WriteJson("Text/en/LocalizedText", localization ?? (JsonObject)Localization.DeepClone());
        // Without titles no TitlesVOR file is written at all, unlike the tables below, which exist
        // even when empty.
        if (titles is not null)
        {
            content.WriteJson("Text/EN/TitlesVOR", titles);
        }

        content.WriteJson("Audios/VOR_Audios", new JsonArray());
        content.WriteJson("Audios/Reinstall_VOR_Audios", new JsonArray());
        content.WriteJson("Text/Dead", dead ?? []);
        content.WriteJson("Text/Backgrounds", backgrounds ?? []);
        return content;
    }
}
