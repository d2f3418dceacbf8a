using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gamebook.Engine.Content;

/// <summary>
/// A read-only view of a JSON tree with forgiving lookups, the way the content loaders want
/// them: a member that is absent or JSON null reads as the null string, 0 or false; the count
/// of an absent member is 0; an index beyond the end is absent. Nothing here throws on a
/// missing part; only <see cref="Parse"/> rejects text that is not JSON.
/// </summary>
public readonly struct JsonValue
{
    // Letters outside ASCII stay as they are in the text form ("l·l", not "l\u00B7l").
    private static readonly JsonSerializerOptions TextOptions = new()
    {
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
    private readonly JsonNode? node;
    private readonly bool present;

    private JsonValue(JsonNode? node, bool present)
    {
        this.node = node;
        this.present = present;
    }

    /// <summary>The value of a member or element that is not there.</summary>
    public static JsonValue Absent => default;

    /// <summary>Parses JSON text; throws <see cref="JsonException"/> for text that is not JSON. A repeated member name keeps its last value, unreported.</summary>
    public static JsonValue Parse(string text) => Parse(text, out _);

    /// <summary>
    /// Parses JSON text; throws <see cref="JsonException"/> for text that is not JSON. A member
    /// name repeated within one object keeps its last value, with one warning per repeat naming
    /// it and <paramref name="source"/> (the file or resource the text came from).
    /// </summary>
    public static JsonValue Parse(string text, string source)
    {
        var value = Parse(text, out var repeated);
        foreach (var member in repeated)
        {
            Diagnostics.Log.Warning($"{source}: member \"{member}\" is given more than once; its last value is used.");
        }

        return value;
    }

    /// <summary>
    /// Parses JSON text; throws <see cref="JsonException"/> for text that is not JSON. A member
    /// name repeated within one object keeps its last value (in the place of its first), and
    /// <paramref name="repeatedMembers"/> lists each repeat by its path ("passages[3].name").
    /// </summary>
    public static JsonValue Parse(string text, out IReadOnlyList<string> repeatedMembers)
    {
        using var document = JsonDocument.Parse(text, DocumentOptions);
        return Build(document, out repeatedMembers);
    }

    /// <summary>As <see cref="Parse(string, out IReadOnlyList{string})"/>, for text given as UTF-8 (a part of a larger text, read without a copy).</summary>
    public static JsonValue Parse(ReadOnlyMemory<byte> utf8, out IReadOnlyList<string> repeatedMembers)
    {
        using var document = JsonDocument.Parse(utf8, DocumentOptions);
        return Build(document, out repeatedMembers);
    }

    private static JsonDocumentOptions DocumentOptions => new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = true };

    private static JsonValue Build(JsonDocument document, out IReadOnlyList<string> repeatedMembers)
    {
        var repeated = new List<string>();
        var root = Build(document.RootElement, "", repeated);
        repeatedMembers = repeated;
        return new JsonValue(root, present: true);
    }

    /// <summary>Copies a parsed element into nodes that outlive its document, the last of repeated members winning.</summary>
    private static JsonNode? Build(JsonElement element, string path, List<string> repeated)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var member in element.EnumerateObject())
                {
                    var memberPath = path.Length == 0 ? member.Name : path + "." + member.Name;
                    if (obj.ContainsKey(member.Name))
                    {
                        repeated.Add(memberPath);
                    }

                    obj[member.Name] = Build(member.Value, memberPath, repeated);
                }

                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    array.Add(Build(item, $"{path}[{index++}]", repeated));
                }

                return array;
            case JsonValueKind.Null:
                return null;
            default:
                return System.Text.Json.Nodes.JsonValue.Create(element.Clone());
        }
    }

    public bool IsAbsent => !present;

    /// <summary>Absent, or a JSON null.</summary>
    public bool IsNull => node is null;

    public bool IsObject => node is JsonObject;

    public bool IsArray => node is JsonArray;

    public bool IsString => node is System.Text.Json.Nodes.JsonValue v && v.GetValueKind() == JsonValueKind.String;

    public bool IsNumber => node is System.Text.Json.Nodes.JsonValue v && v.GetValueKind() == JsonValueKind.Number;

    public bool IsBool => node is System.Text.Json.Nodes.JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False;

    /// <summary>A member of an object; absent when this is not an object or lacks the member.</summary>
    public JsonValue this[string key] =>
        node is JsonObject obj && obj.TryGetPropertyValue(key, out var child) ? new JsonValue(child, present: true) : Absent;

    /// <summary>An element of an array; absent when this is not an array or the index is out of range.</summary>
    public JsonValue this[int index] =>
        node is JsonArray array && index >= 0 && index < array.Count ? new JsonValue(array[index], present: true) : Absent;

    /// <summary>The number of elements of an array or members of an object; 0 for anything else.</summary>
    public int Count => node switch
    {
        JsonArray array => array.Count,
        JsonObject obj => obj.Count,
        _ => 0,
    };

    /// <summary>Has the member (even when its value is null).</summary>
    public bool Has(string key) => node is JsonObject obj && obj.ContainsKey(key);

    /// <summary>
    /// The value as a string: a string's text; a number's or boolean's JSON text; null when absent
    /// or null; the JSON text for an object or array.
    /// </summary>
    public string? AsString() => node switch
    {
        null => null,
        System.Text.Json.Nodes.JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(TextOptions),
    };

    /// <summary>The value as a 32-bit integer: 0 when absent, null, not a number or out of range. A string of digits converts.</summary>
    public int AsInt()
    {
        if (node is not System.Text.Json.Nodes.JsonValue v)
        {
            return 0;
        }

        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue<int>(out var i))
                {
                    return i;
                }

                if (v.TryGetValue<long>(out _))
                {
                    // Whole but beyond 32 bits: wrapping it round would read as some unrelated number.
                    return 0;
                }

                return v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) < int.MaxValue ? (int)d : 0;
            case JsonValueKind.String:
                return int.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
            default:
                return 0;
        }
    }

    /// <summary>The value as a number: 0 when absent, null or not a number.</summary>
    public double AsDouble()
    {
        if (node is System.Text.Json.Nodes.JsonValue v)
        {
            if (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d))
            {
                return d;
            }

            if (v.GetValueKind() == JsonValueKind.String &&
                double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
            {
                return parsed;
            }
        }

        return 0;
    }

    /// <summary>The value as a boolean: true only for JSON true (or the string "true", any case).</summary>
    public bool AsBool() => node is System.Text.Json.Nodes.JsonValue v && v.GetValueKind() switch
    {
        JsonValueKind.True => true,
        JsonValueKind.String => string.Equals(v.GetValue<string>(), "true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    /// <summary>The node's JSON text form: a string in double quotes with JSON escapes; "null" for null; "" when absent.</summary>
    public string ToJsonText() => !present ? "" : node is null ? "null" : node.ToJsonString(TextOptions);

    /// <summary>The members of an object in document order; nothing for any other kind.</summary>
    public IEnumerable<KeyValuePair<string, JsonValue>> Members()
    {
        if (node is not JsonObject obj)
        {
            yield break;
        }

        foreach (var pair in obj)
        {
            yield return new KeyValuePair<string, JsonValue>(pair.Key, new JsonValue(pair.Value, present: true));
        }
    }

    /// <summary>The elements of an array in order; nothing for any other kind.</summary>
    public IEnumerable<JsonValue> Elements()
    {
        if (node is not JsonArray array)
        {
            yield break;
        }

        foreach (var element in array)
        {
            yield return new JsonValue(element, present: true);
        }
    }

    public override string ToString() => ToJsonText();
}
