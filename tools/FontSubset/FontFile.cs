using System.Buffers.Binary;

namespace FontSubset;

/// <summary>
/// What a check of a single OpenType font needs: its kind, the characters it maps to a glyph (from
/// its Unicode 'cmap' subtables, format 4 for the basic plane and 12 for all of Unicode) and its
/// Windows names. Enough to check a subset, no more.
/// </summary>
public static class FontFile
{
    public const uint OpenTypeCff = 0x4F54544F; // 'OTTO'

    /// <summary>The 4-byte tag a font file starts with ('OTTO' for CFF outlines, 0x00010000 for TrueType, 'ttcf' for a collection).</summary>
    public static uint Kind(ReadOnlySpan<byte> font) => BinaryPrimitives.ReadUInt32BigEndian(font);

    /// <summary>One table of the font, or an error naming the missing tag.</summary>
    public static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string tag)
    {
        uint want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < count; i++)
        {
            var rec = font.Slice(12 + (16 * i), 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(rec) == want)
            {
                return font.Slice((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
            }
        }
        throw new InvalidDataException($"the font has no '{tag}' table");
    }

    /// <summary>Every code point with a glyph other than the missing-glyph (glyph 0).</summary>
    public static HashSet<int> Characters(ReadOnlySpan<byte> font)
    {
        var cmap = Table(font, "cmap");
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        var chars = new HashSet<int>();
        for (int i = 0; i < count; i++)
        {
            var rec = cmap.Slice(4 + (8 * i), 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }
            var sub = cmap[(int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..])..];
            switch (BinaryPrimitives.ReadUInt16BigEndian(sub))
            {
                case 4: ReadFormat4(sub, chars); break;
                case 12: ReadFormat12(sub, chars); break;
            }
        }
        return chars;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> sub, HashSet<int> chars)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        int ends = 14, starts = ends + (2 * segments) + 2, deltas = starts + (2 * segments), offsets = deltas + (2 * segments);
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + (2 * s))..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + (2 * s))..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + (2 * s))..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[(offsets + (2 * s))..]);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    int at = offsets + (2 * s) + rangeOffset + (2 * (c - start));
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0)
                {
                    chars.Add(c);
                }
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> sub, HashSet<int> chars)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        for (int g = 0; g < groups; g++)
        {
            var rec = sub.Slice(16 + (12 * g), 12);
            uint first = BinaryPrimitives.ReadUInt32BigEndian(rec), last = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            for (uint c = first; c <= last; c++, glyph++)
            {
                if (glyph != 0)
                {
                    chars.Add((int)c);
                }
            }
        }
    }

    /// <summary>The Windows-platform (3, Unicode) names of the font: name id, language id and text.</summary>
    public static List<(int NameId, int Language, string Text)> Names(ReadOnlySpan<byte> font)
    {
        var name = Table(font, "name");
        int count = BinaryPrimitives.ReadUInt16BigEndian(name[2..]);
        int strings = BinaryPrimitives.ReadUInt16BigEndian(name[4..]);
        var names = new List<(int, int, string)>();
        for (int i = 0; i < count; i++)
        {
            var rec = name.Slice(6 + (12 * i), 12);
            if (BinaryPrimitives.ReadUInt16BigEndian(rec) != 3 || BinaryPrimitives.ReadUInt16BigEndian(rec[2..]) is not (1 or 10))
            {
                continue;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(rec[8..]), offset = BinaryPrimitives.ReadUInt16BigEndian(rec[10..]);
            string text = System.Text.Encoding.BigEndianUnicode.GetString(name.Slice(strings + offset, length));
            names.Add((BinaryPrimitives.ReadUInt16BigEndian(rec[6..]), BinaryPrimitives.ReadUInt16BigEndian(rec[4..]), text));
        }
        return names;
    }
}
