using System.Text.Json.Nodes;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Wakaremichi.Tests.Record;

public sealed class CatalogueTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wk-cat-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_catalogue_is_complete()
    {
        var c = CatalogueFiles.Load(HeadlessGame.AssetsDir);
        Assert.Equal(36, c.Items.itemLists.Count);
        Assert.Equal(Catalogue.RequiredEnemyNames.Order(), c.Enemies.enemyLists.Select(e => e.enemyName).Order());
        Assert.All(c.Items.itemLists.Skip(1), i => Assert.False(string.IsNullOrWhiteSpace(i.information)));
    }

    public static TheoryData<string, Action<JsonNode>, string> Breakages => new()
    {
        { Catalogue.EnemiesFile, n => n["enemies"]!.AsArray().RemoveAt(3), "is missing" },
        { Catalogue.EnemiesFile, n => n["enemies"]![0]!["actionPattern"]!.AsArray().RemoveAt(0), "must hold 12 move codes" },
        { Catalogue.EnemiesFile, n => n["enemies"]![1]!["actionPattern"]![4] = 25, "actionPattern[4] is 25" },
        { Catalogue.EnemiesFile, n => n["enemies"]![2]!["hp"] = -1, "\"hp\" must not be negative" },
        { Catalogue.EnemiesFile, n => n["enemies"]![2]!["kindOfEnemy"] = "Robot", "kindOfEnemy \"Robot\"" },
        { Catalogue.EnemiesFile, n => n["enemies"]!.AsArray().Add(n["enemies"]![0]!.DeepClone()), "listed twice" },
        { Catalogue.ItemsFile, n => n["items"]![5]!["itemPower"] = 0, "item 5 (\"Rapier\")" },
        { Catalogue.ItemsFile, n => n["items"]![33]!["itemName"] = "炎の指輪", "ほのおの指輪" },
        { Catalogue.ItemsFile, n => n["items"]![0]!["itemPower"] = 500, "item 0" },
        { Catalogue.ItemsFile, n => n["items"]![18]!["kindOfItem"] = "Weapon", "kindOfItem must be Armour" },
        { Catalogue.ItemsFile, n => n["items"]!.AsArray().RemoveAt(35), "36 items" },
        { Catalogue.ItemsFile, n => n["items"]![7]!["key"] = "Scimitar", "\"Scimiter\"" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_file_is_rejected_with_a_message_naming_the_file_and_the_entry(string file, Action<JsonNode> breakIt, string expected)
    {
        string assets = CopyAssets();
        string path = Path.Combine(assets, file);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        breakIt(node);
        File.WriteAllText(path, node.ToJsonString());
        var e = Assert.Throws<CatalogueException>(() => CatalogueFiles.Load(assets));
        Assert.Contains(file, e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_json_names_its_line()
    {
        string assets = CopyAssets();
        File.WriteAllText(Path.Combine(assets, Catalogue.ItemsFile), "{\n  \"items\": [\n  {,\n]}");
        var e = Assert.Throws<CatalogueException>(() => CatalogueFiles.Load(assets));
        Assert.Contains("data/items.json: not valid JSON at line 3", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_parses_the_text_and_the_host_names_a_file_it_cannot_read()
    {
        string assets = CopyAssets();
        var c = Catalogue.Parse(File.ReadAllText(Path.Combine(assets, Catalogue.ItemsFile)), File.ReadAllText(Path.Combine(assets, Catalogue.EnemiesFile)));
        Assert.Equal("ナイフ", c.Items.itemLists[1].itemName);
        File.Delete(Path.Combine(assets, Catalogue.EnemiesFile));
        var e = Assert.Throws<CatalogueException>(() => CatalogueFiles.Load(assets));
        Assert.StartsWith("data/enemies.json: cannot be read: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_catalogue_stops_the_launch_before_anything_is_written()
    {
        string assets = CopyAssets();
        File.WriteAllText(Path.Combine(assets, Catalogue.EnemiesFile), "{\"enemies\": []}");
        string data = Path.Combine(dir, "data");
        var e = Assert.Throws<LaunchException>(() => Launcher.Prepare(new LaunchOptions { DataDir = data, AssetsDir = assets }));
        Assert.Contains("data/enemies.json", e.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data));
    }

    private string CopyAssets()
    {
        string target = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(target, "data"));
        foreach (var f in new[] { Catalogue.ItemsFile, Catalogue.EnemiesFile, "settings.json" })
        {
            File.Copy(Path.Combine(HeadlessGame.AssetsDir, f), Path.Combine(target, f));
        }
        return target;
    }
}
