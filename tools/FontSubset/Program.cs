/*
 * Gathers the characters the game can draw, then either checks the committed font against them or
 * cuts a new font. GameText supplies the characters on both paths, so the programs must be built
 * first. With --check the run ends after the comparison and needs neither the source font nor
 * Python. Otherwise subset.py writes the font, which is read back through FontFile before
 * SOURCE.txt is written beside it. The exit code is 0 only when the font has every gathered
 * character.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using FontSubset;

// The game's own font: Noto Sans CJK JP Regular cut down to every character the game can show.
//   dotnet run --project tools/FontSubset [-- --check]
// Builds nothing itself beyond the projects it names (the texts are read out of their Debug builds),
// needs Debian's fonts-noto-cjk and python3-fonttools, and writes assets/Fonts/NotoSansCJKjp-Subset.otf
// with SOURCE.txt beside it. With --check it only says whether the committed font lacks anything.
const string Source = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
const int JapaneseFace = 0; // the collection's faces: JP, KR, SC, TC, HK, then the Mono ones
const string Family = "Wakaremichi Sans JP";
const string PostScriptName = "WakaremichiSansJP-Regular";
const string Output = "assets/Fonts/NotoSansCJKjp-Subset.otf";

bool check = args.Contains("--check");
// Takes the argument after --configuration: "--configuration Release" gives Release, while a
// missing flag, or one with nothing after it, gives Debug.
string configuration = args.SkipWhile(a => a != "--configuration").Skip(1).FirstOrDefault() ?? "Debug";
// The search starts at the tool's own binaries, so the current directory does not matter.
string root = GameText.FindRoot(AppContext.BaseDirectory);
// Sorted by code point, each with the first place it was found; an unbuilt program throws here, in
// either mode.
var chars = GameText.Characters(GameText.All(root, configuration));
string outPath = Path.Combine(root, Output);

if (check)
{
    var have = FontFile.Characters(File.ReadAllBytes(outPath));
    var lacking = chars.Where(c => !have.Contains(c.Key)).ToList();
    foreach (var (c, where) in lacking)
    {
        Console.Error.WriteLine($"U+{c:X4} {char.ConvertFromUtf32(c)} (first in {where}) is not in {Output}");
    }
    Console.WriteLine($"{chars.Count} characters, {lacking.Count} lacking");
    return lacking.Count == 0 ? 0 : 1;
}

if (!File.Exists(Source))
{
    Console.Error.WriteLine($"FontSubset: {Source} is missing: apt-get install fonts-noto-cjk");
    return 1;
}
string python = FindPython();
string work = Directory.CreateTempSubdirectory("fontsubset").FullName;
try
{
    string charsFile = Path.Combine(work, "chars.txt");
    // Written without a byte order mark, so the file holds the gathered characters and nothing
    // else.
    File.WriteAllText(charsFile, string.Concat(chars.Keys.Select(char.ConvertFromUtf32)), new UTF8Encoding(false));
    string version = Debian("fonts-noto-cjk");
    string description = "A subset of Noto Sans CJK JP Regular (" + Source + " face " + JapaneseFace + ", Debian fonts-noto-cjk " + version
        + ") cut down to the characters the game Wakaremichi shows, by its tools/FontSubset. A Modified Version of the original"
        + " under the SIL Open Font License 1.1; see OFL.txt.";
    // The arguments are positional, so their order must stay in step with subset.py. What the
    // script prints becomes the font version in SOURCE.txt, so any other output would land there
    // too.
    string fontVersion = Run(python, Path.Combine(AppContext.BaseDirectory, "subset.py"), Source, JapaneseFace.ToString(System.Globalization.CultureInfo.InvariantCulture),
        charsFile, outPath, Family, PostScriptName, description).Trim();

    byte[] made = File.ReadAllBytes(outPath);
    // The source is a collection, so this makes sure a single face with CFF outlines came out.
    if (FontFile.Kind(made) != FontFile.OpenTypeCff)
    {
        Console.Error.WriteLine($"FontSubset: {Output} is not a single CFF OpenType font");
        return 1;
    }
    var have = FontFile.Characters(made);
    var lacking = chars.Keys.Where(c => !have.Contains(c)).ToList();
    foreach (int c in lacking)
    {
        Console.Error.WriteLine($"FontSubset: U+{c:X4} {char.ConvertFromUtf32(c)} (first in {chars[c]}) is not in the source font either");
    }
    // Hashes the whole collection file, not just the face used.
    string sourceHash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Source)));
    // Written even when characters are lacking; the run then still ends with 1. The line ends are
    // made the same whatever those of this source file.
    File.WriteAllText(Path.Combine(Path.GetDirectoryName(outPath)!, "SOURCE.txt"), $"""
        NotoSansCJKjp-Subset.otf: the game's own font, named "{Family}" ({PostScriptName}).

        Made by tools/FontSubset (dotnet run --project tools/FontSubset) from:
          {Source}, face {JapaneseFace} (Noto Sans CJK JP Regular)
          font version: {fontVersion}
          Debian package: fonts-noto-cjk {version}
          sha256: {sourceHash}
        Upstream: https://github.com/notofonts/noto-cjk (Sans), © 2014-2021 Adobe, with Reserved Font Name 'Source'.

        It keeps the {chars.Count} characters the game can show (its catalogue and settings files, every string
        literal of the game and its two programs, printable ASCII) and nothing else, with the outlines
        as they are. Being modified, it carries a name of its own; the name "Source" is not used.
        Licence: SIL Open Font License 1.1, in OFL.txt beside this file.

        """.Replace("\r\n", "\n", StringComparison.Ordinal));
    Console.WriteLine($"{Output}: {made.Length} bytes, {have.Count} characters mapped ({chars.Count} gathered, {lacking.Count} not in the source)");
    return lacking.Count == 0 ? 0 : 1;
}
finally
{
    // Runs on the early return and on exceptions as well.
    Directory.Delete(work, true);
}

// fontTools lives in the system's Python (Debian's python3-fonttools); a Python of one's own may lack it.
static string FindPython()
{
    // The python3 on the PATH comes first; the system's is tried only if that one cannot start or
    // cannot import fontTools.
    foreach (string candidate in new[] { "python3", "/usr/bin/python3" })
    {
        try
        {
            Run(candidate, "-c", "import fontTools");
            return candidate;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }
    throw new InvalidOperationException("no Python with fontTools: apt-get install python3-fonttools");
}

static string Debian(string package)
{
    try
    {
        return Run("dpkg-query", "-W", "-f=${Version}", package);
    }
    catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
    {
        return "(not from a Debian package)";
    }
}

static string Run(string file, params string[] arguments)
{
    var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (string a in arguments)
    {
        // Each argument is passed whole, so the spaces in the description need no quoting.
        info.ArgumentList.Add(a);
    }
    using var p = Process.Start(info)!;
    // Read alongside stdout: if stderr were left until later, a child filling its pipe would
    // block, and both processes would wait for ever.
    var stderr = p.StandardError.ReadToEndAsync();
    string stdout = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0)
    {
        // FindPython and Debian catch this type to fall back, so changing it would break them.
        throw new InvalidOperationException($"{file} failed ({p.ExitCode}): {stderr.Result}");
    }
    return stdout;
}
