using System.Globalization;
using Wakaremichi.Record;

namespace Wakaremichi.Hosting;

/// <summary>Reads the files of a catalogue folder for the game to parse.</summary>
public static class CatalogueFiles
{
    /// <summary>The shipped catalogue: the folder data under an assets folder.</summary>
    public static Catalogue Load(string assetsDir) =>
        LoadFolder(Path.Combine(assetsDir, Catalogue.DefaultFolder), Catalogue.DefaultFolder);

    /// <summary>
    /// The catalogue of every difficulty: data/easy, data and data/hard, each checked by the same loader,
    /// ふつう first; a fault in any of them is reported with its folder (data/easy/enemies.json: …).
    /// </summary>
    public static Catalogues LoadAll(string assetsDir)
    {
        Catalogue Folder(int d) => LoadFolder(Path.Combine(assetsDir, Difficulty.Folders[d]), Difficulty.Folders[d]);
        var normal = Folder(Difficulty.Normal);
        var easy = Folder(Difficulty.Easy);
        var hard = Folder(Difficulty.Hard);
        return new Catalogues(easy, normal, hard);
    }

    /// <summary>
    /// Any catalogue folder, its files named in messages as <paramref name="shown"/>/items.json and so on.
    /// Each file is read only when the one before has passed, so the first fault is the one reported.
    /// </summary>
    public static Catalogue LoadFolder(string dir, string shown) =>
        Catalogue.Parse(name => Read(Path.Combine(dir, name), shown + "/" + name), shown);

    // A folder, a pipe or bytes that are not UTF-8 where a catalogue should be are named, never waited on;
    // so is a string that escapes half of a UTF-16 pair, which no entry could show.
    private static string Read(string path, string shownName)
    {
        string text;
        try
        {
            text = TextFile.Read(path, Catalogue.MaxFileBytes);
        }
        catch (GuardedFileException e)
        {
            throw new CatalogueException($"{shownName}: {e.Problem}", e);
        }
        if (GuardedFile.LoneSurrogateLine(text) is { } line)
        {
            throw new CatalogueException(string.Create(CultureInfo.InvariantCulture,
                $"{shownName}: line {line}: a string holds {GuardedFile.LoneSurrogate}"));
        }
        return text;
    }
}
