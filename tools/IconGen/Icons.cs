using System.Buffers.Binary;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;

namespace IconGen;

/// <summary>The icon in every size and container a desktop asks for, all from one small pixel picture.</summary>
public static class Icons
{
    /// <summary>The sizes of the freedesktop hicolor theme that desktops look in.</summary>
    public static readonly int[] HicolorSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Windows picks among these for the title bar, the task bar and Explorer's views.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];

    /// <summary>The PNG-carrying icns types and their sides.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    public static int WriteAll(string source, string outDir, string name)
    {
        using var image = Image.Load<Rgba32>(source);
        int n = 0;
        foreach (int size in HicolorSizes)
        {
            string dir = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name + ".png"), Png(image, size));
            n++;
        }
        File.WriteAllBytes(Path.Combine(outDir, name + ".ico"), Ico(image));
        File.WriteAllBytes(Path.Combine(outDir, name + ".icns"), Icns(image));
        return n + 2;
    }

    /// <summary>
    /// Pixel art scaled by whole steps keeps its hard edges; a size between steps is made from the
    /// next larger whole step, averaged down, so no row of pixels is doubled and its neighbour not.
    /// </summary>
    public static Image<Rgba32> Scaled(Image<Rgba32> source, int size)
    {
        int k = Math.Max(1, (size + source.Width - 1) / source.Width);
        var big = source.Clone(c => c.Resize(source.Width * k, source.Height * k, KnownResamplers.NearestNeighbor));
        if (big.Width != size)
        {
            big.Mutate(c => c.Resize(new ResizeOptions { Size = new Size(size, size), Sampler = KnownResamplers.Box, PremultiplyAlpha = true }));
        }
        return big;
    }

    public static byte[] Png(Image<Rgba32> source, int size)
    {
        using var scaled = Scaled(source, size);
        using var ms = new MemoryStream();
        scaled.SaveAsPng(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// An .ico: the small sizes as 32-bit bitmaps (what every reader of the format knows), the
    /// 256 one as PNG, as Windows itself writes them.
    /// </summary>
    public static byte[] Ico(Image<Rgba32> source)
    {
        var images = IcoSizes.Select(s => s >= 256 ? Png(source, s) : Dib(source, s)).ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            int s = IcoSizes[i];
            w.Write((byte)(s >= 256 ? 0 : s));
            w.Write((byte)(s >= 256 ? 0 : s));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var data in images)
        {
            w.Write(data);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A bitmap as an .ico holds it: no file header, twice the height (colour, then the 1-bit mask), rows bottom up.</summary>
    private static byte[] Dib(Image<Rgba32> source, int size)
    {
        using var img = Scaled(source, size);
        int maskStride = ((size + 31) / 32) * 4;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(40);
        w.Write(size);
        w.Write(size * 2);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0);
        w.Write(size * size * 4 + maskStride * size);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        for (int y = size - 1; y >= 0; y--)
        {
            for (int x = 0; x < size; x++)
            {
                var p = img[x, y];
                w.Write(p.B);
                w.Write(p.G);
                w.Write(p.R);
                w.Write(p.A);
            }
        }
        for (int y = size - 1; y >= 0; y--)
        {
            var row = new byte[maskStride];
            for (int x = 0; x < size; x++)
            {
                if (img[x, y].A == 0)
                {
                    row[x / 8] |= (byte)(0x80 >> (x % 8));
                }
            }
            w.Write(row);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>An .icns: the magic and total length, then each entry as type, length (with its 8-byte head) and PNG bytes, all big-endian.</summary>
    public static byte[] Icns(Image<Rgba32> source)
    {
        var entries = IcnsEntries.Select(e => (e.Type, Data: Png(source, e.Size))).ToList();
        int total = 8 + entries.Sum(e => 8 + e.Data.Length);
        var file = new byte[total];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), total);
        int at = 8;
        foreach (var (type, data) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(file, at + 8);
            at += 8 + data.Length;
        }
        return file;
    }
}
