/*
 * Tells how wide a character is at a given font size. The constructor does the parsing: it finds
 * the tables by tag, copies the advances and fills the character-to-glyph map from one Unicode
 * cmap subtable. After that Of and Has only look things up, and the file bytes are not kept. A
 * needed table or Unicode map that is absent throws InvalidDataException.
 */
using System.Buffers.Binary;

namespace WrapTable;

/// <summary>
/// The horizontal advances of a font's glyphs, read from its cmap and hmtx tables (an .otf/.ttf,
/// or the first face of a .ttc collection), scaled to a font size in canvas units.
/// </summary>
public sealed class Advances
{
    private readonly Dictionary<int, int> glyphOf = new();
    private readonly ushort[] advance;
    private readonly int unitsPerEm;

    public Advances(byte[] file)
    {
        int face = 0;
        if (U32(file, 0) == 0x74746366) // 'ttcf'
        {
            // Only the table directory is found through this offset; the table offsets in it count
            // from the start of the file.
            face = (int)U32(file, 12);
        }
        unitsPerEm = U16(file, Table(file, face, "head") + 18);
        int hhea = Table(file, face, "hhea");
        int metrics = U16(file, hhea + 34);
        int hmtx = Table(file, face, "hmtx");
        advance = new ushort[metrics];
        for (int g = 0; g < metrics; g++)
        {
            // Records are 4 bytes with the advance first; the side bearing after it is skipped.
            advance[g] = U16(file, hmtx + (4 * g));
        }
        ReadCmap(file, Table(file, face, "cmap"));
    }

    /// <summary>The advance of a character at a font size, in the same units as the size.</summary>
    public float Of(int c, float size)
    {
        int g = glyphOf.TryGetValue(c, out int found) ? found : 0;
        // Glyphs past the last record share its advance: with 3 records, glyph 7 uses advance[2].
        // An unmapped character gets glyph 0.
        int units = advance[Math.Min(g, advance.Length - 1)];
        return units * size / unitsPerEm;
    }

    public bool Has(int c) => glyphOf.ContainsKey(c);

    private void ReadCmap(byte[] f, int cmap)
    {
        int count = U16(f, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + (8 * i);
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int sub = cmap + (int)U32(f, rec + 4);
            int format = U16(f, sub);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            // Format 12 wins over format 4 in either order, since format 4 cannot reach past
            // 0xFFFF.
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = sub;
                bestFormat = format;
            }
        }
        if (best < 0)
        {
            throw new InvalidDataException("the font has no Unicode character map");
        }
        if (bestFormat == 12)
        {
            int groups = (int)U32(f, best + 12);
            for (int i = 0; i < groups; i++)
            {
                int at = best + 16 + (12 * i);
                int first = (int)U32(f, at), last = (int)U32(f, at + 4), glyph = (int)U32(f, at + 8);
                for (int c = first; c <= last && c < 0x30000; c++)
                {
                    glyphOf[c] = glyph + (c - first);
                }
            }
            return;
        }
        int segs = U16(f, best + 6) / 2;
        // Four parallel arrays of 2-byte entries; the extra 2 skips a padding word after the
        // first.
        int ends = best + 14, starts = ends + (2 * segs) + 2, deltas = starts + (2 * segs), offsets = deltas + (2 * segs);
        for (int s = 0; s < segs; s++)
        {
            int end = U16(f, ends + (2 * s)), start = U16(f, starts + (2 * s));
            short delta = (short)U16(f, deltas + (2 * s));
            int ro = U16(f, offsets + (2 * s));
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                // With ro 0, character 65 and delta -29 give glyph 36, wrapped to 16 bits.
                // Otherwise ro counts bytes from its own entry in offsets.
                int g = ro == 0 ? (c + delta) & 0xFFFF : U16(f, offsets + (2 * s) + ro + (2 * (c - start)));
                if (g != 0)
                {
                    glyphOf[c] = ro == 0 ? g : (g + delta) & 0xFFFF;
                }
            }
        }
    }

    private static int Table(byte[] f, int face, string tag)
    {
        // Packs the tag as the file stores it: "head" becomes 0x68656164.
        uint want = (uint)((tag[0] << 24) | (tag[1] << 16) | (tag[2] << 8) | tag[3]);
        int count = U16(f, face + 4);
        for (int i = 0; i < count; i++)
        {
            int rec = face + 12 + (16 * i);
            if (U32(f, rec) == want)
            {
                return (int)U32(f, rec + 8);
            }
        }
        throw new InvalidDataException($"the font has no {tag} table");
    }

    private static ushort U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));

    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));
}
