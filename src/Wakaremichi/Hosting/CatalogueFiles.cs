using Wakaremichi.Record;

namespace Wakaremichi.Hosting;

/// <summary>Reads the catalogue files of an assets folder for the game to parse.</summary>
public static class CatalogueFiles
{
    public static Catalogue Load(string assetsDir) =>
        // Read and parse in this order, so the items are reported first whatever is wrong with both.
        new(Catalogue.ParseItems(Read(assetsDir, Catalogue.ItemsFile), Catalogue.ItemsFile),
            Catalogue.ParseEnemies(Read(assetsDir, Catalogue.EnemiesFile), Catalogue.EnemiesFile));

    // A folder, a pipe or bytes that are not UTF-8 where a catalogue should be are named, never waited on.
    private static string Read(string assetsDir, string file)
    {
        try
        {
            return TextFile.Read(Path.Combine(assetsDir, file), Catalogue.MaxFileBytes);
        }
        catch (IOException e)
        {
            throw new CatalogueException($"{file}: {e.Message}", e);
        }
    }
}
