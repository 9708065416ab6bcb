/*
 * Brings the PNGs in step with their text sources, or with --check only reports those that are
 * behind. Arguments are checked first, then the repository root is looked up from the current
 * directory, and then the sources are loaded so that faults are printed before either mode starts.
 */
using SpriteGen;

// Usage: SpriteGen            regenerate every PNG under assets/Sprites from assets/Sprites/src
//        SpriteGen --check    exit 1 and list pictures whose PNG is missing or out of date
// A broken source exits 2 and nothing is written.
bool check = false;
foreach (string a in args)
{
    if (a == "--check")
    {
        check = true;
    }
    else
    {
        Console.Error.WriteLine($"unknown argument '{a}'. Usage: SpriteGen [--check]");
        // Kept apart from 1 (stale pictures) and 2 (broken source or no repository root), so a
        // calling script can tell them apart.
        return 64;
    }
}

string root;
try
{
    root = Generator.FindRepoRoot(Directory.GetCurrentDirectory());
}
catch (DirectoryNotFoundException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// FindStale and GenerateAll load the sources again; this pass supplies the full fault list and the
// picture count.
var (pictures, errors) = Generator.LoadAll(root);
if (errors.Count > 0)
{
    foreach (SpriteSourceException e in errors)
    {
        Console.Error.WriteLine($"{Generator.SourceDir}/{e.Message}");
    }
    Console.Error.WriteLine($"{errors.Count} broken source(s); nothing written.");
    return 2;
}

if (check)
{
    IReadOnlyList<string> stale = Generator.FindStale(root);
    foreach (string s in stale)
    {
        Console.WriteLine($"stale: {Generator.SourceDir}/{s} -> {Generator.OutputDir}/{Path.ChangeExtension(s, ".png")}");
    }
    Console.WriteLine(stale.Count == 0 ? $"{pictures.Count} picture(s) up to date." : $"{stale.Count} of {pictures.Count} picture(s) out of date; run: dotnet run --project tools/SpriteGen");
    return stale.Count == 0 ? 0 : 1;
}

IReadOnlyList<string> written = Generator.GenerateAll(root);
foreach (string s in written)
{
    Console.WriteLine($"wrote {Generator.OutputDir}/{Path.ChangeExtension(s, ".png")}");
}
Console.WriteLine($"{pictures.Count} picture(s), {written.Count} written.");
return 0;
