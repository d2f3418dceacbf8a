/*
 * Writes object graphs with NrbfWriter and reads them back with the platform's NrbfDecoder, so
 * that writer and reader do not share a mistake. The first test covers values, shared references
 * and arrays; the other two also compare raw bytes, for runs of nulls and for string length
 * prefixes.
 */
using System.Formats.Nrbf;
using Gamebook.Engine.Storage;

namespace Gamebook.Engine.Tests.Storage;

/// <summary>
/// The writer's output as the platform's safe reader sees it. (Byte-for-byte equality with the
/// platform serialiser is checked on the game's own records, in the game's tests.)
/// </summary>
public sealed class NrbfWriterTests
{
    private const string Library = "Tests.Records, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string OtherLibrary = "Tests.Other, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null";

    [Fact]
    public void A_graph_of_nested_and_shared_objects_decodes_to_the_same_values()
    {
        // This one instance is used three times below, as first, as again and as an element of
        // parts; it must be written once and referred to after that.
        var shared = new NrbfClass("Part", OtherLibrary, NrbfMember.String("label", "shared"), NrbfMember.Int32("weight", -5));
        // Four elements are given for a length of 300, so the writer has to fill the other 296
        // places with nulls. The two nulls in the middle test a run that is followed by another
        // object.
        var parts = new NrbfClassArray("Part", OtherLibrary, [shared, null, null, new NrbfClass("Part", OtherLibrary, NrbfMember.String("label", "last"), NrbfMember.Int32("weight", 1))], 300);
        var root = new NrbfClass(
            "Root",
            Library,
            NrbfMember.Boolean("on", true),
            NrbfMember.Boolean("off", false),
            NrbfMember.Int32("count", int.MinValue),
            NrbfMember.String("title", "Col·legi"),
            NrbfMember.String("none", null),
            NrbfMember.Class("first", "Part", OtherLibrary, shared),
            NrbfMember.Class("again", "Part", OtherLibrary, shared),
            NrbfMember.Class("parts", "Part[]", OtherLibrary, parts),
            NrbfMember.SystemClass("names", NrbfCollections.StringListTypeName, NrbfCollections.StringList(["a", "b"])));

        var decoded = NrbfDecoder.DecodeClassRecord(new MemoryStream(NrbfWriter.Serialize(root)));

        Assert.Equal("Root", decoded.TypeName.FullName);
        Assert.Equal("Tests.Records", decoded.TypeName.AssemblyName!.Name);
        Assert.Equal((true, false, int.MinValue, "Col·legi", (string?)null), (decoded.GetBoolean("on"), decoded.GetBoolean("off"), decoded.GetInt32("count"), decoded.GetString("title"), decoded.GetString("none")));
        var first = decoded.GetClassRecord("first")!;
        Assert.Equal(("shared", -5, "Tests.Other"), (first.GetString("label"), first.GetInt32("weight"), first.TypeName.AssemblyName!.Name));
        // Same, not Equal: both members must lead to one decoded record, which shows that the
        // sharing survived.
        Assert.Same(first, decoded.GetClassRecord("again"));
        var array = (SZArrayRecord<SerializationRecord>)decoded.GetArrayRecord("parts")!;
        var elements = array.GetArray();
        Assert.Equal(300, elements.Length);
        Assert.Same(first, elements[0]);
        Assert.Equal("last", ((ClassRecord)elements[3]!).GetString("label"));
        Assert.All(elements[4..], Assert.Null);
        Assert.Equal(["a", "b"], NrbfReading.GetStringList(decoded, "names")!);
    }

    /// <summary>
    /// The last byte, 0x0B, ends the message. Before it, one null is 0x0A alone, up to 255 are 0x0D
    /// with a count byte, and more are 0x0E with a four-byte count, lowest byte first: 70,000 is
    /// 0x11170, hence 0x70, 0x11, 1, 0.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x0B })]
    [InlineData(1, new byte[] { 0x0A, 0x0B })]
    [InlineData(2, new byte[] { 0x0D, 2, 0x0B })]
    [InlineData(255, new byte[] { 0x0D, 255, 0x0B })]
    [InlineData(256, new byte[] { 0x0E, 0, 1, 0, 0, 0x0B })]
    [InlineData(70_000, new byte[] { 0x0E, 0x70, 0x11, 1, 0, 0x0B })]
    public void A_run_of_nulls_is_one_record_sized_to_the_run(int nulls, byte[] tail)
    {
        // The leading "x" is a real element, so the run of nulls starts after it and reaches the
        // end of the array.
        var root = new NrbfClass("Root", Library, NrbfMember.StringArray("items", new NrbfStringArray(["x"], 1 + nulls)));

        var bytes = NrbfWriter.Serialize(root);

        Assert.Equal(tail, bytes[^tail.Length..]);
        var items = (SZArrayRecord<string>)NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes)).GetArrayRecord("items")!;
        Assert.Equal(1 + nulls, items.Length);
        Assert.Equal(nulls, items.GetArray().Count(s => s is null));
    }

    /// <summary>
    /// Each byte carries seven bits, lowest first, and its high bit says that another follows. 128
    /// has seven zero bits and then a 1, which gives 0x80, 0x01. The cases sit on both sides of the
    /// steps from one to two and from two to three bytes.
    /// </summary>
    [Theory]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(16_383, new byte[] { 0xFF, 0x7F })]
    [InlineData(16_384, new byte[] { 0x80, 0x80, 0x01 })]
    public void String_lengths_are_prefixed_as_seven_bit_groups(int utf8Bytes, byte[] prefix)
    {
        // 'é' takes two bytes in UTF-8, so the prefix must count bytes, not characters: 127
        // becomes 63 of them and one 'a', 64 characters in all.
        var text = new string('é', utf8Bytes / 2) + new string('a', utf8Bytes % 2);
        var bytes = NrbfWriter.Serialize(new NrbfClass("Root", Library, NrbfMember.String("text", text)));

        // The string record sits right before the message end: 06, its id, the prefix, the text.
        var start = bytes.Length - 1 - utf8Bytes - prefix.Length;
        Assert.Equal(prefix, bytes[start..(start + prefix.Length)]);
        Assert.Equal(text, NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes)).GetString("text"));
    }
}
