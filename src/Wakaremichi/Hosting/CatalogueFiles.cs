using Wakaremichi.Record;

namespace Wakaremichi.Hosting;

/// <summary>Reads the catalogue files of an assets folder for the game to parse.</summary>
public static class CatalogueFiles
{
    public static Catalogue Load(string assetsDir) =>
        // Read and parse in this order, so the items are reported first whatever is wrong with both.
        new(Catalogue.ParseItems(Read(assetsDir, Catalogue.ItemsFile), Catalogue.ItemsFile),
            Catalogue.ParseEnemies(Read(assetsDir, Catalogue.EnemiesFile), Catalogue.EnemiesFile));

    private static string Read(string assetsDir, string file)
    {
        try
        {
            return File.ReadAllText(Path.Combine(assetsDir, file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogueException($"{file}: cannot be read: {e.Message}", e);
        }
    }
}
