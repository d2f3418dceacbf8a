/*
 * Breaks copies of one installed font in memory, by overwriting bytes at offsets read from its own
 * table directory, and expects TrueTypeCheck.Problem to return null for an intact font and a
 * message with the right fragment for a broken one. Tables reads the directory first; MapOf,
 * GlyphOf, Location and SetLocation use its result to get from a character to a glyph number and
 * on to that glyph's place in the file. The last test writes a broken font to a temporary
 * directory and checks that FontLibrary falls through to another file with a single warning.
 */
using System.Buffers.Binary;
using System.Text;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Text;

namespace Gamebook.Engine.Tests.Text;

/// <summary>
/// Damaged fonts are refused in managed code before the native loader sees them: each kind of
/// damage below crashed or could crash it. Sound fonts, all the system's TrueType files, pass.
/// </summary>
public sealed class TrueTypeCheckTests : IDisposable
{
    internal const string Sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private readonly string directory = Directory.CreateTempSubdirectory("gamebook-badfonts-").FullName;

    public void Dispose() => Directory.Delete(directory, true);

    [Fact]
    public void Every_system_truetype_font_passes()
    {
        var fonts = Directory.GetFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories);

        // Assert.All passes on an empty collection, so a machine without fonts has to fail here.
        Assert.NotEmpty(fonts);
        Assert.All(fonts, f => Assert.True(TrueTypeCheck.Problem(File.ReadAllBytes(f), FontCodepoints.All) is null, $"{f}: {TrueTypeCheck.Problem(File.ReadAllBytes(f), FontCodepoints.All)}"));
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "cut", "lies outside the file" },
        { "tables", "the table directory claims 65535 tables" },
        { "otto", "CFF (PostScript) outlines are not read" },
        { "collection", "font collections are not read" },
        { "units", "units per em is 0" },
        { "locformat", "the glyph location format is 5" },
        { "noglyphs", "the font has no glyphs" },
        { "metrics", "horizontal metrics for" },
        { "location", "lies outside the 'glyf' table" },
        { "search", "search header does not match" },
        { "box", "has a box of" },
        { "circle", "contains itself" },
        { "scrambled", "" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_refused_with_its_fault(string damage, string fault)
    {
        var font = File.ReadAllBytes(Sans);
        var tables = Tables(font);
        // Looked up before the damage is done, because a cut or scrambled font could no longer be
        // walked.
        var glyphA = GlyphOf(font, tables, 'A');
        switch (damage)
        {
            case "cut":
                // The table directory sits at the start, so it survives the cut while its entries
                // still point past the new end.
                font = font[..4096];
                break;
            case "tables":
                // Bytes 4 and 5 of the file hold the table count; 65535 records would need a
                // directory of 12 + 65535 * 16 = 1048572 bytes.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 0xFFFF);
                break;
            case "otto":
                "OTTO"u8.CopyTo(font);
                break;
            case "collection":
                "ttcf"u8.CopyTo(font);
                break;
            case "units":
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(tables["head"].Offset + 18), 0);
                break;
            case "locformat":
                // This field of 'head' is 0 for 2-byte glyph locations and 1 for 4-byte ones, so 5
                // is neither.
                BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(tables["head"].Offset + 50), 5);
                break;
            case "noglyphs":
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(tables["maxp"].Offset + 4), 0);
                break;
            case "metrics":
                // Sets the count of full metric records in 'hmtx', which take four bytes each, to
                // far more than the table holds.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(tables["hhea"].Offset + 34), 0xFFFF);
                break;
            case "location":
                // A glyph's data runs from its own location to that of the next glyph, so moving
                // entry glyphA + 1 puts the end of 'A' outside 'glyf'.
                SetLocation(font, tables, glyphA + 1, tables["glyf"].Length + 1000);
                break;
            case "search":
                // The loader takes the last Unicode map; leave it only the format-4 one, then damage that.
                var cmap = tables["cmap"].Offset;
                for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2)); i++)
                {
                    var record = cmap + 4 + (i * 8);
                    if (cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 4)) != MapOf(font, tables))
                    {
                        // Platform 1 is Macintosh, so the record no longer counts as a Unicode
                        // map. MapOf runs again on the changed bytes at each pass, but gives the
                        // same answer because the record it matches is never rewritten.
                        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(record), 1);
                    }
                }

                // The relabelled font must still pass, or the refusal below could come from the
                // relabelling and not from the search header.
                Assert.Null(TrueTypeCheck.Problem(font, FontCodepoints.All));
                // Offset 8 is the search range, twice the largest power of two that fits the
                // segment count (100 segments give 128); 0xFFFE is no power of two, so it fits no
                // count.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(MapOf(font, tables) + 8), 0xFFFE);
                break;
            case "box":
                // The glyph header is the contour count followed by xMin, yMin, xMax and yMax, two
                // bytes each, so offset 6 is xMax.
                BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(tables["glyf"].Offset + Location(font, tables, glyphA) + 6), short.MaxValue);
                break;
            case "circle":
                var compound = GlyphOf(font, tables, 'é');
                var at = tables["glyf"].Offset + Location(font, tables, compound);
                // A negative contour count marks a compound glyph. In a simple glyph the bytes
                // overwritten next would not be a component number.
                Assert.True(BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(at)) < 0, "é is not a compound glyph in this font");
                // After the 10-byte header come the first component's flags and then, at 12, its
                // glyph number; writing the glyph's own number there closes the circle.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at + 12), (ushort)compound);
                break;
            default:
                // The table directory stays sound; every table's bytes are noise.
                var random = new Random(3);
                // The fixed seed gives the same noise on each run, so a failure can be repeated.
                foreach (var table in tables.Values)
                {
                    random.NextBytes(font.AsSpan(table.Offset, table.Length));
                }

                break;
        }

        var problem = TrueTypeCheck.Problem(font, FontCodepoints.All);

        Assert.NotNull(problem);
        Assert.Contains(fault, problem);
    }

    [Fact]
    public void A_damaged_font_in_the_font_directory_is_skipped_for_the_next_with_one_warning_naming_it()
    {
        var font = File.ReadAllBytes(Sans);
        var tables = Tables(font);
        SetLocation(font, tables, GlyphOf(font, tables, 'A') + 1, tables["glyf"].Length + 1000);
        var damaged = Path.Combine(directory, "DejaVuSans.ttf");
        File.WriteAllBytes(damaged, font);
        using var log = new LogCapture();

        var face = new FontLibrary(directory, _ => Sans).Get(FontFamily.Interface, FontStyle.Regular);

        Assert.Equal(Sans, face.FilePath);
        // Filtering on the temporary directory's unique name keeps unrelated warnings out of the
        // count.
        var warning = Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains(directory, StringComparison.Ordinal));
        Assert.Contains(damaged, warning);
        Assert.Contains("lies outside the 'glyf' table", warning);
    }

    internal readonly record struct Table(int Offset, int Length);

    /// <summary>
    /// Reads the 16-byte records that follow the 12-byte header: tag at 0, offset at 8, length at
    /// 12. The third record, for example, starts at 12 + 2 * 16 = 44. The input must have a sound
    /// directory, as nothing is checked here.
    /// </summary>
    internal static Dictionary<string, Table> Tables(byte[] font)
    {
        var tables = new Dictionary<string, Table>();
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
        {
            var record = font.AsSpan(12 + (i * 16));
            tables[Encoding.ASCII.GetString(record[..4])] = new Table((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
        }

        return tables;
    }

    private static bool LongOffsets(byte[] font, Dictionary<string, Table> tables) => BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(tables["head"].Offset + 50)) == 1;

    /// <summary>
    /// Gives the glyph's offset from the start of 'glyf', not of the file. The short form stores
    /// half the offset, so a stored 600 means byte 1200.
    /// </summary>
    private static int Location(byte[] font, Dictionary<string, Table> tables, int glyph) => LongOffsets(font, tables)
        ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(tables["loca"].Offset + (glyph * 4)))
        : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(tables["loca"].Offset + (glyph * 2))) * 2;

    /// <summary>
    /// Changes the font in place, halving the offset again for the short form, where an odd offset
    /// is rounded down.
    /// </summary>
    private static void SetLocation(byte[] font, Dictionary<string, Table> tables, int glyph, int offset)
    {
        if (LongOffsets(font, tables))
        {
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(tables["loca"].Offset + (glyph * 4)), (uint)offset);
        }
        else
        {
            BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(tables["loca"].Offset + (glyph * 2)), (ushort)(offset / 2));
        }
    }

    // The format-4 Unicode map (DejaVu has one), as a file offset.
    private static int MapOf(byte[] font, Dictionary<string, Table> tables)
    {
        var cmap = tables["cmap"].Offset;
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2)); i++)
        {
            var record = font.AsSpan(cmap + 4 + (i * 8));
            var map = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            // Platform 3 with encoding 1 is the Windows Unicode map; its format number is the
            // first field of the map itself, not of the record.
            if (BinaryPrimitives.ReadUInt16BigEndian(record) == 3 && BinaryPrimitives.ReadUInt16BigEndian(record[2..]) == 1 && BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(map)) == 4)
            {
                return map;
            }
        }

        throw new InvalidDataException("no format-4 map");
    }

    // A linear walk of the format-4 segments: slow and plain, unlike the loader's search.
    private static int GlyphOf(byte[] font, Dictionary<string, Table> tables, char c)
    {
        var map = MapOf(font, tables);
        // The header stores twice the segment count.
        var segments = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(map + 6)) / 2;
        for (var s = 0; s < segments; s++)
        {
            int U(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
            var end = U(map + 14 + (s * 2));
            // Two padding bytes separate the end codes from the start codes, hence 16 and not 14.
            // With 3 segments the ends start at 14, the starts at 22, the deltas at 28 and the
            // range offsets at 34.
            var start = U(map + 16 + (segments * 2) + (s * 2));
            if (c < start || c > end)
            {
                continue;
            }

            var delta = (short)U(map + 16 + (segments * 4) + (s * 2));
            var rangeAt = map + 16 + (segments * 6) + (s * 2);
            var range = U(rangeAt);
            // With no range offset the glyph is the character plus the delta, wrapped to 16 bits:
            // 65 with a delta of -29 gives 36. Otherwise the offset counts bytes from its own
            // position to the glyph number for the segment's first character.
            return range == 0 ? (ushort)(c + delta) : U(rangeAt + range + ((c - start) * 2));
        }

        throw new InvalidDataException($"no glyph for {c}");
    }
}
