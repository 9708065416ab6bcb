/*
 * Writes the big-endian font bytes that the tests feed to the readers. Some methods return the
 * bytes of a single table; Font and Collection place such tables behind a directory. Collection
 * first fixes the position of every directory and table and then writes at those positions, and
 * Font runs the same code without the collection header. Arguments are not checked, so callers
 * must pass ranges that do not overlap. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Wakaremichi.WindowTests;

/// <summary>Builds small TrueType containers byte by byte, so the container code is tested without any real font.</summary>
internal static class FontFiles
{
    public const uint TrueType = 0x00010000;

    public static byte[] Head()
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), 0x12345678); // a stale adjustment, to be redone
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        // Units per em. Hhea's default ascent and descent span the same 1000 units, 880 above the
        // baseline and 120 below.
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        return head;
    }

    public static byte[] Hhea(short ascent = 880, short descent = -120)
    {
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascent);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descent);
        return hhea;
    }

    /// <summary>A 'cmap' with one format 4 subtable: each range maps to glyphs 1, 2, …; <paramref name="listed"/> is a range given glyph by glyph (0 = none).</summary>
    public static byte[] Cmap4((int First, int Last)[] ranges, (int First, ushort[] Glyphs)? listed = null)
    {
        var segs = new List<(int Start, int End, short Delta, bool Listed)>();
        int glyph = 1;
        // Glyphs are numbered in the caller's order, before the sort below. For A to Z the delta
        // is 1 - 65 = -64, so A gives 1 and Z gives 26, and the next range starts at glyph 27. The
        // cast to short may wrap, which is harmless because format 4 adds deltas modulo 65536.
        foreach (var (first, last) in ranges)
        {
            segs.Add((first, last, (short)(glyph - first), false));
            glyph += last - first + 1;
        }
        if (listed is { } l)
        {
            // The end is inclusive: three glyphs from U+5206 end at U+5208. The delta is 0 because
            // the listed numbers are used as they stand.
            segs.Add((l.First, l.First + l.Glyphs.Length - 1, 0, true));
        }
        // Format 4 readers search the segments by end code, so they must ascend.
        segs.Sort((a, b) => a.Start.CompareTo(b.Start));
        // The format requires a last segment at 0xFFFF. It is added after the sort, and its delta
        // of 1 wraps to glyph 0, so it maps to no character.
        segs.Add((0xFFFF, 0xFFFF, 1, false));

        int n = segs.Count;
        var sub = new List<byte>();
        void U16(int v) { sub.Add((byte)(v >> 8)); sub.Add((byte)v); }
        U16(4);
        U16(0); // length, patched below
        U16(0);
        // The format stores twice the segment count. The three zeros after it are search hints
        // that can be derived from the count.
        U16(n * 2);
        U16(0);
        U16(0);
        U16(0);
        foreach (var s in segs)
        {
            U16(s.End);
        }
        // The format has a padding word between the end codes and the start codes.
        U16(0);
        foreach (var s in segs)
        {
            U16(s.Start);
        }
        foreach (var s in segs)
        {
            U16((ushort)s.Delta);
        }
        // The listed range's glyphs follow the offsets array directly.
        for (int i = 0; i < n; i++)
        {
            // A non-zero offset counts bytes from its own position to the segment's first glyph.
            // With four segments and the listed one at i = 2, (4 - 2) * 2 = 4 bytes skip this
            // entry and the last one. This holds for a single listed range, whose glyphs come
            // first in the array.
            U16(segs[i].Listed ? (n - i) * 2 : 0);
        }
        if (listed is { } l2)
        {
            foreach (var g in l2.Glyphs)
            {
                U16(g);
            }
        }
        var bytes = sub.ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)bytes.Length);
        return CmapWith(3, 1, bytes);
    }

    /// <summary>A 'cmap' with one format 12 subtable of (first, last, first glyph) groups.</summary>
    public static byte[] Cmap12(params (int First, int Last, int Glyph)[] groups)
    {
        // A 16-byte header, then 12 bytes per group. Groups are written in the order given, so the
        // caller must pass them ascending, as the format demands.
        var bytes = new byte[16 + (12 * groups.Length)];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, 12);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)bytes.Length);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12), (uint)groups.Length);
        for (int i = 0; i < groups.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16 + (12 * i)), (uint)groups[i].First);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20 + (12 * i)), (uint)groups[i].Last);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(24 + (12 * i)), (uint)groups[i].Glyph);
        }
        return CmapWith(3, 10, bytes);
    }

    private static byte[] CmapWith(int platform, int encoding, byte[] sub)
    {
        // A 4-byte header plus one 8-byte encoding record makes 12, which is also the offset of
        // the subtable stored at byte 8.
        var cmap = new byte[12 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), (ushort)platform);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), (ushort)encoding);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        sub.CopyTo(cmap, 12);
        return cmap;
    }

    public static byte[] Blob(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>A plain font of the given tables.</summary>
    public static byte[] Font(params (string Tag, byte[] Data)[] tables) => Collection([tables], plain: true);

    /// <summary>
    /// A collection of faces; a table object used by two faces is stored once and shared, as in
    /// real collections. Tables are laid out in reverse, so no offset happens to be right by accident.
    /// </summary>
    public static byte[] Collection(List<(string Tag, byte[] Data)[]> faces, bool plain = false)
    {
        // Two faces give a header of 12 + 8 = 20 bytes. With plain set there is no header and the
        // single face's directory starts at 0.
        int header = plain ? 0 : 12 + (4 * faces.Count);
        var faceAt = new List<int>();
        int cursor = header;
        foreach (var f in faces)
        {
            faceAt.Add(cursor);
            cursor += 12 + (16 * f.Length);
        }
        var blobs = new List<byte[]>();
        foreach (var f in faces)
        {
            foreach (var (_, data) in f)
            {
                // Arrays compare by reference here, so two tables with equal bytes but separate
                // arrays are stored twice. The dictionary below uses the same rule.
                if (!blobs.Contains(data))
                {
                    blobs.Add(data);
                }
            }
        }
        blobs.Reverse();
        var blobAt = new Dictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        foreach (var b in blobs)
        {
            cursor += 1; // deliberately unaligned
            blobAt[b] = cursor;
            cursor += b.Length;
        }
        // After the last table the cursor equals the file size.
        var file = new byte[cursor];
        if (!plain)
        {
            Encoding.ASCII.GetBytes("ttcf").CopyTo(file, 0);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)faces.Count);
            for (int i = 0; i < faces.Count; i++)
            {
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + (4 * i)), (uint)faceAt[i]);
            }
        }
        for (int i = 0; i < faces.Count; i++)
        {
            var f = faces[i];
            int at = faceAt[i];
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), TrueType);
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at + 4), (ushort)f.Length);
            // A directory must list its tags in ascending byte order. This sorts the records and
            // leaves the position of the data alone.
            var sorted = f.OrderBy(t => t.Tag, StringComparer.Ordinal).ToArray();
            for (int k = 0; k < sorted.Length; k++)
            {
                int rec = at + 12 + (16 * k);
                Encoding.ASCII.GetBytes(sorted[k].Tag).CopyTo(file, rec);
                // This number is not computed from the table's data, so nothing should verify
                // table checksums on the built file.
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 4), 0xC0FFEE00u + (uint)k);
                // Offsets count from the start of the file, not of the face, which is what lets
                // two faces point at one table.
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 8), (uint)blobAt[sorted[k].Data]);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 12), (uint)sorted[k].Data.Length);
            }
        }
        foreach (var b in blobs)
        {
            b.CopyTo(file, blobAt[b]);
        }
        return file;
    }
}
