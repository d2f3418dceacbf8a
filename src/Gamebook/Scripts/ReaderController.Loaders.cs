/*
 * Fills the reader's three in-memory tables (gamebook, titles, styles) from JSON text resources.
 * Each loader empties its table, fetches the text by resource path, parses it and adds entries one
 * at a time. The gamebook is read top-down, from passage to section to audio and links, and a
 * location string grows along the way so that a fault deep inside can name its place. Faults in
 * the gamebook or the styles throw, while unusable titles only log a warning and leave their table
 * empty.
 */
using System.Globalization;
using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Scene;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>The reader's loaders of the gamebook, the titles and the styles.</summary>
public sealed partial class ReaderController
{
    /// <summary>
    /// Replaces the gamebook with the one at a resource path. A fault (missing resource, text
    /// that is not JSON, a passage without a name or with a name already loaded, a repeated
    /// condition variable, a bad "audio" value) throws <see cref="InvalidDataException"/> naming
    /// the resource and the passage; a passage enters the table only once all its sections are read.
    /// </summary>
    private void LoadGamebook(string pathGB)
    {
        // The table is emptied before anything can fail, so a throw leaves it holding only the
        // passages read before the fault, not the previous book.
        gamebook.Clear();
        var text = Resources.LoadText(pathGB) ?? throw new InvalidDataException($"gamebook resource '{pathGB}' not found");
        var root = Parse(pathGB, text);
        for (var p = 0; p < root["passages"].Count; p++)
        {
            // Read and add must alternate: ReadPassage looks for a repeated name among the
            // passages already in the table, and its checks keep the Add below from meeting a null
            // or duplicate key.
            var passage = ReadPassage(root["passages"][p], pathGB, p);
            gamebook.Add(passage.name!, passage);
        }
    }

    /// <summary>
    /// The index is zero-based and serves only the error text, where index 0 is reported as passage
    /// 1.
    /// </summary>
    private Passage ReadPassage(JsonValue json, string pathGB, int index)
    {
        var passage = new Passage { id = json["id"].AsInt(), name = json["name"].AsString(), sections = [] };
        if (passage.name is null)
        {
            throw new InvalidDataException($"{pathGB}: passage {index + 1} has no name");
        }

        if (gamebook.ContainsKey(passage.name))
        {
            throw new InvalidDataException($"{pathGB}: passage name '{passage.name}' appears twice");
        }

        var sections = json["sections"];
        for (var s = 0; s < sections.Count; s++)
        {
            // For the second section of a passage named 'Door' the location ends in "passage
            // 'Door', section 2"; a fault in its first link extends that with ", link 1".
            passage.sections.Add(ReadSection(sections[s], $"{pathGB}: passage '{passage.name}', section {s + 1}"));
        }

        return passage;
    }

    private static Section ReadSection(JsonValue json, string where)
    {
        var section = new Section
        {
            id = json["id"].AsInt(),
            style = json["avatar"].AsString(),
            text = json["text"].AsString(),
            date = json["date"].AsString(),
            ilustrationImg = json["img"].AsString(),
        };

        var audio = json["audio"];
        // A null value leaves section.audio as Section initialises it; any other value must pass
        // ReadAudio's three-part check.
        if (!audio.IsNull)
        {
            section.audio = ReadAudio(audio, where);
        }

        section.end = json["end"].AsBool();

        var links = json["links"];
        // Links go into the list that Section itself supplies, whereas vars gets a new list here.
        for (var l = 0; l < links.Count; l++)
        {
            section.links.Add(ReadLink(links[l], $"{where}, link {l + 1}"));
        }

        section.vars = [];
        var vars = json["vars"];
        for (var v = 0; v < vars.Count; v++)
        {
            // Entries keep file order, and names are not checked for null or repeats, unlike the
            // condition variables of a link.
            section.vars.Add(new GameVariable { id = vars[v]["name"].AsString(), value = vars[v]["value"].AsString() });
        }

        return section;
    }

    /// <summary>"clip;loop;delay": the JSON text form without its quotes, split at ';' dropping empty parts.</summary>
    private static AudioReader ReadAudio(JsonValue json, string where)
    {
        // For example, "intro;true;1.5" gives three parts, while "intro;;1.5" loses its empty
        // middle and fails the check below. Parts after the third are ignored.
        var parts = json.ToJsonText().Trim('"').Split(';', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3)
        {
            throw new InvalidDataException($"{where}: \"audio\" needs three parts 'clip;loop;delay', found {json.ToJsonText()}");
        }

        // Only the exact lowercase "true" loops. The invariant culture reads "1.5" alike on every
        // system, and a delay that does not parse, such as "1,5", becomes 0 instead of failing the
        // load.
        return new AudioReader
        {
            clipName = parts[0],
            loop = parts[1] == "true",
            delay = float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var delay) ? delay : 0,
        };
    }

    /// <summary>
    /// The condition object is created for every link, so an unconditional link is one whose type
    /// and vars were never set here, not one with a null condition.
    /// </summary>
    private static Link ReadLink(JsonValue json, string where)
    {
        var link = new Link
        {
            id = json["id"].AsInt(),
            text = json["text"].AsString(),
            nextPassage = json["nextPassage"].AsString(),
            condition = new Link.LinkConditions(),
        };

        var condition = json["condition"];
        if (condition.Count > 0)
        {
            // Only the first element of the condition array is read.
            var first = condition[0];
            link.condition.type = first["type"].AsInt();
            // Ordinal comparison makes names case-sensitive, so "Key" and "key" count as two
            // variables. Values may be null, names may not.
            link.condition.vars = new Dictionary<string, string?>(StringComparer.Ordinal);
            var vars = first["vars"];
            for (var v = 0; v < vars.Count; v++)
            {
                var name = vars[v]["name"].AsString() ?? throw new InvalidDataException($"{where}: a condition variable has no name");
                if (!link.condition.vars.TryAdd(name, vars[v]["value"].AsString()))
                {
                    throw new InvalidDataException($"{where}: condition variable '{name}' appears twice");
                }
            }
        }

        return link;
    }

    /// <summary>Replaces the titles; a missing resource is only a warning (every title then falls back to the name).</summary>
    private void LoadTitles(string pathTitleGB)
    {
        gamebookTitles.Clear();
        var text = Resources.LoadText(pathTitleGB);
        if (text is null)
        {
            Log.Warning("Titles file not found!");
            return;
        }

        JsonValue root;
        try
        {
            // Calls the parser directly because the Parse helper turns a JsonException into
            // InvalidDataException, which the catch below would let through.
            root = JsonValue.Parse(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Warning($"Titles '{pathTitleGB}' are not valid JSON ({e.Message}): passages take their names as titles.");
            return;
        }

        foreach (var (name, value) in root.Members())
        {
            // Assigning by key means a repeated name overwrites the earlier title instead of
            // throwing.
            gamebookTitles[name] = value.AsString();
        }
    }

    /// <summary>Replaces the style table. A fault (missing resource, bad JSON, a style without an id or a repeated id) throws.</summary>
    private void LoadStyles(string pathStyles)
    {
        dictStyles.Clear();
        var text = Resources.LoadText(pathStyles) ?? throw new InvalidDataException($"styles resource '{pathStyles}' not found");
        var root = Parse(pathStyles, text);
        for (var i = 0; i < root.Count; i++)
        {
            var json = root[i];
            var style = new Style
            {
                backgroundImg = json["background_img"].AsString(),
                backgroundColor = ReadColor(json["background_color"]),
                textColor = ReadColor(json["text_color"]),
                textFont = json["font_name"].AsString(),
                linkColor = ReadColor(json["link_color"]),
                separatorLinkColor = ReadColor(json["separator_link_color"]),
                disabledLinkColor = ReadColor(json["disabled_link_color"]),
                dateColor = ReadColor(json["date_color"]),
                gradientColor = ReadColor(json["bottom_gradient_color"]),
                headerColor = ReadColor(json["header_color"]),
            };

            var id = json["id"].AsString() ?? throw new InvalidDataException($"{pathStyles}: style {i + 1} has no id");
            // A repeated id ends the load, with the first style of that id and those read before
            // the fault still in the table.
            if (!dictStyles.TryAdd(id, style))
            {
                throw new InvalidDataException($"{pathStyles}: style id '{id}' appears twice");
            }
        }
    }

    /// <summary>A colour object {"r","g","b","a"}: each component's low 8 bits (300 gives 44, -1 gives 255).</summary>
    private static Color ReadColor(JsonValue json) =>
        new(unchecked((byte)json["r"].AsInt()), unchecked((byte)json["g"].AsInt()), unchecked((byte)json["b"].AsInt()), unchecked((byte)json["a"].AsInt()));

    /// <summary>
    /// Gives malformed JSON the same exception type as a missing resource, so callers handle one
    /// kind of fault; the parser's exception is kept as the inner one.
    /// </summary>
    private static JsonValue Parse(string path, string text)
    {
        try
        {
            return JsonValue.Parse(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid JSON: {e.Message}", e);
        }
    }
}
