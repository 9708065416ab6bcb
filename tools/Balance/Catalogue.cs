/*
 * Reads items.json and enemies.json into plain objects for the balance tool and stops with an
 * error where the data does not fit them. Load takes a data folder, such as the one FindDataDir
 * finds, and passes both files through Read with the same strict options. Enemy then looks up
 * single entries by name.
 */
using System.Text.Json;

namespace Balance;

/// <summary>
/// Each property matches the camel-case name in the JSON, ItemPower to itemPower, so a field added
/// to the file needs a property here or loading fails.
/// </summary>
internal sealed class ItemEntry
{
    public int Id { get; set; }
    public string Key { get; set; } = "";
    public string KindOfItem { get; set; } = "";
    public string Icon { get; set; } = "";
    public string ItemName { get; set; } = "";
    public int ItemPower { get; set; }
    public int ItemValue { get; set; }
    public string Information { get; set; } = "";
}

internal sealed class EnemyEntry
{
    public string KindOfEnemy { get; set; } = "";
    public string Sprite { get; set; } = "";
    public string EnemyName { get; set; } = "";
    public int Hp { get; set; }
    public int Attack { get; set; }
    public int Defense { get; set; }
    public int Exp { get; set; }
    public int DropGold { get; set; }
    public int[] ActionPattern { get; set; } = [];
}

internal sealed class ItemFile
{
    public List<ItemEntry> Items { get; set; } = [];
}

internal sealed class EnemyFile
{
    public List<EnemyEntry> Enemies { get; set; } = [];
}

/// <summary>The two catalogue files as the game reads them.</summary>
internal sealed class Catalogue
{
    /// <summary>
    /// Only unknown names are refused; a field left out altogether still keeps its initial value.
    /// </summary>
    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        // A misspelt field would silently read as 0, which is exactly the kind of slip a balance pass must catch.
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    public required IReadOnlyList<ItemEntry> Items { get; init; }
    public required IReadOnlyList<EnemyEntry> Enemies { get; init; }

    /// <summary>
    /// The name must match exactly, and the first of several equal names wins.
    /// </summary>
    public EnemyEntry Enemy(string name) =>
        Enemies.FirstOrDefault(e => e.EnemyName == name)
        ?? throw new InvalidOperationException($"enemies.json has no enemy named {name}");

    public static Catalogue Load(string dataDir)
    {
        var items = Read<ItemFile>(Path.Combine(dataDir, "items.json")).Items;
        var enemies = Read<EnemyFile>(Path.Combine(dataDir, "enemies.json")).Enemies;
        return new Catalogue { Items = items, Enemies = enemies };
    }

    static T Read<T>(string path)
    {
        try
        {
            // A file holding just null gives no object and is refused; malformed JSON is reported
            // with the path in front.
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options)
                ?? throw new InvalidDataException($"{path}: empty document");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>Walks up from the working directory to the folder that holds assets/data.</summary>
    public static string FindDataDir()
    {
        // The nearest folder wins: from /a/b it tries /a/b, then /a, then the root, whose Parent
        // is null and ends the loop.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "data");
            if (File.Exists(Path.Combine(candidate, "items.json")))
                return candidate;
        }
        throw new DirectoryNotFoundException("assets/data/items.json not found above the working directory; pass --data");
    }
}
