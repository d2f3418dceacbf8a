/*
 * Assembles the JSON of a gamebook in memory for tests. Passage and End append to one shared array
 * and return the builder, so calls chain in passage order; Section shapes the parts, and Build
 * hands out the finished root object.
 */
using System.Text.Json.Nodes;

namespace Gamebook.Tests.Support;

/// <summary>Builds small gamebook files for tests: passages with sections and links.</summary>
public sealed class BookBuilder
{
    private readonly JsonArray passages = [];

    /// <summary>Adds a passage of one section with the given text and links (text, target), or an end section.</summary>
    public BookBuilder Passage(string name, string text, params (string Text, string Target)[] links) =>
        Passage(name, [Section(text, links)]);

    public BookBuilder End(string name, string text) => Passage(name, [Section(text, [], end: true)]);

    public BookBuilder Passage(string name, JsonObject[] sections)
    {
        // The id is the first word of the name: "2 The tower" gives 2, and a first word that is no
        // integer gives 0.
        var id = int.TryParse(name.Split(' ')[0], out var number) ? number : 0;
        passages.Add(new JsonObject
        {
            ["id"] = id,
            ["name"] = name,
            ["sections"] = new JsonArray([.. sections]),
        });
        return this;
    }

    public static JsonObject Section(string? text, (string Text, string Target)[] links, bool end = false)
    {
        var section = new JsonObject { ["id"] = 1, ["avatar"] = "narrator" };
        if (text is not null)
        {
            section["text"] = text;
        }

        if (links.Length > 0)
        {
            section["links"] = new JsonArray([.. links.Select((l, i) => (JsonNode)new JsonObject { ["id"] = i + 1, ["text"] = l.Text, ["nextPassage"] = l.Target })]);
        }

        if (end)
        {
            section["end"] = true;
        }

        return section;
    }

    /// <summary>
    /// A JSON node can have one parent, so a clone goes out and Build can be called again.
    /// </summary>
    public JsonObject Build() => new() { ["passages"] = passages.DeepClone() };
}
