// Compares two folders of screenshots (tools/screenshot-tour.sh, before and after a change), screen by
// screen: the share of pixels that differ by more than THRESHOLD levels (16 unless told) in any channel.
// With a third folder it also writes, for each screen, the old and the new picture side by side at 1:1.
// Exits with 1 when a screen is missing or differs in more than LIMIT percent of its pixels (0.5 unless told).
using System.Globalization;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: ScreenDiff BEFORE_DIR AFTER_DIR [SIDE_BY_SIDE_DIR]   (env THRESHOLD=16 LIMIT=0.5)");
    return 2;
}
int threshold = int.Parse(Environment.GetEnvironmentVariable("THRESHOLD") ?? "16", CultureInfo.InvariantCulture);
double limit = double.Parse(Environment.GetEnvironmentVariable("LIMIT") ?? "0.5", CultureInfo.InvariantCulture);
string? sides = args.Length > 2 ? args[2] : null;
if (sides is not null)
{
    Directory.CreateDirectory(sides);
}
int failed = 0;
double worst = 0;
foreach (string before in Directory.GetFiles(args[0], "*.png").Order(StringComparer.Ordinal))
{
    string name = Path.GetFileName(before);
    string after = Path.Combine(args[1], name);
    if (!File.Exists(after))
    {
        Console.WriteLine($"{name}: missing in {args[1]}");
        failed++;
        continue;
    }
    using var a = Image.Load<Rgb24>(before);
    using var b = Image.Load<Rgb24>(after);
    if (a.Width != b.Width || a.Height != b.Height)
    {
        Console.WriteLine($"{name}: {a.Width}×{a.Height} against {b.Width}×{b.Height}");
        failed++;
        continue;
    }
    long differing = 0;
    for (int y = 0; y < a.Height; y++)
    {
        for (int x = 0; x < a.Width; x++)
        {
            var p = a[x, y];
            var q = b[x, y];
            if (Math.Abs(p.R - q.R) > threshold || Math.Abs(p.G - q.G) > threshold || Math.Abs(p.B - q.B) > threshold)
            {
                differing++;
            }
        }
    }
    double percent = 100.0 * differing / (a.Width * a.Height);
    worst = Math.Max(worst, percent);
    bool bad = percent > limit;
    failed += bad ? 1 : 0;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {percent:0.000}% of pixels differ by more than {threshold}{(bad ? "  TOO MANY" : "")}"));
    if (sides is not null)
    {
        using var both = new Image<Rgb24>(a.Width * 2, a.Height);
        both.Mutate(c => c.DrawImage(a, new Point(0, 0), 1f).DrawImage(b, new Point(a.Width, 0), 1f));
        both.SaveAsPng(Path.Combine(sides, name));
    }
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"worst: {worst:0.000}%; {failed} screen(s) over {limit}%"));
return failed == 0 ? 0 : 1;
