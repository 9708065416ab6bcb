using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Balance;

/// <summary>A catalogue to measure: the shipped one, or a folder holding the same files (items.json, enemies.json, encounters.json), read and checked by the game's own loader.</summary>
public static class CatalogueDir
{
    /// <exception cref="CatalogueException">a file is missing or broken; the message names the file and the entry</exception>
    public static Catalogue Load(string? dir) =>
        dir is null ? CatalogueFiles.Load(HeadlessGame.AssetsDir) : CatalogueFiles.LoadFolder(dir, dir.TrimEnd('/'));
}
