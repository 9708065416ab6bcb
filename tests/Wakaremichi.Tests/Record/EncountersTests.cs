/*
 * Checks the encounters file, which says who is met at which depth, from loading to play. Most
 * tests copy the shipped assets into a temporary folder with CopyAssets, spoil one thing there and
 * expect the load or the launch to refuse it with a message that leads to the entry. The others
 * compare the shipped file with a table of the expected rules at each depth, and play a game on an
 * edited file to see that it follows the data. Row, Mimic and Boss pick the entry to edit out of
 * the parsed JSON.
 */
using System.Text.Json.Nodes;
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Hosting;
using Wakaremichi.Record;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Record;

public sealed class EncountersTests : IDisposable
{
    /// <summary>
    /// Only a name at first: CopyAssets creates the folder, so Dispose must allow for tests that
    /// never did. The test runner makes a new instance for each case, so every case gets a folder
    /// of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wk-enc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Returns the live node of the tree, so assigning to its fields changes the document that is
    /// written back afterwards.
    /// </summary>
    private static JsonNode Row(JsonNode n, int i) => n["encounters"]![i]!;

    private static JsonNode Mimic(JsonNode n, int i) => n["mimics"]![i]!;

    private static JsonNode Boss(JsonNode n, int i) => n["bosses"]![i]!;

    // Entries 0-10 of the shipped file are the humanoids from the entrance down, 11-22 the amorphous things,
    // 23-32 the creatures, 33-44 the monsters. Each case names what the message must hold.
    public static TheoryData<string, Action<JsonNode>, string[]> Breakages => new()
    {
        { "unknown name", n => Row(n, 3)["enemyName"] = "がいこつ戦土", ["encounter 3 (\"がいこつ戦土\")", "\"enemyName\" \"がいこつ戦土\" is not an enemy of data/enemies.json"] },
        { "unknown mimic", n => Mimic(n, 1)["enemyName"] = "ミミックLv9", ["mimic 1 (\"ミミックLv9\")", "is not an enemy of data/enemies.json"] },
        { "unknown boss", n => Boss(n, 4)["enemyName"] = "ドラゴソ", ["boss 4 (\"ドラゴソ\")", "\"enemyName\" \"ドラゴソ\" is not an enemy"] },
        { "gap", n => Row(n, 1)["from"] = 105, ["encounter 1 (\"スケルトン\")", "\"from\" 105 leaves depths 101 to 104 without a Human enemy"] },
        { "gap at the entrance", n => Row(n, 23)["from"] = 2, ["encounter 23 (\"コウモリ\")", "\"from\" 2 leaves depths 1 to 1 without a Creature enemy"] },
        { "gap at the bottom", n => Row(n, 44)["to"] = 990, ["encounter 44 (\"ミノタウロス\")", "\"to\" 990 leaves depths 991 to 1000 without a Monster enemy"] },
        { "mimic gap", n => Mimic(n, 2)["from"] = 650, ["mimic 2 (\"ミミックLv3\")", "leaves depths 601 to 649 without a mimic"] },
        { "overlap", n => Row(n, 2)["from"] = 150, ["encounter 2 (\"トロール\")", "\"from\" 150 overlaps encounter 1 (\"スケルトン\"), which reaches 200"] },
        { "doubled row", n => n["encounters"]!.AsArray().Add(Row(n, 12).DeepClone()), ["encounter 45 (\"ガスクラウド\")", "overlaps encounter 12 (\"ガスクラウド\")"] },
        { "mimic overlap", n => Mimic(n, 0)["to"] = 350, ["mimic 1 (\"ミミックLv2\")", "\"from\" 301 overlaps mimic 0 (\"ミミック\"), which reaches 350"] },
        { "to less than from", n => Row(n, 14)["to"] = 300, ["encounter 14 (\"ブロブ\")", "\"to\" 300 is less than \"from\" 371"] },
        { "bad kind", n => Row(n, 4)["kind"] = "Robot", ["encounter 4 (\"オーガ\")", "kind \"Robot\" is not one of Human, Amorphous, Creature, Monster"] },
        { "kind as a number", n => Row(n, 4)["kind"] = "0", ["encounter 4", "kind \"0\""] },
        { "row under another kind", n => Row(n, 4)["kind"] = "Monster", ["encounter 5 (\"ドラコニアン\")", "leaves depths 421 to 490 without a Human enemy"] },
        { "a kind with no rows", n => { var a = n["encounters"]!.AsArray(); for (int i = 32; i >= 23; i--) { a.RemoveAt(i); } }, ["\"encounters\" of kind Creature: none listed"] },
        { "from out of range", n => Row(n, 0)["from"] = 0, ["encounter 0 (\"ゴブリン\")", "\"from\" must be a whole number from 1 to 1000, not 0"] },
        { "to out of range", n => Row(n, 10)["to"] = 1001, ["encounter 10 (\"デーモンロード\")", "\"to\" must be a whole number from 1 to 1000, not 1001"] },
        { "depth not a number", n => Row(n, 6)["to"] = "660", ["encounter 6", "\"to\"", "not \"660\""] },
        { "depth past 32 bits", n => Row(n, 6)["to"] = 99999999999, ["encounter 6", "\"to\"", "not 99999999999"] },
        { "mimic chests out of range", n => n["mimicChests"]!["to"] = 1200, ["\"mimicChests\": \"to\" must be a whole number from 1 to 1000, not 1200"] },
        { "mimic chests upside down", n => n["mimicChests"]!["from"] = 950, ["\"mimicChests\": \"to\" 900 is less than \"from\" 950"] },
        { "missing field", n => Row(n, 7).AsObject().Remove("to"), ["encounter 7 (\"サイクロプス\")", "\"to\" is missing"] },
        { "unknown field", n => Row(n, 7)["depth"] = 3, ["encounter 7", "\"depth\" is not a field of this file"] },
        { "missing list", n => n.AsObject().Remove("mimics"), ["\"mimics\" is missing"] },
        { "list not a list", n => n["bosses"] = "none", ["a list \"bosses\""] },
        { "entry not an object", n => n["mimics"]![0] = 5, ["mimic 0", "must be an object"] },
        { "a boss too few", n => n["bosses"]!.AsArray().RemoveAt(2), ["\"bosses\" must hold the 4 mid-bosses", "it holds 4"] },
        { "bosses out of order", n => Boss(n, 2)["depth"] = 300, ["boss 2 (\"リザードロード\")", "\"depth\" 300 must be deeper than boss 1's 400"] },
        { "final boss above the bottom", n => Boss(n, 4)["depth"] = 900, ["boss 4 (\"ドラゴン\")", "\"depth\" is 900; the final boss"] },
        { "boss out of range", n => Boss(n, 0)["depth"] = 0, ["boss 0 (\"マミー\")", "\"depth\" must be a whole number from 1 to 1000, not 0"] },
    };

    /// <summary>
    /// Each case edits a fresh copy of the shipped file. The edits count on its present rows and
    /// bounds, so changing the shipped data may mean changing the expected messages too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_encounters_file_is_refused_naming_the_file_the_entry_and_the_field(string what, Action<JsonNode> breakIt, string[] expected)
    {
        string assets = CopyAssets();
        string path = Path.Combine(assets, Catalogue.EncountersFile);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        breakIt(node);
        File.WriteAllText(path, node.ToJsonString());
        var e = Assert.Throws<CatalogueException>(() => CatalogueFiles.Load(assets));
        // The message must open with the file's name, so that a player who sees only this line
        // knows which file to mend.
        Assert.StartsWith(Catalogue.EncountersFile + ": ", e.Message, StringComparison.Ordinal);
        Assert.All(expected, x => Assert.Contains(x, e.Message, StringComparison.Ordinal));
        // The start of a stack trace line; the message is meant for whoever edits the data and
        // must not carry one.
        Assert.DoesNotContain("   at ", e.Message, StringComparison.Ordinal);
        _ = what; // names the case in the test list
    }

    [Fact]
    public void An_enemy_named_here_but_gone_from_the_enemies_file_is_reported_here()
    {
        string assets = CopyAssets();
        string path = Path.Combine(assets, Catalogue.EnemiesFile);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        // Takes がいこつ戦士 out of the enemies file while the encounters file stays as shipped. The
        // fault is then reported against the entry that uses the name, not against the file that
        // lost it.
        node["enemies"]!.AsArray().RemoveAt(3);
        File.WriteAllText(path, node.ToJsonString());
        var e = Assert.Throws<CatalogueException>(() => CatalogueFiles.Load(assets));
        Assert.Equal("data/encounters.json: encounter 3 (\"がいこつ戦士\"): \"enemyName\" \"がいこつ戦士\" is not an enemy of data/enemies.json", e.Message);
    }

    [Fact]
    public void A_broken_encounters_file_stops_the_launch_with_exit_code_1_before_anything_is_written()
    {
        string assets = CopyAssets();
        string path = Path.Combine(assets, Catalogue.EncountersFile);
        // The quotes are part of the search, so only the whole name オーガ is changed and not a
        // longer name containing it.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"オーガ\"", "\"オーカ\"", StringComparison.Ordinal));
        string data = Path.Combine(dir, "data");
        var e = Assert.Throws<LaunchException>(() => Launcher.Prepare(new LaunchOptions { DataDir = data, AssetsDir = assets }));
        Assert.Equal(ExitCodes.BadData, e.ExitCode);
        Assert.Contains("data/encounters.json: encounter 4 (\"オーカ\"): \"enemyName\" \"オーカ\" is not an enemy of data/enemies.json", e.Message, StringComparison.Ordinal);
        // The data folder did not exist before the call, so its absence shows that the assets are
        // checked before anything is created for the player.
        Assert.False(Directory.Exists(data));
    }

    // Who was met where before the rules became data: "the first row whose bound the depth exceeds, else the last".
    private static readonly (int Deeper, string Name)[][] Before =
    [
        [(940, "デーモンロード"), (850, "デュラハン"), (760, "リッチ"), (660, "サイクロプス"), (560, "ジャイアント"), (490, "ドラコニアン"),
         (420, "オーガ"), (300, "がいこつ戦士"), (200, "トロール"), (100, "スケルトン"), (int.MinValue, "ゴブリン")],
        [(940, "リーパー"), (860, "ミセトゾア"), (780, "マンブロブ"), (700, "カルキュルスル"), (620, "ウィスプ"), (550, "イルヘッド"),
         (490, "ウーズ"), (430, "スカルフライ"), (370, "ブロブ"), (270, "ジェル"), (170, "ガスクラウド"), (int.MinValue, "スライム")],
        [(910, "ワーム"), (820, "アイスゴーレム"), (730, "ガーゴイル"), (640, "ゴーレム"), (550, "サーペント"), (380, "サラマンダー"),
         (260, "オオグモ"), (160, "オオカミ"), (60, "コブラ"), (int.MinValue, "コウモリ")],
        [(950, "ミノタウロス"), (860, "ブレインサッカー"), (770, "ブリーブ"), (680, "インプ"), (590, "ボーンメイジ"), (500, "キメラ"),
         (420, "リザードマン"), (340, "オオガエル"), (260, "オオトカゲ"), (180, "ホブゴブリン"), (70, "オーク"), (int.MinValue, "ゾンビ")],
    ];

    /// <summary>
    /// Runs well past both ends of 1 to 1000, because depths outside the file's range must still
    /// give an answer: the first row above the entrance and the last one below the bottom.
    /// </summary>
    [Fact]
    public void The_shipped_file_holds_the_rules_of_before_at_every_depth_the_debug_panel_can_reach()
    {
        var at = CatalogueFiles.Load(HeadlessGame.AssetsDir).Encounters;
        for (int depth = -200; depth <= 1300; depth++)
        {
            foreach (var kind in Enum.GetValues<Enemy.KindOfEnemy>())
            {
                // The rows of Before stand in the order of the enum, so the kind's number picks
                // its list. Bounds are exclusive: a Human at depth 100 is still ゴブリン, since 100 >
                // 100 fails, and at 101 it is スケルトン. The int.MinValue row catches whatever is
                // left, so First always finds one.
                Assert.Equal(Before[(int)kind].First(r => depth > r.Deeper).Name, at.OrdinaryAt(kind, depth));
            }
            Assert.Equal(depth <= 300 ? "ミミック" : depth <= 600 ? "ミミックLv2" : "ミミックLv3", at.MimicAt(depth));
            Assert.Equal(depth is >= 80 and <= 900, at.MimicChestsAt(depth));
        }
        Assert.Equal([(200, "マミー"), (400, "ホップアイ"), (600, "リザードロード"), (800, "ドラゴンパピー")], at.MidBosses.Select(b => (b.Depth, b.EnemyName)));
        // The clear depth lies one step beyond the final boss, at 1000 + 1.
        Assert.Equal((1000, "ドラゴン", 1001), (at.FinalBoss.Depth, at.FinalBoss.EnemyName, at.ClearDepth));
    }

    [Fact]
    public void The_game_meets_whom_the_file_names_where_it_names_them()
    {
        // A catalogue whose file puts the first mid-boss at depth 150, the orc at the entrance behind a groan,
        // and the second mimic grade from depth 81: play follows the file, not a table of its own.
        var shipped = TestCatalogue.Make();
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(HeadlessGame.AssetsDir, Catalogue.EncountersFile)))!;
        Boss(node, 0)["depth"] = 150;
        // Row 33 is the first of the monsters, the one that covers the entrance. Its bounds stay
        // as they were, so the file still passes the checks for gaps.
        Row(node, 33)["enemyName"] = "オーク";
        // This bound and the next one move together: 80 with 81 leaves neither a gap nor an
        // overlap, either of which would be refused.
        Mimic(node, 0)["to"] = 80;
        Mimic(node, 1)["from"] = 81;
        // The names are checked against the shipped enemies, which the catalogue below uses as
        // well, so each name in the file can be met in play.
        var encounters = Catalogue.ParseEncounters(node.ToJsonString(), "test/encounters.json", shipped.Enemies, "test/enemies.json");
        var catalogue = new Catalogue(shipped.Items, shipped.Enemies, encounters);

        // The random numbers are scripted, so each Draws call must come before the move that uses
        // them, in the order the game asks.
        var g = new Game(new ScriptedRandom(), catalogue: catalogue);
        g.Headless.OpenGameScreen();
        g.Right(); // don't listen: the entrance
        g.Draws(3, 4, 6, 1); // a groan on the left of the first crossroads
        g.Go();
        g.Draws(5);
        g.Left();
        Assert.Equal("オーク", g.C.enemy!.enemyName);

        // The first depth of the second grade in this file; the shipped one would still give a
        // plain ミミック here, as it does down to 300.
        g.ArriveAt(81, left: 1, right: 2);
        g.Draws(2); // the left "なにもない" hides a mimic
        g.Left();
        g.Go();
        g.Left();
        Assert.Equal("ミミックLv2", g.C.enemy!.enemyName);

        // Full hit points again, so that nothing suffered above can end the run before the boss is
        // met.
        g.C.hp = g.D.hpMax;
        g.ArriveAt(150);
        g.Step();
        Assert.Equal((TurnKind.FirstBoss, TurnStep.Found), g.State);
        Assert.Equal("マミー", g.C.enemy!.enemyName);

        g.ArriveAt(200);
        g.Step();
        // The shipped file has マミー at 200; an ordinary crossroads here shows that the boss was
        // moved, not doubled.
        Assert.Equal((TurnKind.Crossroads, TurnStep.Done), g.State); // no boss stands at 200 any more
    }

    /// <summary>
    /// Makes a complete assets folder that a test may spoil without touching the shipped one, and
    /// returns its root. The data subfolder has to exist before the copying, and File.Copy refuses
    /// to overwrite, so call this once per test.
    /// </summary>
    private string CopyAssets()
    {
        string target = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(target, "data"));
        foreach (var f in Catalogue.FileNames.Select(n => Catalogue.DefaultFolder + "/" + n).Append("settings.json"))
        {
            File.Copy(Path.Combine(HeadlessGame.AssetsDir, f), Path.Combine(target, f));
        }
        return target;
    }
}
