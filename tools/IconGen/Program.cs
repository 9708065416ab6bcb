using IconGen;

// Usage: IconGen SOURCE.png OUTDIR
// From the game's window icon (made by SpriteGen from assets/Sprites/src/UI/icon.txt) writes what the
// packages need: OUTDIR/hicolor/NxN/apps/wakaremichi.png for the Linux desktop, OUTDIR/wakaremichi.ico
// for the Windows program and OUTDIR/wakaremichi.icns for the macOS bundle.
if (args.Length != 2)
{
    Console.Error.WriteLine("Usage: IconGen SOURCE.png OUTDIR");
    return 64;
}
try
{
    var written = Icons.WriteAll(args[0], args[1], "wakaremichi");
    Console.WriteLine($"{written} icon files written under {args[1]}");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or SixLabors.ImageSharp.UnknownImageFormatException or SixLabors.ImageSharp.InvalidImageContentException)
{
    Console.Error.WriteLine($"{args[0]}: {e.Message}");
    return 2;
}
