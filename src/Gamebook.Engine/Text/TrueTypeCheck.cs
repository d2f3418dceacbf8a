/*
 * Turns a font file and a list of codepoints into null or one message about the first fault met.
 * Problem builds a Font, whose constructor reads the table directory and headers and keeps the
 * places and counts found there; then GlyphOf maps each codepoint to a glyph and CheckGlyph walks
 * that glyph's data, recursing through CheckCompound for components. Faults travel up as BadFont
 * exceptions. A class cannot hold a span in a field, so the font bytes are passed to each method
 * and must be the same bytes throughout, since the kept offsets belong to them.
 */
using System.Buffers.Binary;

namespace Gamebook.Engine.Text;

/// <summary>
/// Checks a font file in managed code before the native loader sees it. The native loader
/// (stb_truetype) trusts every offset and count in the file, so a font with a sound table
/// directory and damaged tables makes it read and write outside its buffers. This check walks
/// what that loader walks for the codepoints the program loads, with every read bounds-checked:
/// the table directory, the header tables, the character map it picks, and every glyph it would
/// draw (components of compound glyphs included, to a bounded depth and never in a circle). A
/// font that passes cannot send the loader outside the file; one that fails is named with its
/// fault. Only TrueType outlines in a single font are read: CFF outlines and collections are
/// refused, as the loader's code for those is not checked here.
/// </summary>
internal static class TrueTypeCheck
{
    // A glyph's box may reach this many em beyond the origin; more would have a glyph
    // rasterised into a bitmap of hundreds of megabytes.
    private const int MaxEmsFromOrigin = 8;
    /// <summary>
    /// The glyph a codepoint maps to is at depth 0, so a component reached at depth 8 is still
    /// walked and one reached at depth 9 is refused. This also bounds the recursion between
    /// CheckGlyph and CheckCompound.
    /// </summary>
    private const int MaxComponentDepth = 8;
    private const int MaxTables = 256;

    /// <summary>Null when the font is safe to hand to the native loader for these codepoints, else what is wrong.</summary>
    public static string? Problem(ReadOnlySpan<byte> font, IEnumerable<int> codepoints)
    {
        // Only BadFont becomes a result; any other exception goes on to the caller. A new read
        // therefore needs a bounds check before it if its failure is to come back as a message.
        try
        {
            var tables = new Font(font);
            foreach (var codepoint in codepoints)
            {
                // A codepoint the map does not hold gives glyph 0, which is then checked like any
                // other. The path starts empty for each codepoint because it describes one
                // descent, while the set of checked glyphs carries over.
                var glyph = tables.GlyphOf(font, codepoint);
                tables.CheckGlyph(font, glyph, depth: 0, path: []);
            }

            return null;
        }
        catch (BadFont e)
        {
            return e.Message;
        }
    }

    private sealed class BadFont(string message) : Exception(message);

    /// <summary>
    /// Offset counts from the start of the file. The constructor makes a Table only once both
    /// numbers are known to lie inside the file, so Offset + Length cannot overflow an int.
    /// </summary>
    private readonly record struct Table(int Offset, int Length);

    private sealed class Font
    {
        private readonly Table head, hhea, maxp, hmtx, loca, glyf;
        /// <summary>
        /// Both are offsets in the file. The chosen map is bounded by the end of the whole 'cmap'
        /// table, not by the length written in its own header.
        /// </summary>
        private readonly int cmapSubtable, cmapEnd;
        private readonly int numGlyphs, unitsPerEm;
        private readonly bool longOffsets;
        /// <summary>
        /// Glyphs that passed, components included; a glyph enters only when its check is complete.
        /// Without the set, shared components would be walked again at each use: glyphs that each
        /// name the next one twice, eight levels down, would cost 256 walks of the last.
        /// </summary>
        private readonly HashSet<int> checkedGlyphs = [];

        /// <summary>
        /// Throws BadFont at the first fault, so the other methods can rely on the header checks
        /// having passed. The order matters: numGlyphs must be known before 'hmtx' and 'loca' are
        /// measured, and both map fields before CheckMapHeader runs.
        /// </summary>
        public Font(ReadOnlySpan<byte> font)
        {
            Need(font, 0, 12, "the file is too short for a font");
            var version = U32(font, 0);
            switch (version)
            {
                case 0x00010000 or 0x74727565: // 1.0, 'true'
                    break;
                case 0x4F54544F: // 'OTTO'
                    throw new BadFont("CFF (PostScript) outlines are not read, only TrueType ones");
                case 0x74746366: // 'ttcf'
                    throw new BadFont("font collections are not read, only single fonts");
                default:
                    throw new BadFont("not a TrueType font");
            }

            var count = U16(font, 4);
            if (count is 0 or > MaxTables)
            {
                throw new BadFont($"the table directory claims {count} tables");
            }

            // Each record is 16 bytes, with the tag at 0, the offset at 8 and the length at 12.
            // Ten tables end at byte 12 + 160 = 172.
            Need(font, 12, count * 16, "the table directory runs past the end of the file");
            var found = new Dictionary<uint, Table>();
            for (var i = 0; i < count; i++)
            {
                var record = 12 + i * 16;
                var offset = U32(font, record + 8);
                var length = U32(font, record + 12);
                // The length is compared with what is left after the offset, because offset +
                // length could wrap: 0xFFFFFFF0 + 0x20 gives 0x10. The first test must stay first,
                // as it keeps the subtraction from going below zero. Passing both also makes the
                // casts to int below exact.
                if (offset > (uint)font.Length || length > (uint)font.Length - offset)
                {
                    throw new BadFont($"table '{TagText(U32(font, record))}' lies outside the file");
                }

                // The loader takes the first table of each tag.
                found.TryAdd(U32(font, record), new Table((int)offset, (int)length));
            }

            // Reads the tag's ASCII bytes big-endian, the way U32 read the directory, so the keys
            // match: "head" is 0x68656164 on both sides.
            Table Required(string tag)
            {
                var key = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
                return found.TryGetValue(key, out var table) ? table : throw new BadFont($"no '{tag}' table");
            }

            head = Required("head");
            hhea = Required("hhea");
            maxp = Required("maxp");
            hmtx = Required("hmtx");
            loca = Required("loca");
            glyf = Required("glyf");
            var cmap = Required("cmap");

            NeedIn(head, 54, "the 'head' table is too short");
            unitsPerEm = U16(font, head.Offset + 18);
            // The upper bound also keeps the reach computed in CheckGlyph small: at most 16384 * 8
            // = 131072 units.
            if (unitsPerEm is < 16 or > 16384)
            {
                throw new BadFont($"units per em is {unitsPerEm}");
            }

            var locFormat = S16(font, head.Offset + 50);
            if (locFormat is not (0 or 1))
            {
                throw new BadFont($"the glyph location format is {locFormat}");
            }

            longOffsets = locFormat == 1;
            NeedIn(maxp, 6, "the 'maxp' table is too short");
            numGlyphs = U16(font, maxp.Offset + 4);
            if (numGlyphs == 0)
            {
                throw new BadFont("the font has no glyphs");
            }

            NeedIn(hhea, 36, "the 'hhea' table is too short");
            // Scaling a font to a pixel height divides by this difference, so it must be above
            // zero: 800 and -200 give 1000, while 0 and 0 are refused. The subtraction is done in
            // int and cannot wrap.
            if (S16(font, hhea.Offset + 4) - S16(font, hhea.Offset + 6) <= 0)
            {
                throw new BadFont("the ascender is not above the descender");
            }

            var metrics = U16(font, hhea.Offset + 34);
            if (metrics == 0 || metrics > numGlyphs)
            {
                throw new BadFont($"{metrics} horizontal metrics for {numGlyphs} glyphs");
            }

            // The first glyphs have 4 bytes each, an advance and a left bearing; the rest have a
            // 2-byte bearing and share the last advance. 100 glyphs with 98 metrics need 392 + 4 =
            // 396 bytes. The test above keeps the second term from going negative and makes sure
            // there is a last advance.
            NeedIn(hmtx, (metrics * 4) + ((numGlyphs - metrics) * 2), "the 'hmtx' table is too short for its glyphs");
            // There is one entry more than there are glyphs, because a glyph ends where the next
            // one starts and CheckGlyph reads entry glyph + 1. 100 glyphs need 404 bytes in the
            // long format and 202 in the short.
            NeedIn(loca, (numGlyphs + 1) * (longOffsets ? 4 : 2), "the 'loca' table is too short for its glyphs");

            // The character map the loader picks: the last Unicode one in the list.
            NeedIn(cmap, 4, "the 'cmap' table is too short");
            var maps = U16(font, cmap.Offset + 2);
            NeedIn(cmap, 4 + (maps * 8), "the 'cmap' table's list runs past its end");
            cmapSubtable = -1;
            for (var i = 0; i < maps; i++)
            {
                var record = cmap.Offset + 4 + (i * 8);
                var platform = U16(font, record);
                var encoding = U16(font, record + 2);
                // The loop has no break, so a later match replaces an earlier one. Each matching
                // record must still point inside the table, even one that is replaced afterwards.
                if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                {
                    var offset = U32(font, record + 4);
                    if (offset >= (uint)cmap.Length)
                    {
                        throw new BadFont("a character map lies outside the 'cmap' table");
                    }

                    cmapSubtable = cmap.Offset + (int)offset;
                }
            }

            if (cmapSubtable < 0)
            {
                throw new BadFont("no Unicode character map");
            }

            cmapEnd = cmap.Offset + cmap.Length;
            CheckMapHeader(font);
        }

        /// <summary>The glyph the loader finds for a codepoint, reading as it reads.</summary>
        public int GlyphOf(ReadOnlySpan<byte> font, int codepoint)
        {
            var map = cmapSubtable;
            var format = MapU16(font, map);
            int glyph;
            switch (format)
            {
                case 0:
                    // The whole array is checked at once, since the byte below is read straight
                    // from the span and not through MapU16.
                    MapNeed(map, 6 + 256);
                    glyph = codepoint < 256 ? font[map + 6 + codepoint] : 0;
                    break;
                case 6:
                {
                    var first = MapU16(font, map + 6);
                    var count = MapU16(font, map + 8);
                    // One dense range: with first 32 and count 95 it covers 32 to 126, and
                    // codepoint 65 reads entry 33, at map + 76.
                    glyph = codepoint >= first && codepoint < first + count ? MapU16(font, map + 10 + ((codepoint - first) * 2)) : 0;
                    break;
                }

                case 4:
                    glyph = Format4(font, map, codepoint);
                    break;
                case 12 or 13:
                {
                    var groups = MapU32(font, map + 12);
                    glyph = 0;
                    // The groups are scanned in file order and the first that holds the codepoint
                    // wins; if none does, the glyph stays 0. CheckMapHeader has already limited
                    // the count by the table's size, which bounds this loop and keeps the cast of
                    // g * 12 in range.
                    for (long g = 0; g < groups; g++)
                    {
                        var at = map + 16 + (int)(g * 12);
                        var start = MapU32(font, at);
                        var end = MapU32(font, at + 4);
                        if (codepoint >= start && codepoint <= end)
                        {
                            var id = MapU32(font, at + 8);
                            // Format 12 counts up from the group's first glyph and format 13 gives
                            // the whole group one glyph. For id 500, the codepoint at start + 3
                            // gives 503 in format 12 and 500 in format 13.
                            var value = format == 12 ? id + (uint)(codepoint - start) : id;
                            // A value too large for an int would turn negative in the cast and
                            // slip under the limit test below, so it is replaced by numGlyphs, the
                            // lowest index that test refuses.
                            glyph = value > int.MaxValue ? numGlyphs : (int)value;
                            break;
                        }
                    }

                    break;
                }

                default:
                    // Other formats give no glyph in the loader.
                    return 0;
            }

            if (glyph >= numGlyphs)
            {
                throw new BadFont($"the character map sends U+{codepoint:X4} to glyph {glyph} of {numGlyphs}");
            }

            return glyph;
        }

        /// <summary>Checks a glyph's outline as the loader walks it: its place, box, points and components.</summary>
        public void CheckGlyph(ReadOnlySpan<byte> font, int glyph, int depth, List<int> path)
        {
            // This can fail only for a component, because GlyphOf has already held mapped glyphs
            // to the same limit. It also keeps the read of location glyph + 1 within 'loca'.
            if (glyph >= numGlyphs)
            {
                throw new BadFont($"a compound glyph uses glyph {glyph} of {numGlyphs}");
            }

            // The path holds the compound glyphs now being walked, outermost first. Such a glyph
            // is not yet in checkedGlyphs, so a circle cannot be taken for a glyph that has
            // passed.
            if (path.Contains(glyph))
            {
                throw new BadFont($"compound glyph {glyph} contains itself");
            }

            if (depth > MaxComponentDepth)
            {
                throw new BadFont($"compound glyph {glyph} nests deeper than {MaxComponentDepth}");
            }

            if (checkedGlyphs.Contains(glyph))
            {
                return;
            }

            var start = Location(font, glyph);
            var end = Location(font, glyph + 1);
            if (start > end)
            {
                throw new BadFont($"glyph {glyph}'s location runs backwards");
            }

            if (start == end)
            {
                // No outline (a space); the loader reads nothing for it.
                checkedGlyphs.Add(glyph);
                return;
            }

            // The start is not above the end, so testing the end covers both. Only after this can
            // the offsets below be added to glyf.Offset without overflow.
            if (end > glyf.Length)
            {
                throw new BadFont($"glyph {glyph} lies outside the 'glyf' table");
            }

            var at = glyf.Offset + start;
            var limit = glyf.Offset + end;
            Within(at, 10, limit, glyph);
            var contours = S16(font, at);
            // With 1000 units per em the reach is 8000, so an xMax of 8001 is refused. CheckSimple
            // holds the points to the same reach, since a box need not agree with its outline.
            var reach = unitsPerEm * MaxEmsFromOrigin;
            var (xMin, yMin, xMax, yMax) = (S16(font, at + 2), S16(font, at + 4), S16(font, at + 6), S16(font, at + 8));
            if (xMin > xMax || yMin > yMax || Math.Max(Math.Abs(xMin), Math.Abs(xMax)) > reach || Math.Max(Math.Abs(yMin), Math.Abs(yMax)) > reach)
            {
                throw new BadFont($"glyph {glyph} has a box of ({xMin}, {yMin})–({xMax}, {yMax})");
            }

            // A negative contour count marks a compound glyph. Zero is a simple glyph with no
            // points, which still needs room for its instruction length.
            if (contours >= 0)
            {
                CheckSimple(font, glyph, at, limit, contours, reach);
            }
            else
            {
                // The glyph leaves the path again once its components are done, so two siblings
                // may use the same component. A throw skips the removal, which does no harm as it
                // ends the whole check.
                path.Add(glyph);
                CheckCompound(font, glyph, at + 10, limit, depth, path);
                path.RemoveAt(path.Count - 1);
            }

            checkedGlyphs.Add(glyph);
        }

        private static void CheckSimple(ReadOnlySpan<byte> font, int glyph, int at, int limit, int contours, int reach)
        {
            var ends = at + 10;
            // Two bytes for each contour's last point, and two more for the instruction length
            // that follows them.
            Within(ends, (contours * 2) + 2, limit, glyph);
            var previous = -1;
            for (var i = 0; i < contours; i++)
            {
                var endPoint = U16(font, ends + (i * 2));
                // Starting from -1 lets the first contour end at point 0. Ends of 3 and 7 pass and
                // make 8 points; 3 and 3 are refused. The rising order is what makes the last end
                // plus one the number of points.
                if (endPoint <= previous)
                {
                    throw new BadFont($"glyph {glyph}'s contours do not end in order");
                }

                previous = endPoint;
            }

            var points = previous + 1;
            var instructions = U16(font, ends + (contours * 2));
            var flags = ends + (contours * 2) + 2 + instructions;
            // A length of zero tests only that the instructions stop at or before the glyph's end;
            // the flag bytes are checked one at a time as they are read.
            Within(flags, 0, limit, glyph);

            // Flags, with repeats, then the x and y coordinates their bits announce: every point
            // must lie near the glyph, or the rasteriser is handed edges far outside its bitmap.
            var pointFlags = new byte[points];
            var read = 0;
            for (var point = 0; point < points;)
            {
                Within(flags + read, 1, limit, glyph);
                var flag = font[flags + read++];
                var repeat = 1;
                // Bit 8 says the next byte counts extra copies of this flag, so a repeat byte of 3
                // fills four points.
                if ((flag & 8) != 0)
                {
                    Within(flags + read, 1, limit, glyph);
                    repeat += font[flags + read++];
                }

                // Copies beyond the last point are dropped, so a large repeat cannot run past
                // pointFlags.
                for (var r = 0; r < repeat && point < points; r++)
                {
                    pointFlags[point++] = flag;
                }
            }

            var next = flags + read;
            // All the x coordinates come first and then all the y ones, so next runs on from one
            // pass to the other while value starts again at 0. Each axis has its own pair of flag
            // bits.
            foreach (var (shortBit, sameBit) in new[] { (2, 16), (4, 32) })
            {
                var value = 0;
                foreach (var flag in pointFlags)
                {
                    // Coordinates are steps from the previous point. With the short bit set the
                    // step is one byte and the same bit is its sign: for x, flag 18 and byte 50
                    // add 50, and flag 2 subtracts 50. Without the short bit, the same bit means
                    // no step and no bytes; otherwise a signed two-byte step follows.
                    if ((flag & shortBit) != 0)
                    {
                        Within(next, 1, limit, glyph);
                        value += (flag & sameBit) != 0 ? font[next] : -font[next];
                        next++;
                    }
                    else if ((flag & sameBit) == 0)
                    {
                        Within(next, 2, limit, glyph);
                        value += S16(font, next);
                        next += 2;
                    }

                    // The running sum is tested after each point, not just at the end, which also
                    // keeps it far from overflowing.
                    if (Math.Abs(value) > reach)
                    {
                        throw new BadFont($"glyph {glyph} has a point {value} units from its origin");
                    }
                }
            }
        }

        private void CheckCompound(ReadOnlySpan<byte> font, int glyph, int at, int limit, int depth, List<int> path)
        {
            for (var components = 0; ; components++)
            {
                if (components > numGlyphs)
                {
                    throw new BadFont($"compound glyph {glyph} never ends");
                }

                // The flags and the component's index must be read before the record's full size
                // is known, hence two checks.
                Within(at, 4, limit, glyph);
                var flags = U16(font, at);
                var component = U16(font, at + 2);
                // Bit 1 makes the two placement arguments two bytes each instead of one. The
                // transform then takes 2 bytes for one scale, 4 for separate x and y scales or 8
                // for a matrix, the first bit set in that order deciding. Flags 0x29 give 4 + 4 +
                // 2 = 10 bytes, and bit 0x20 says another component follows.
                var size = 4 + ((flags & 1) != 0 ? 4 : 2);
                size += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                Within(at, size, limit, glyph);
                CheckGlyph(font, component, depth + 1, path);
                at += size;
                if ((flags & 0x20) == 0)
                {
                    return;
                }
            }
        }

        /// <summary>
        /// The short format stores half the offset, so an entry of 150 means byte 300 of 'glyf'. A
        /// long entry is held at int.MaxValue so that the cast cannot make it negative.
        /// </summary>
        private int Location(ReadOnlySpan<byte> font, int glyph) =>
            longOffsets
                ? (int)Math.Min(U32(font, loca.Offset + (glyph * 4)), int.MaxValue)
                : U16(font, loca.Offset + (glyph * 2)) * 2;

        // The format-4 header the loader's binary search steers by must agree with the segment
        // count, or the search leaves the segment arrays.
        private void CheckMapHeader(ReadOnlySpan<byte> font)
        {
            var format = MapU16(font, cmapSubtable);
            if (format == 4)
            {
                MapNeed(cmapSubtable, 14);
                // The header stores these counts doubled, as byte sizes, except for the selector.
                // For 39 segments, a search range of 32, a selector of 5 and a shift of 7 agree:
                // 32 is a power of two, 1 << 5 is 32 and 39 - 32 is 7.
                var segments = MapU16(font, cmapSubtable + 6) / 2;
                var searchRange = MapU16(font, cmapSubtable + 8) / 2;
                var selector = MapU16(font, cmapSubtable + 10);
                var shift = MapU16(font, cmapSubtable + 12) / 2;
                if (segments == 0 || searchRange == 0 || searchRange > segments || (searchRange & (searchRange - 1)) != 0
                    || 1 << selector != searchRange || shift != segments - searchRange)
                {
                    throw new BadFont("the character map's search header does not match its segments");
                }

                // 14 bytes of header, 2 of padding and four 2-byte arrays with an entry for each
                // segment: 39 segments need 328 bytes.
                MapNeed(cmapSubtable, 16 + (segments * 8));
            }
            else if (format is 12 or 13)
            {
                MapNeed(cmapSubtable, 16);
                var groups = MapU32(font, cmapSubtable + 12);
                // Dividing the room avoids multiplying a count from the file, which could wrap. It
                // stops a false count from driving the scan in GlyphOf; that scan still checks
                // each entry it reads.
                if (groups > (uint)(cmapEnd - cmapSubtable) / 12)
                {
                    throw new BadFont("the character map's groups run past its table");
                }
            }
            else if (format == 6)
            {
                MapNeed(cmapSubtable, 10);
                MapNeed(cmapSubtable, 10 + (MapU16(font, cmapSubtable + 8) * 2));
            }
        }

        // stb_truetype's format-4 look-up, step for step, with checked reads.
        private int Format4(ReadOnlySpan<byte> font, int map, int codepoint)
        {
            if (codepoint > 0xFFFF)
            {
                return 0;
            }

            var segments = MapU16(font, map + 6) >> 1;
            var searchRange = MapU16(font, map + 8) >> 1;
            var selector = MapU16(font, map + 10);
            var shift = MapU16(font, map + 12) >> 1;
            var endCount = map + 14;
            var search = endCount;
            // Picks one of two overlapping windows of searchRange segments. With 39 segments and a
            // shift of 7 these are segments 0 to 31 and 7 to 38, which together cover them all.
            if (codepoint >= MapU16(font, search + (shift * 2)))
            {
                search += shift * 2;
            }

            // Stepping back one entry makes each probe land on the last segment of a half: in a
            // window of 32, the first probe is 16 entries on, at the window's entry 15. The step
            // is undone after the loop.
            search -= 2;
            while (selector > 0)
            {
                searchRange >>= 1;
                var end = MapU16(font, search + (searchRange * 2));
                if (codepoint > end)
                {
                    search += searchRange * 2;
                }

                selector--;
            }

            search += 2;
            var item = (search - endCount) >> 1;
            // The arrays follow each other: end codes, 2 bytes of padding, start codes, deltas,
            // range offsets. For 39 segments the last three begin at map + 94, map + 172 and map +
            // 250.
            var start = MapU16(font, map + 14 + (segments * 2) + 2 + (2 * item));
            var last = MapU16(font, endCount + (2 * item));
            // The search finds a segment by its end code alone, so a codepoint in a gap between
            // segments is caught here and gets glyph 0.
            if (codepoint < start || codepoint > last)
            {
                return 0;
            }

            var rangeAt = map + 14 + (segments * 6) + 2 + (2 * item);
            var offset = MapU16(font, rangeAt);
            if (offset == 0)
            {
                // The sum is taken modulo 65536 by the cast: codepoint 65 with a delta of -29
                // gives glyph 36.
                return (ushort)(codepoint + (short)MapU16(font, map + 14 + (segments * 4) + 2 + (2 * item)));
            }

            // The offset counts bytes from its own place in the range offset array. It comes from
            // the file and may point anywhere, so MapU16 holds the read to the table.
            return MapU16(font, offset + ((codepoint - start) * 2) + rangeAt);
        }

        /// <summary>
        /// Checks a length from the table's start; that is enough for the file too, as a Table lies
        /// inside it.
        /// </summary>
        private void NeedIn(Table table, int length, string problem)
        {
            if (length < 0 || table.Length < length)
            {
                throw new BadFont(problem);
            }
        }

        private void MapNeed(int at, int length)
        {
            // The sum is taken as a long, so an offset near int.MaxValue cannot wrap and pass; an
            // offset that has already gone negative fails the first test.
            if (at < cmapSubtable || length < 0 || (long)at + length > cmapEnd)
            {
                throw new BadFont("the character map runs past the 'cmap' table");
            }
        }

        private int MapU16(ReadOnlySpan<byte> font, int at)
        {
            MapNeed(at, 2);
            return U16(font, at);
        }

        private uint MapU32(ReadOnlySpan<byte> font, int at)
        {
            MapNeed(at, 4);
            return U32(font, at);
        }

        /// <summary>
        /// The limit is the end of this glyph's own data, so reading on into the next glyph is a
        /// fault even inside the file. There is no lower bound to test because callers only move
        /// forward from the glyph's start.
        /// </summary>
        private static void Within(int at, int length, int limit, int glyph)
        {
            if (length < 0 || (long)at + length > limit)
            {
                throw new BadFont($"glyph {glyph} runs past its end");
            }
        }
    }

    private static void Need(ReadOnlySpan<byte> font, int at, int length, string problem)
    {
        if (at < 0 || length < 0 || (long)at + length > font.Length)
        {
            throw new BadFont(problem);
        }
    }

    /// <summary>
    /// Font files are big-endian. Returning int rather than ushort lets callers multiply and add
    /// counts without casts.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> font, int at)
    {
        Need(font, at, 2, "a read past the end of the file");
        return BinaryPrimitives.ReadUInt16BigEndian(font[at..]);
    }

    private static short S16(ReadOnlySpan<byte> font, int at)
    {
        Need(font, at, 2, "a read past the end of the file");
        return BinaryPrimitives.ReadInt16BigEndian(font[at..]);
    }

    private static uint U32(ReadOnlySpan<byte> font, int at)
    {
        Need(font, at, 4, "a read past the end of the file");
        return BinaryPrimitives.ReadUInt32BigEndian(font[at..]);
    }

    /// <summary>
    /// On a little-endian machine GetBytes gives the low byte first, so reversing restores the
    /// order in the file. Bytes outside printable ASCII become '?', which keeps control characters
    /// from a damaged tag out of the message.
    /// </summary>
    private static string TagText(uint tag) =>
        new([.. BitConverter.GetBytes(tag).Reverse().Select(b => b is >= 32 and < 127 ? (char)b : '?')]);
}
