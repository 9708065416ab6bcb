using System.Buffers.Binary;

namespace Wakaremichi.Desktop.Text;

/// <summary>A font file we cannot use; the message names the file.</summary>
public sealed class FontFileException : Exception
{
    public FontFileException(string message) : base(message)
    {
    }

    public FontFileException()
    {
    }

    public FontFileException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// The little of the TrueType/OpenType container format the window needs. The rasteriser is
/// handed one face from its first byte, so a face inside a collection (.ttc) is copied out into
/// a standalone font of its own; the tables themselves (glyf or CFF alike) are carried over untouched.
/// </summary>
public static class Sfnt
{
    private const uint CollectionTag = 0x74746366; // 'ttcf'
    private const uint TrueTypeVersion = 0x00010000;
    private const uint OpenTypeCffTag = 0x4F54544F; // 'OTTO'
    private const uint AppleTrueTypeTag = 0x74727565; // 'true'
    private const uint HeadTag = 0x68656164; // 'head'
    private const uint ChecksumMagic = 0xB1B0AFBA;

    public static bool IsCollection(ReadOnlySpan<byte> file) => file.Length >= 12 && U32(file, 0) == CollectionTag;

    /// <summary>How many faces the file holds: the collection's count, or 1 for a plain font.</summary>
    public static int FaceCount(ReadOnlySpan<byte> file)
    {
        if (IsCollection(file))
        {
            return checked((int)U32(file, 8));
        }
        CheckFaceVersion(file, 0);
        return 1;
    }

    /// <summary>
    /// The face at <paramref name="index"/> as a standalone font: a plain font is returned as it
    /// is (index 0 only), a collection's face is rebuilt with its own table directory.
    /// </summary>
    public static byte[] ExtractFace(byte[] file, int index)
    {
        try
        {
            if (!IsCollection(file))
            {
                CheckFaceVersion(file, 0);
                if (index != 0)
                {
                    throw new FontFileException($"face {index} asked of a font file that holds only one");
                }
                CheckTablesInside(file);
                return file;
            }
            int count = FaceCount(file);
            if (index < 0 || index >= count)
            {
                throw new FontFileException($"face {index} asked of a collection of {count}");
            }
            int faceOffset = checked((int)U32(file, 12 + (4 * index)));
            return CopyFace(file, faceOffset);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException or IndexOutOfRangeException)
        {
            throw new FontFileException("the font file is damaged (a table lies outside the file)", e);
        }
    }

    /// <summary>A cut-short file (an interrupted copy) still has its table directory; its tables must lie within it.</summary>
    private static void CheckTablesInside(byte[] font)
    {
        int numTables = U16(font, 4);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + (16 * i);
            long end = (long)U32(font, rec + 8) + U32(font, rec + 12);
            if (end > font.Length)
            {
                throw new FontFileException("the font file is damaged (a table lies outside the file)");
            }
        }
    }

    /// <summary>The bytes of one table of a standalone font, or an empty span when it has none.</summary>
    public static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string tag)
    {
        uint want = Tag(tag);
        int numTables = U16(font, 4);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + (16 * i);
            if (U32(font, rec) == want)
            {
                int offset = checked((int)U32(font, rec + 8));
                int length = checked((int)U32(font, rec + 12));
                return font.Slice(offset, length);
            }
        }
        return ReadOnlySpan<byte>.Empty;
    }

    public static uint Tag(string tag) =>
        tag.Length == 4 ? ((uint)tag[0] << 24) | ((uint)tag[1] << 16) | ((uint)tag[2] << 8) | tag[3]
        : throw new ArgumentException("a table tag has four letters", nameof(tag));

    /// <summary>The sum of a block read as big-endian 32-bit words, zero-padded to a whole word.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        int whole = data.Length & ~3;
        for (int i = 0; i < whole; i += 4)
        {
            sum += BinaryPrimitives.ReadUInt32BigEndian(data[i..]);
        }
        if (whole < data.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            data[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }

    private static byte[] CopyFace(byte[] file, int faceOffset)
    {
        ReadOnlySpan<byte> src = file;
        CheckFaceVersion(src, faceOffset);
        int numTables = U16(src, faceOffset + 4);
        int headerSize = 12 + (16 * numTables);

        var tables = new (uint Tag, uint Sum, int Offset, int Length)[numTables];
        long total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int rec = faceOffset + 12 + (16 * i);
            var t = (U32(src, rec), U32(src, rec + 4), checked((int)U32(src, rec + 8)), checked((int)U32(src, rec + 12)));
            if ((long)t.Item3 + t.Item4 > file.Length)
            {
                throw new FontFileException($"the font file is damaged (table {TagName(t.Item1)} runs past the end)");
            }
            tables[i] = t;
            total += Pad4(t.Item4);
        }
        if (total > int.MaxValue)
        {
            throw new FontFileException("the font face is too large");
        }

        var dst = new byte[total];
        // The offset table keeps the face's own version and search fields.
        src.Slice(faceOffset, 12).CopyTo(dst);
        int cursor = headerSize;
        int headAt = -1;
        for (int i = 0; i < numTables; i++)
        {
            var t = tables[i];
            int rec = 12 + (16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(rec), t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(rec + 4), t.Sum);
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(rec + 8), (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(rec + 12), (uint)t.Length);
            src.Slice(t.Offset, t.Length).CopyTo(dst.AsSpan(cursor));
            if (t.Tag == HeadTag && t.Length >= 12)
            {
                headAt = cursor;
            }
            cursor += Pad4(t.Length);
        }

        // Tables shared inside the collection are unchanged, so their checksums still hold; only
        // the whole-file adjustment in 'head' belongs to the new file.
        if (headAt >= 0)
        {
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(headAt + 8), 0);
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(headAt + 8), unchecked(ChecksumMagic - Checksum(dst)));
        }
        return dst;
    }

    private static void CheckFaceVersion(ReadOnlySpan<byte> file, int offset)
    {
        if (file.Length < offset + 12)
        {
            throw new FontFileException("the font file is too short");
        }
        uint v = U32(file, offset);
        if (v is not (TrueTypeVersion or OpenTypeCffTag or AppleTrueTypeTag))
        {
            throw new FontFileException($"not a TrueType or OpenType font (it starts with {TagName(v)})");
        }
    }

    private static int Pad4(int n) => (n + 3) & ~3;

    private static string TagName(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            byte b = (byte)(tag >> (24 - (8 * i)));
            c[i] = b is >= 0x20 and < 0x7f ? (char)b : '?';
        }
        return "'" + new string(c) + "'";
    }

    internal static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));

    internal static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));

    internal static short S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
}

/// <summary>
/// Which characters a face has glyphs for, read from its 'cmap' table (the Unicode subtables,
/// format 4 for the basic plane and format 12 for all of it). Lets us refuse a font without
/// Japanese before a window opens, and skip characters a face lacks instead of drawing boxes.
/// </summary>
public sealed class CharacterMap
{
    // Sorted, non-overlapping ranges of characters that map to a real glyph.
    private readonly List<(int First, int Last)> ranges;

    private CharacterMap(List<(int First, int Last)> ranges) => this.ranges = ranges;

    public static CharacterMap Read(ReadOnlySpan<byte> font)
    {
        try
        {
            var cmap = Sfnt.Table(font, "cmap");
            if (cmap.Length < 4)
            {
                throw new FontFileException("the font has no character map");
            }
            int best = -1;
            int bestRank = 0;
            int count = Sfnt.U16(cmap, 2);
            for (int i = 0; i < count; i++)
            {
                int rec = 4 + (8 * i);
                int platform = Sfnt.U16(cmap, rec);
                int encoding = Sfnt.U16(cmap, rec + 2);
                int offset = checked((int)Sfnt.U32(cmap, rec + 4));
                int format = Sfnt.U16(cmap, offset);
                int rank = (platform, encoding, format) switch
                {
                    (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                    (3, 1, 4) or (0, 3, 4) => 2,
                    (0, _, 4) => 1,
                    _ => 0,
                };
                if (rank > bestRank)
                {
                    bestRank = rank;
                    best = offset;
                }
            }
            if (best < 0)
            {
                throw new FontFileException("the font has no Unicode character map");
            }
            var sub = cmap[best..];
            var found = Sfnt.U16(sub, 0) == 12 ? ReadFormat12(sub) : ReadFormat4(sub);
            return new CharacterMap(Merge(found));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            throw new FontFileException("the font's character map is damaged", e);
        }
    }

    public bool Contains(int codepoint)
    {
        int lo = 0;
        int hi = ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            var (first, last) = ranges[mid];
            if (codepoint < first)
            {
                hi = mid - 1;
            }
            else if (codepoint > last)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }
        return false;
    }

    public bool ContainsAll(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (!Contains(r.Value))
            {
                return false;
            }
        }
        return true;
    }

    private static List<(int, int)> ReadFormat12(ReadOnlySpan<byte> sub)
    {
        int groups = checked((int)Sfnt.U32(sub, 12));
        var list = new List<(int, int)>(groups);
        for (int g = 0; g < groups; g++)
        {
            int at = 16 + (12 * g);
            int first = checked((int)Sfnt.U32(sub, at));
            int last = checked((int)Sfnt.U32(sub, at + 4));
            uint glyph = Sfnt.U32(sub, at + 8);
            // A group starting at glyph 0 maps its first character to "missing".
            if (glyph == 0)
            {
                first++;
            }
            if (first <= last)
            {
                list.Add((first, last));
            }
        }
        return list;
    }

    private static List<(int, int)> ReadFormat4(ReadOnlySpan<byte> sub)
    {
        int segCount = Sfnt.U16(sub, 6) / 2;
        int ends = 14;
        int starts = ends + (2 * segCount) + 2;
        int deltas = starts + (2 * segCount);
        int rangeOffsets = deltas + (2 * segCount);
        var list = new List<(int, int)>();
        for (int s = 0; s < segCount; s++)
        {
            int end = Sfnt.U16(sub, ends + (2 * s));
            int start = Sfnt.U16(sub, starts + (2 * s));
            int delta = Sfnt.S16(sub, deltas + (2 * s));
            int rangeOffsetAt = rangeOffsets + (2 * s);
            int rangeOffset = Sfnt.U16(sub, rangeOffsetAt);
            if (start > end)
            {
                continue;
            }
            int runStart = -1;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xffff;
                }
                else
                {
                    int at = rangeOffsetAt + rangeOffset + (2 * (c - start));
                    glyph = Sfnt.U16(sub, at);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xffff;
                    }
                }
                // 0xFFFF closes the table and maps nowhere.
                bool present = glyph != 0 && c != 0xffff;
                if (present && runStart < 0)
                {
                    runStart = c;
                }
                else if (!present && runStart >= 0)
                {
                    list.Add((runStart, c - 1));
                    runStart = -1;
                }
            }
            if (runStart >= 0)
            {
                list.Add((runStart, end));
            }
        }
        return list;
    }

    private static List<(int, int)> Merge(List<(int First, int Last)> found)
    {
        found.Sort(static (a, b) => a.First.CompareTo(b.First));
        var merged = new List<(int, int)>(found.Count);
        foreach (var (first, last) in found)
        {
            if (merged.Count > 0 && first <= merged[^1].Item2 + 1)
            {
                var prev = merged[^1];
                merged[^1] = (prev.Item1, Math.Max(prev.Item2, last));
            }
            else
            {
                merged.Add((first, last));
            }
        }
        return merged;
    }
}

/// <summary>
/// The vertical measures of a face, in font units. stb_truetype sizes glyphs so that ascent to descent
/// fills the size asked for; the game means its font size as the em, so we convert.
/// </summary>
public readonly record struct FontMetrics(int UnitsPerEm, int Ascent, int Descent, int EmTop, int EmBottom)
{
    public static FontMetrics Read(ReadOnlySpan<byte> font)
    {
        try
        {
            var head = Sfnt.Table(font, "head");
            var hhea = Sfnt.Table(font, "hhea");
            if (head.Length < 54 || hhea.Length < 36)
            {
                throw new FontFileException("the font lacks its 'head' or 'hhea' table");
            }
            int upem = Sfnt.U16(head, 18);
            int ascent = Sfnt.S16(hhea, 4);
            int descent = Sfnt.S16(hhea, 6);
            if (upem <= 0 || ascent - descent <= 0)
            {
                throw new FontFileException("the font's size measures make no sense");
            }
            // The typographic ascender and descender frame the em (the ideographic em box in a CJK
            // font); without them, the whole ascent to descent does.
            int top = ascent;
            int bottom = descent;
            var os2 = Sfnt.Table(font, "OS/2");
            if (os2.Length >= 72)
            {
                int typoAscender = Sfnt.S16(os2, 68);
                int typoDescender = Sfnt.S16(os2, 70);
                if (typoAscender - typoDescender > 0)
                {
                    top = typoAscender;
                    bottom = typoDescender;
                }
            }
            return new FontMetrics(upem, ascent, descent, top, bottom);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new FontFileException("the font's size tables are damaged", e);
        }
    }

    /// <summary>The size to ask the rasteriser for so that the em comes out <paramref name="emPixels"/> tall.</summary>
    public int RasterSize(int emPixels) => Math.Max(1, (int)MathF.Round(emPixels * (Ascent - Descent) / (float)UnitsPerEm));

    /// <summary>The baseline below the top of a line one em tall, with the em framed as the font frames it.</summary>
    public float Baseline(int emPixels) => emPixels * EmTop / (float)(EmTop - EmBottom);
}
