/*
 * Walks a font's table directory once, remembers where the tables it needs lie, then uses those
 * positions to check the character map and, if the font has a glyf table, its glyph locations. The
 * order matters: later reads index by offsets that the directory pass has already held against the
 * data length. The first failed check ends the walk through Fail, which supplies both the false
 * result and the reason. Numbers are read big-endian, as the font format stores them.
 */
using System.Buffers.Binary;

namespace Brigade.Platform.Rendering;

/// <summary>
/// Structural checks of TrueType data before the rasteriser reads it. The rasteriser follows offsets from the
/// file without bounds checks, so a truncated or hostile font (fonts arrive in downloaded bundles) could make it
/// read outside the data; the tables it follows are checked here first.
/// </summary>
internal static class TrueTypeCheck
{
    /// <summary>
    /// On true, reason is empty; on false, it describes the first problem met, so later ones go
    /// unreported.
    /// </summary>
    public static bool IsSound(ReadOnlySpan<byte> data, out string reason)
    {
        reason = "";
        if (data.Length < 12) return Fail(out reason, "shorter than a font header");
        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        // A font collection, which starts with 'ttcf', is refused here too.
        if (version is not (0x00010000 or 0x74727565 /* 'true' */ or 0x4F54544F /* 'OTTO' */))
            return Fail(out reason, "not a TrueType or OpenType file");
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tableCount == 0) return Fail(out reason, "no tables");
        // The directory is a 12-byte header plus 16 bytes per table: 10 tables need 172 bytes.
        if (12 + tableCount * 16 > data.Length) return Fail(out reason, "the table directory runs past the end");

        // -1 means not seen, since 0 is a possible offset. If a tag occurs twice, the later entry
        // wins.
        int glyfOffset = -1, glyfLength = 0, locaOffset = -1, locaLength = 0, headOffset = -1, maxpOffset = -1;
        int cmapOffset = -1, cmapLength = 0;
        for (var i = 0; i < tableCount; i++)
        {
            var entry = data.Slice(12 + i * 16, 16);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(entry);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            // Subtracting instead of adding offset and length keeps the unsigned arithmetic from
            // wrapping. Passing also means both values fit the int casts below.
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
                return Fail(out reason, "table " + TagName(tag) + " lies outside the file");
            switch (tag)
            {
                case 0x676C7966: glyfOffset = (int)offset; glyfLength = (int)length; break; // glyf
                case 0x6C6F6361: locaOffset = (int)offset; locaLength = (int)length; break; // loca
                case 0x68656164: headOffset = (int)offset; if (length < 54) return Fail(out reason, "head table too short"); break;
                case 0x6D617870: maxpOffset = (int)offset; if (length < 6) return Fail(out reason, "maxp table too short"); break;
                case 0x636D6170: cmapOffset = (int)offset; cmapLength = (int)length; break; // cmap
                case 0x68686561: if (length < 36) return Fail(out reason, "hhea table too short"); break;
            }
        }
        // glyf is not required: a font without it, such as one with CFF outlines, skips the
        // outline checks.
        if (cmapOffset < 0 || headOffset < 0 || maxpOffset < 0) return Fail(out reason, "a required table (cmap, head, maxp) is missing");

        // Character map: every subtable must lie inside the table.
        var cmap = data.Slice(cmapOffset, cmapLength);
        if (cmap.Length < 4) return Fail(out reason, "cmap table too short");
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + subtables * 8 > cmap.Length) return Fail(out reason, "cmap records run past the table");
        for (var i = 0; i < subtables; i++)
        {
            // Records are 8 bytes, starting at byte 4, with the subtable offset in their last
            // four: record 1 has it at byte 16.
            var sub = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + i * 8 + 4)..]);
            if (sub + 4 > (uint)cmap.Length) return Fail(out reason, "a cmap subtable lies outside the table");
            var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)sub..]);
            // Where the length sits depends on the format: 16 bits at byte 2, or 32 bits at byte
            // 4. Formats not listed count as 4 bytes.
            uint subLength = format switch
            {
                0 or 4 or 6 => BinaryPrimitives.ReadUInt16BigEndian(cmap[((int)sub + 2)..]),
                12 or 13 when sub + 8 <= (uint)cmap.Length => BinaryPrimitives.ReadUInt32BigEndian(cmap[((int)sub + 4)..]),
                _ => 4,
            };
            if (subLength > (uint)cmap.Length - sub) return Fail(out reason, "a cmap subtable runs past the table");
        }

        // Outlines: every glyph location must lie inside the glyph table.
        if (glyfOffset >= 0)
        {
            if (locaOffset < 0) return Fail(out reason, "glyph outlines without a location table");
            var longOffsets = BinaryPrimitives.ReadInt16BigEndian(data[(headOffset + 50)..]) != 0;
            int glyphs = BinaryPrimitives.ReadUInt16BigEndian(data[(maxpOffset + 4)..]);
            var entrySize = longOffsets ? 4 : 2;
            // One entry more than there are glyphs, because a glyph ends where the next begins:
            // 100 glyphs with short offsets need 202 bytes.
            if ((glyphs + 1) * entrySize > locaLength) return Fail(out reason, "the location table is shorter than the glyph count");
            var loca = data.Slice(locaOffset, locaLength);
            for (var g = 0; g <= glyphs; g++)
            {
                // Short entries hold half the real offset, so a stored 300 means byte 600.
                var at = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(loca[(g * 4)..]) : BinaryPrimitives.ReadUInt16BigEndian(loca[(g * 2)..]) * 2u;
                // An offset equal to the table length is allowed, as the closing entry marks the
                // end.
                if (at > (uint)glyfLength) return Fail(out reason, "glyph " + g + " lies outside the glyph table");
            }
        }
        return true;
    }

    private static bool Fail(out string reason, string why)
    {
        reason = why;
        return false;
    }

    /// <summary>
    /// Unpacks the tag from its high byte down: 0x676C7966 gives "glyf".
    /// </summary>
    private static string TagName(uint tag) =>
        new(new[] { (char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF) });
}
