using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Balance;

/// <summary>A catalogue to measure: the shipped one, or items.json and enemies.json in a folder, read and checked by the game's own loader.</summary>
public static class CatalogueDir
{
    /// <exception cref="CatalogueException">a file is missing or broken; the message names the file and the entry</exception>
    public static Catalogue Load(string? dir) =>
        dir is null
            ? Catalogue.Load(HeadlessGame.AssetsDir)
            : new Catalogue(Catalogue.LoadItems(Path.Combine(dir, "items.json"), Path.Combine(dir, "items.json")),
                Catalogue.LoadEnemies(Path.Combine(dir, "enemies.json"), Path.Combine(dir, "enemies.json")));
}
