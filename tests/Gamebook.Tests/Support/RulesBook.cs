/*
 * Assembles a four-passage book as a JSON tree in memory, with variables and conditional
 * decisions. Build nests the results of Passage, Var and Link, and the name constants serve both
 * as passage names and as link targets, so the two cannot drift apart.
 */
using System.Text.Json.Nodes;

namespace Gamebook.Tests.Support;

/// <summary>
/// A small book with story rules: a lamp to take, a counter of visits to the cellar, a way out
/// hidden until the lamp is taken, and a door that opens on the third visit.
/// </summary>
public static class RulesBook
{
    public const string Cellar = "1 The cellar";
    public const string Lamp = "2 The lamp";
    public const string Stairs = "3 The stairs";
    public const string Out = "4 Out";

    /// <summary>
    /// Makes new nodes on each call, so a test may change its tree freely; a JsonNode can also have
    /// only one parent.
    /// </summary>
    public static JsonObject Build() => new()
    {
        ["conditions"] = true,
        ["passages"] = new JsonArray(
            Passage(Cellar, "A cold cellar.", [Var("visits", "+1")], Link("Take the lamp", Lamp), Link("Climb the stairs", Stairs)),
            Passage(Lamp, "You take the lamp.", [Var("lamp", "1")], Link("Back to the cellar", Cellar)),
            Passage(Stairs, "The stairs end at a door.", [Var("steps", "+1")],
                Link("Light the way out", Out, 1, ("lamp", "1")),
                Link("Force the door", Out, 2, ("visits", "3")),
                Link("Go down", Cellar)),
            new JsonObject
            {
                ["id"] = 4,
                ["name"] = Out,
                ["sections"] = new JsonArray(new JsonObject { ["text"] = "Daylight.", ["end"] = true }),
            }),
    };

    /// <summary>
    /// The id is the number before the first space, so "2 The lamp" gets 2; a name that does not
    /// start with a number throws a FormatException.
    /// </summary>
    public static JsonObject Passage(string name, string text, JsonObject[] vars, params JsonObject[] links) => new()
    {
        ["id"] = int.Parse(name.Split(' ')[0]),
        ["name"] = name,
        ["sections"] = new JsonArray(new JsonObject
        {
            ["avatar"] = "narrator",
            ["text"] = text,
            ["vars"] = new JsonArray([.. vars]),
            ["links"] = new JsonArray([.. links]),
        }),
    };

    public static JsonObject Var(string name, string value) => new() { ["name"] = name, ["value"] = value };

    public static JsonObject Link(string text, string target, int type = 0, params (string Name, string Value)[] vars)
    {
        var link = new JsonObject { ["text"] = text, ["nextPassage"] = target };
        // A link of type 0 without vars gets no condition member. Link("Force the door", Out, 2,
        // ("visits", "3")) gets one condition of type 2 whose vars hold visits with the string
        // "3".
        if (type != 0 || vars.Length > 0)
        {
            link["condition"] = new JsonArray(new JsonObject
            {
                ["type"] = type,
                ["vars"] = new JsonArray([.. vars.Select(v => (JsonNode)Var(v.Name, v.Value))]),
            });
        }

        return link;
    }
}
