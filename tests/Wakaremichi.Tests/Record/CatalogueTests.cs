/*
 * Checks that catalogue data loads when whole and is refused with a precise message when damaged.
 * The damage tests share one path: CopyAssets puts a private copy of the shipped files under dir,
 * the test spoils one of them, and CatalogueFiles.Load must throw a CatalogueException whose
 * message starts with that file's name. Breakages supplies edits to a parsed JSON tree, while
 * BadFiles supplies faults of the file itself, such as a folder or a pipe in its place. Other
 * tests load the shipped catalogue, compare the easy and hard variants with the default, and check
 * that a launch stops before its data folder is made.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Wakaremichi.Hosting;
using Wakaremichi.Record;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Record;

public sealed partial class CatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case a folder of its
    /// own and cases cannot see one another's files. The field only names the folder; a test that
    /// needs it creates it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wk-cat-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that only reads the shipped assets never creates the folder, and Directory.Delete
        // would throw on a missing one.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Sorting both name lists makes the comparison independent of order, yet it works both ways:
    /// an enemy that no encounter uses fails it, and so does an encounter naming an enemy that is
    /// not in the list.
    /// </summary>
    [Fact]
    public void The_shipped_catalogue_is_complete()
    {
        var c = CatalogueFiles.Load(HeadlessGame.AssetsDir);
        Assert.Equal(36, c.Items.itemLists.Count);
        // Every enemy of the catalogue is met somewhere.
        Assert.Equal(c.Encounters.EnemyNames.Order(), c.Enemies.enemyLists.Select(e => e.enemyName).Order());
        // Entry 0 is skipped because it is the "null" item that stands for no item, so it needs no
        // description.
        Assert.All(c.Items.itemLists.Skip(1), i => Assert.False(string.IsNullOrWhiteSpace(i.information)));
    }

    // The numbers a difficulty may change; everything else (names, texts, pictures, ids, move lists, layout) is the default's.
    [GeneratedRegex("(\"(?:hp|attack|defense|exp|dropGold|itemPower|itemValue)\": )-?[0-9]+")]
    private static partial Regex TunableNumber();

    /// <summary>
    /// Builds an assets folder in which the difficulty's files take the default's places, then
    /// loads it like any other catalogue. The difficulty therefore has to pass the full validation
    /// by itself, with nothing filled in from the default.
    /// </summary>
    [Theory]
    [InlineData("easy")]
    [InlineData("hard")]
    public void Each_difficulty_is_a_complete_catalogue_that_differs_from_the_default_only_in_its_numbers(string difficulty)
    {
        string assets = Path.Combine(dir, difficulty);
        Directory.CreateDirectory(Path.Combine(assets, "data"));
        foreach (var f in new[] { Catalogue.ItemsFile, Catalogue.EnemiesFile, Catalogue.EncountersFile })
        {
            // The constants hold a path such as data/items.json, while the variant lies in
            // data/easy/items.json. GetFileName drops the leading folder for the source, and the
            // target keeps the whole constant so that Load finds the file where it expects it.
            File.Copy(Path.Combine(HeadlessGame.AssetsDir, "data", difficulty, Path.GetFileName(f)), Path.Combine(assets, f));
        }
        var c = CatalogueFiles.Load(assets);
        var shippedCatalogue = HeadlessGame.ShippedCatalogue();
        Assert.Equal(36, c.Items.itemLists.Count);
        // The names are compared unsorted here, so an enemy must also keep its position in the
        // list.
        Assert.Equal(shippedCatalogue.Enemies.enemyLists.Select(e => e.enemyName), c.Enemies.enemyLists.Select(e => e.enemyName));

        bool differs = false;
        foreach (var f in new[] { Catalogue.ItemsFile, Catalogue.EnemiesFile, Catalogue.EncountersFile })
        {
            string shipped = File.ReadAllText(Path.Combine(HeadlessGame.AssetsDir, f));
            string tuned = File.ReadAllText(Path.Combine(assets, f));
            // Both texts have their tunable numbers masked before they are compared: "hp": 30 and
            // "hp": 45 both become "hp": #, because $1 keeps the key and drops the digits. What
            // remains must match character for character, spacing and line breaks included, so
            // reformatting one variant fails this test too.
            Assert.Equal(TunableNumber().Replace(shipped, "$1#"), TunableNumber().Replace(tuned, "$1#"));
            // The flag gathers over the three files, so one of them may equal the default as long
            // as another differs.
            differs |= shipped != tuned;
        }
        // A copy of the default would be no difficulty at all.
        Assert.True(differs, $"{difficulty}/ holds the default's numbers");
    }

    /// <summary>
    /// Returns the live node inside the tree, not a copy, so an assignment through it changes the
    /// document that the test writes back.
    /// </summary>
    private static JsonNode Enemy(JsonNode n, int i) => n["enemies"]![i]!;

    private static JsonNode Item(JsonNode n, int i) => n["items"]![i]!;

    // Each case names what the message must hold: the entry and the field at fault.
    public static TheoryData<string, Action<JsonNode>, string[]> Breakages => new()
    {
        { Catalogue.EnemiesFile, n => Enemy(n, 0)["actionPattern"]!.AsArray().RemoveAt(0), ["enemy 0 (\"ゴブリン\")", "must hold 12 move codes"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 1)["actionPattern"]![4] = 25, ["enemy 1 (\"スケルトン\")", "actionPattern[4] is 25"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 1)["actionPattern"]![0] = -1, ["enemy 1", "actionPattern[0] is -1"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 1)["actionPattern"]![11] = "10", ["enemy 1", "actionPattern[11] is \"10\""] },
        { Catalogue.EnemiesFile, n => Enemy(n, 1)["actionPattern"]![2] = 1.5, ["enemy 1", "actionPattern[2] is 1.5"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 1)["actionPattern"]![2] = 99999999999, ["enemy 1", "actionPattern[2] is 99999999999"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 1)["actionPattern"] = 5, ["enemy 1", "\"actionPattern\" must be a list"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 2)["hp"] = -1, ["enemy 2 (\"トロール\")", "\"hp\" must be a whole number from 1 to", "not -1"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 2)["hp"] = 0, ["enemy 2", "\"hp\"", "not 0"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 2)["hp"] = 99999999999, ["enemy 2", "\"hp\"", "not 99999999999"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 2)["hp"] = 2147483648L, ["enemy 2", "\"hp\"", "not 2147483648"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 2)["hp"] = Catalogue.MaxHp + 1, ["enemy 2", "\"hp\""] },
        { Catalogue.EnemiesFile, n => Enemy(n, 2)["hp"] = 30.5, ["enemy 2", "\"hp\"", "not 30.5"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 2)["hp"] = "30", ["enemy 2", "\"hp\"", "not \"30\""] },
        { Catalogue.EnemiesFile, n => Enemy(n, 2)["hp"] = null, ["enemy 2", "\"hp\"", "not null"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 2).AsObject().Remove("hp"), ["enemy 2", "\"hp\" is missing"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 3)["attack"] = -1, ["enemy 3", "\"attack\"", "not -1"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 3)["attack"] = int.MaxValue, ["enemy 3", "\"attack\""] },
        { Catalogue.EnemiesFile, n => Enemy(n, 3)["defense"] = -5, ["enemy 3", "\"defense\"", "not -5"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 4)["exp"] = -1, ["enemy 4 (\"オーガ\")", "\"exp\"", "not -1"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 4)["exp"] = 10000000000, ["enemy 4", "\"exp\""] },
        { Catalogue.EnemiesFile, n => Enemy(n, 4)["dropGold"] = -1, ["enemy 4", "\"dropGold\"", "not -1"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 4)["dropGold"] = int.MaxValue, ["enemy 4", "\"dropGold\"", "not 2147483647"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 2)["kindOfEnemy"] = "Robot", ["enemy 2", "kindOfEnemy \"Robot\""] },
        { Catalogue.EnemiesFile, n => Enemy(n, 2)["kindOfEnemy"] = "1", ["enemy 2", "kindOfEnemy \"1\""] },
        { Catalogue.EnemiesFile, n => Enemy(n, 2)["sprite"] = 3, ["enemy 2", "\"sprite\" must be a string"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 5)["enemyName"] = " ", ["enemy 5", "\"enemyName\" is empty"] },
        { Catalogue.EnemiesFile, n => n["enemies"]!.AsArray().Add(Enemy(n, 0).DeepClone()), ["(\"ゴブリン\")", "listed twice"] },
        { Catalogue.EnemiesFile, n => Enemy(n, 6)["speed"] = 3, ["enemy 6", "\"speed\" is not a field"] },
        { Catalogue.EnemiesFile, n => { var e = Enemy(n, 6).AsObject(); e["dropgold"] = e["dropGold"]!.DeepClone(); e.Remove("dropGold"); }, ["enemy 6", "\"dropgold\" is not a field"] },
        { Catalogue.EnemiesFile, n => n["enemies"]![7] = 5, ["enemy 7", "must be an object"] },
        { Catalogue.EnemiesFile, n => n["enemies"] = "none", ["a list \"enemies\""] },
        { Catalogue.ItemsFile, n => Item(n, 5)["itemPower"] = 0, ["item 5 (\"Rapier\")", "\"itemPower\" 0 must be greater than item 4's"] },
        { Catalogue.ItemsFile, n => Item(n, 1)["itemPower"] = -1, ["item 1 (\"Knife\")", "\"itemPower\"", "not -1"] },
        { Catalogue.ItemsFile, n => Item(n, 16)["itemPower"] = int.MaxValue, ["item 16 (\"Excalibur\")", "\"itemPower\""] },
        { Catalogue.ItemsFile, n => Item(n, 16)["itemPower"] = 99999999999, ["item 16", "\"itemPower\"", "not 99999999999"] },
        { Catalogue.ItemsFile, n => Item(n, 0)["itemPower"] = 500, ["item 0 (\"null\")", "must lie below"] },
        { Catalogue.ItemsFile, n => Item(n, 0)["itemPower"] = -Catalogue.MaxPower - 1, ["item 0 (\"null\")", "\"itemPower\""] },
        { Catalogue.ItemsFile, n => Item(n, 9)["itemValue"] = -1, ["item 9 (\"Seiryutou\")", "\"itemValue\"", "not -1"] },
        { Catalogue.ItemsFile, n => Item(n, 9)["itemValue"] = 99999999999, ["item 9", "\"itemValue\"", "not 99999999999"] },
        { Catalogue.ItemsFile, n => Item(n, 35)["itemValue"] = Catalogue.MaxPrice + 1, ["item 35 (\"Potion\")", "\"itemValue\""] },
        { Catalogue.ItemsFile, n => Item(n, 33)["itemName"] = "炎の指輪", ["item 33", "ほのおの指輪"] },
        { Catalogue.ItemsFile, n => Item(n, 12)["itemName"] = "", ["item 12", "\"itemName\" is empty"] },
        { Catalogue.ItemsFile, n => Item(n, 18)["kindOfItem"] = "Weapon", ["item 18", "kindOfItem must be Armour"] },
        { Catalogue.ItemsFile, n => n["items"]!.AsArray().RemoveAt(35), ["36 items", "it holds 35"] },
        { Catalogue.ItemsFile, n => Item(n, 7)["key"] = "Scimitar", ["item 7", "\"Scimiter\""] },
        { Catalogue.ItemsFile, n => Item(n, 6)["id"] = 7, ["item 6", "its id is 7"] },
        { Catalogue.ItemsFile, n => Item(n, 6)["id"] = 4294967296, ["item 6", "\"id\""] },
        { Catalogue.ItemsFile, n => Item(n, 20).AsObject().Remove("information"), ["item 20 (\"Ringmail\")", "\"information\" is missing"] },
    };

    /// <summary>
    /// Runs one edit from Breakages against an otherwise intact copy, so the message can only come
    /// from that edit. The number cases sit around the edges: hp 0 is just under the minimum of 1,
    /// 2147483648 is one more than an int can hold, and 30.5 and "30" have the wrong form. They
    /// must end in the same kind of message and not in an overflow or cast error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_entry_is_rejected_with_a_message_naming_the_file_the_entry_and_the_field(string file, Action<JsonNode> breakIt, string[] expected)
    {
        string assets = CopyAssets();
        string path = Path.Combine(assets, file);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        breakIt(node);
        File.WriteAllText(path, node.ToJsonString());
        // Assert.Throws wants exactly this type, so a JsonException or OverflowException escaping
        // from the loader fails the case.
        var e = Assert.Throws<CatalogueException>(() => CatalogueFiles.Load(assets));
        Assert.StartsWith(file + ": ", e.Message, StringComparison.Ordinal);
        Assert.All(expected, x => Assert.Contains(x, e.Message, StringComparison.Ordinal));
        // Lines of a .NET stack trace begin with this text; the message is meant for a person
        // editing the file and must not carry a trace.
        Assert.DoesNotContain("   at ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value picks a branch of the switch in the test below, the second is text the
    /// message must contain. "missing" has no branch, since deleting the file already brings about
    /// that state.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "folder", "is a folder, not a file" },
        { "fifo", "is a pipe (FIFO), not a file" },
        { "empty", "is empty" },
        { "missing", "does not exist" },
        { "dangling link", "which does not exist" },
        { "not utf-8", "is not UTF-8 text" },
        { "doubled field", "enemy 0 (\"ゴブリン\"): \"hp\" is given twice" },
    };

    /// <summary>
    /// Load runs on a pool thread through Task.Run, because a read stuck inside the test's own
    /// thread would leave nothing to notice the ten seconds passing. WaitAsync only stops waiting;
    /// it does not cancel the read.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_catalogue_file_that_is_not_a_readable_text_file_is_named_and_never_blocks(string what, string expected)
    {
        string assets = CopyAssets();
        string path = Path.Combine(assets, Catalogue.EnemiesFile);
        // The text is read before the file goes, as two of the cases rebuild a spoiled file from
        // it. The deletion then frees the name for a folder, pipe or link.
        string text = File.ReadAllText(path);
        File.Delete(path);
        switch (what)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                // On other systems the pipe case ends here and counts as passed without checking
                // anything.
                if (!OperatingSystem.IsLinux())
                {
                    return;
                }
                MakeFifo(path);
                break;
            case "empty":
                File.WriteAllText(path, "");
                break;
            case "dangling link":
                // The target is never created. A symbolic link may point at nothing, so making it
                // succeeds and only following it fails.
                File.CreateSymbolicLink(path, Path.Combine(dir, "gone.json"));
                break;
            case "not utf-8":
                // The bytes 0xff and 0xfe cannot occur in UTF-8. They go in after 200 characters
                // because at the very start they would form a UTF-16 byte order mark, which is a
                // different case.
                File.WriteAllBytes(path, [.. System.Text.Encoding.UTF8.GetBytes(text[..200]), 0xff, 0xfe, .. System.Text.Encoding.UTF8.GetBytes(text[200..])]);
                break;
            case "doubled field":
                string hp = CatalogueText.FirstField(text, "hp");
                // The field found must end with its comma for the result to stay valid JSON: "hp":
                // 30, becomes "hp": 30, "hp": 0,. Replace also doubles the field of any later
                // enemy with the same text, but the message has to name enemy 0, the first one.
                File.WriteAllText(path, text.Replace(hp, hp + " \"hp\": 0,", StringComparison.Ordinal));
                break;
        }
        // A pipe with no writer would hold a plain read for ever: that shows as a TimeoutException.
        var e = await Assert.ThrowsAsync<CatalogueException>(() => Task.Run(() => CatalogueFiles.Load(assets)).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.StartsWith(Catalogue.EnemiesFile + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_json_names_its_line()
    {
        string assets = CopyAssets();
        // The stray comma after the brace stands on the third line. System.Text.Json counts lines
        // from zero, so the message must hold that number plus one.
        File.WriteAllText(Path.Combine(assets, Catalogue.ItemsFile), "{\n  \"items\": [\n  {,\n]}");
        var e = Assert.Throws<CatalogueException>(() => CatalogueFiles.Load(assets));
        Assert.Contains("data/items.json: not valid JSON at line 3", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Shows the two layers apart: Catalogue.Parse takes three texts and touches no files, while
    /// CatalogueFiles.Load does the reading and so is the one to report a missing file.
    /// </summary>
    [Fact]
    public void The_game_parses_the_text_and_the_host_names_a_file_it_cannot_read()
    {
        string assets = CopyAssets();
        var c = Catalogue.Parse(File.ReadAllText(Path.Combine(assets, Catalogue.ItemsFile)), File.ReadAllText(Path.Combine(assets, Catalogue.EnemiesFile)),
            File.ReadAllText(Path.Combine(assets, Catalogue.EncountersFile)));
        Assert.Equal("ナイフ", c.Items.itemLists[1].itemName);
        File.Delete(Path.Combine(assets, Catalogue.EnemiesFile));
        var e = Assert.Throws<CatalogueException>(() => CatalogueFiles.Load(assets));
        Assert.StartsWith("data/enemies.json: does not exist", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_catalogue_stops_the_launch_before_anything_is_written()
    {
        string assets = CopyAssets();
        // This is valid JSON of the right shape but without enemies, so it is the catalogue's own
        // rules that stop the launch.
        File.WriteAllText(Path.Combine(assets, Catalogue.EnemiesFile), "{\"enemies\": []}");
        string data = Path.Combine(dir, "data");
        var e = Assert.Throws<LaunchException>(() => Launcher.Prepare(new LaunchOptions { DataDir = data, AssetsDir = assets }));
        Assert.Contains("data/enemies.json", e.Message, StringComparison.Ordinal);
        // The data folder did not exist beforehand, so its absence now proves that Prepare checked
        // the catalogue before creating it. It is a sibling of the assets copy, not the data
        // folder inside it.
        Assert.False(Directory.Exists(data));
    }

    /// <summary>
    /// .NET has no call of its own for making a named pipe file, so the system's mkfifo does it.
    /// The wait matters twice: the pipe must exist before the load begins, and ExitCode can only be
    /// read once the process has ended.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Copies the files a test may spoil, leaving the shipped ones untouched. Call it once per
    /// test: File.Copy without an overwrite flag throws when the target is already there.
    /// </summary>
    internal string CopyAssets()
    {
        string target = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(target, "data"));
        foreach (var f in new[] { Catalogue.ItemsFile, Catalogue.EnemiesFile, Catalogue.EncountersFile, "settings.json" })
        {
            File.Copy(Path.Combine(HeadlessGame.AssetsDir, f), Path.Combine(target, f));
        }
        return target;
    }
}
