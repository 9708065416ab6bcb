using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Balance;

/// <summary>A catalogue to measure: the shipped one, or items.json and enemies.json in a folder, read and checked by the game's own parser.</summary>
public static class CatalogueDir
{
    /// <exception cref="CatalogueException">a file is missing or broken; the message names the file and the entry</exception>
    public static Catalogue Load(string? dir)
    {
        if (dir is null)
        {
            return CatalogueFiles.Load(HeadlessGame.AssetsDir);
        }
        string items = Path.Combine(dir, "items.json");
        string enemies = Path.Combine(dir, "enemies.json");
        return new Catalogue(Catalogue.ParseItems(Read(items), items), Catalogue.ParseEnemies(Read(enemies), enemies));
    }

    private static string Read(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogueException($"{path}: cannot be read: {e.Message}", e);
        }
    }
}
