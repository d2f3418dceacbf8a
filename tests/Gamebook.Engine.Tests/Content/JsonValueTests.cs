using System.Text.Json;
using Gamebook.Engine.Content;

namespace Gamebook.Engine.Tests.ContentTests;

public sealed class JsonValueTests
{
    /// <summary>
    /// The comma after the last member is part of the test data: Parse has to accept it, or each
    /// test that uses Doc fails.
    /// </summary>
    private static readonly JsonValue Doc = JsonValue.Parse("""
        {
          "title": "La vall", "pages": 12, "ratio": 0.75, "done": true, "none": null,
          "list": [1, "two", null], "nested": { "z": 1, "a": 2, "m": 3 }, "empty": {},
          "digits": "42", "yes": "TRUE", "big": 4294967297, "huge": 1e300, "frac": 3.7,
        }
        """);

    [Theory]
    [InlineData("missing")]
    [InlineData("none")]
    public void AbsentOrNull_ReadsAsNullZeroFalse(string key)
    {
        var value = Doc[key];

        Assert.True(value.IsNull);
        Assert.Null(value.AsString());
        Assert.Equal(0, value.AsInt());
        Assert.Equal(0, value.AsDouble());
        Assert.False(value.AsBool());
        Assert.Equal(0, value.Count);
        Assert.Empty(value.Members());
        Assert.Empty(value.Elements());
        // Indexing a null or absent value gives another absent value, so a chain of keys and
        // indices needs no check at each step.
        Assert.True(value["deeper"][3]["still"].IsAbsent);
    }

    [Fact]
    public void AbsentAndNull_AreStillTellable()
    {
        Assert.True(Doc["missing"].IsAbsent);
        Assert.False(Doc.Has("missing"));
        Assert.False(Doc["none"].IsAbsent);
        Assert.True(Doc.Has("none"));
    }

    /// <summary>
    /// Fractions are cut, not rounded: 3.7 reads as 3 and 0.75 as 0. A number outside the int range
    /// reads as 0; 4294967297 is 2^32 + 1, so a wrapping cast would show up as 1. AsString keeps
    /// the spelling in the document, as in "1e300".
    /// </summary>
    [Theory]
    [InlineData("title", "La vall", 0, false)]
    [InlineData("pages", "12", 12, false)]
    [InlineData("ratio", "0.75", 0, false)]
    [InlineData("frac", "3.7", 3, false)]
    [InlineData("done", "true", 0, true)]
    [InlineData("digits", "42", 42, false)]
    [InlineData("yes", "TRUE", 0, true)]
    [InlineData("big", "4294967297", 0, false)]
    [InlineData("huge", "1e300", 0, false)]
    public void Scalars_ConvertForgivingly(string key, string text, int number, bool flag)
    {
        Assert.Equal(text, Doc[key].AsString());
        Assert.Equal(number, Doc[key].AsInt());
        Assert.Equal(flag, Doc[key].AsBool());
    }

    [Fact]
    public void Arrays_CountAndIndex_WithIndicesOutsideBeingAbsent()
    {
        var list = Doc["list"];

        Assert.Equal(3, list.Count);
        Assert.Equal("two", list[1].AsString());
        Assert.True(list[2].IsNull);
        Assert.False(list[2].IsAbsent);
        Assert.True(list[3].IsAbsent);
        Assert.True(list[-1].IsAbsent);
        Assert.True(Doc["title"][0].IsAbsent);
        // A null element stays a null string in the sequence and is not turned into the text
        // "null".
        Assert.Equal(["1", "two", null], list.Elements().Select(e => e.AsString()));
    }

    [Fact]
    public void Members_WalkAnObjectInDocumentOrder()
    {
        // The keys are deliberately out of alphabetical order, so a sorted walk would fail here.
        Assert.Equal(["z", "a", "m"], Doc["nested"].Members().Select(m => m.Key));
        Assert.Equal([1, 2, 3], Doc["nested"].Members().Select(m => m.Value.AsInt()));
        Assert.Equal(3, Doc["nested"].Count);
        Assert.Empty(Doc["empty"].Members());
        Assert.Empty(Doc["list"].Members());
    }

    [Fact]
    public void KindTests_TellEachKindApart()
    {
        // Adds one letter per test that passes, so a value claiming two kinds gives two letters.
        // "digits" must give "s", not "sn".
        string Kinds(JsonValue v) =>
            $"{(v.IsObject ? "o" : "")}{(v.IsArray ? "a" : "")}{(v.IsString ? "s" : "")}{(v.IsNumber ? "n" : "")}{(v.IsBool ? "b" : "")}{(v.IsNull ? "0" : "")}";

        Assert.Equal("o", Kinds(Doc["nested"]));
        Assert.Equal("a", Kinds(Doc["list"]));
        Assert.Equal("s", Kinds(Doc["title"]));
        Assert.Equal("s", Kinds(Doc["digits"]));
        Assert.Equal("n", Kinds(Doc["pages"]));
        Assert.Equal("b", Kinds(Doc["done"]));
        Assert.Equal("0", Kinds(Doc["none"]));
        Assert.Equal("0", Kinds(Doc["missing"]));
    }

    [Fact]
    public void JsonText_QuotesAndEscapesStrings_AndKeepsLettersAsTheyAre()
    {
        var value = JsonValue.Parse("""{ "s": "Diu \"hola\"\n\tcol·lecció\\", "o": { "a": [1, null] } }""");

        Assert.Equal("\"Diu \\\"hola\\\"\\n\\tcol·lecció\\\\\"", value["s"].ToJsonText());
        Assert.Equal("Diu \"hola\"\n\tcol·lecció\\", value["s"].AsString());
        Assert.Equal("""{"a":[1,null]}""", value["o"].ToJsonText());
        Assert.Equal("""{"a":[1,null]}""", value["o"].AsString());
        Assert.Equal("null", value["o"]["a"][1].ToJsonText());
        // An absent value writes as empty text, whereas an explicit null writes as "null".
        Assert.Equal("", value["gone"].ToJsonText());
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"a\": }")]
    [InlineData("{} {}")]
    public void TextThatIsNotOneJsonDocument_IsRejectedByParse(string text)
    {
        // ThrowsAny is needed because the parser may throw a subclass of JsonException, which
        // Throws would reject. The last case shows that a repeated key is an error, not an
        // overwrite.
        Assert.ThrowsAny<JsonException>(() => JsonValue.Parse(text));
    }

    [Fact]
    public void A_repeated_member_keeps_its_last_value_in_its_first_place_and_is_named()
    {
        var value = JsonValue.Parse("""{ "a": 1, "b": { "c": "x", "c": "y" }, "a": [2], "d": [{ "e": 1, "e": null }] }""", out var repeated);
        Assert.Equal(["b.c", "a", "d[0].e"], repeated);
        Assert.Equal(["a", "b", "d"], value.Members().Select(m => m.Key));
        Assert.Equal(2, value["a"][0].AsInt());
        Assert.Equal("y", value["b"]["c"].AsString());
        Assert.True(value["d"][0]["e"].IsNull);
        Assert.Equal("""{"a":[2],"b":{"c":"y"},"d":[{"e":null}]}""", value.ToJsonText());
    }
}
