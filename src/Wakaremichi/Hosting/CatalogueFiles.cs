using Wakaremichi.Record;

namespace Wakaremichi.Hosting;

/// <summary>Reads the files of a catalogue folder for the game to parse.</summary>
public static class CatalogueFiles
{
    /// <summary>The shipped catalogue: the folder data under an assets folder.</summary>
    public static Catalogue Load(string assetsDir) =>
        LoadFolder(Path.Combine(assetsDir, Catalogue.DefaultFolder), Catalogue.DefaultFolder);

    /// <summary>
    /// Any catalogue folder, its files named in messages as <paramref name="shown"/>/items.json and so on.
    /// Each file is read only when the one before has passed, so the first fault is the one reported.
    /// </summary>
    public static Catalogue LoadFolder(string dir, string shown) =>
        Catalogue.Parse(name => Read(Path.Combine(dir, name), shown + "/" + name), shown);

    // A folder, a pipe or bytes that are not UTF-8 where a catalogue should be are named, never waited on.
    private static string Read(string path, string shownName)
    {
        try
        {
            return TextFile.Read(path, Catalogue.MaxFileBytes);
        }
        catch (IOException e)
        {
            throw new CatalogueException($"{shownName}: {e.Message}", e);
        }
    }
}
