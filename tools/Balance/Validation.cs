/*
 * Compares the loaded item and enemy catalogues with fixed tables and number rules, and turns each
 * broken rule into one line of text. Check is the entry point: it makes one error list and hands
 * it to the item pass and then the enemy pass, which only append to it. A broken rule does not
 * stop the run, so one call reports many problems together. Only the cross-item rules are skipped,
 * when the item list is too short to index.
 */
namespace Balance;

/// <summary>Checks the catalogues for everything the game logic takes for granted.</summary>
internal static class Validation
{
    /// <summary>
    /// The index is the item id: 0 holds nothing, 1 to 16 are weapons, 17 to 32 armours, 33 and 34
    /// rings, 35 the potion. KindOf and the literal ranges in CheckItems repeat these limits, so
    /// inserting or moving a key means changing them too.
    /// </summary>
    public static readonly string[] ItemKeys =
    [
        "null",
        "Knife", "Dagger", "Wakizashi", "Shortsword", "Rapier", "Estoc", "Scimiter", "Katana",
        "Seiryutou", "Longsword", "Greatsword", "Broadsword", "Falchion", "Crymore", "Zweihander", "Excalibur",
        "Robe", "Leatherarmor", "Lamellararmour", "Ringmail", "Chianmail", "Scalemail", "Brigandine", "Breastplate",
        "Cuirass", "Platearmor", "Lordarmour", "Achillesarmour", "Platinumarmour", "Dragonarmour", "WygarArmour", "Aigisarmour",
        "Ringoffire", "Ringofice", "Potion",
    ];

    /// <summary>
    /// The arms are tried from the top, so each upper limit starts where the last ended: 16 gives
    /// Weapon, 17 gives Armour, 34 gives Ring and 35 falls through to Potion.
    /// </summary>
    static string KindOf(int id) => id switch
    {
        0 => "Other",
        <= 16 => "Weapon",
        <= 32 => "Armour",
        <= 34 => "Ring",
        _ => "Potion",
    };

    /// <summary>Every enemy the game looks up by name, with its picture and group.</summary>
    public static readonly (string Name, string Sprite, string Kind)[] Roster =
    [
        ("ゴブリン", "goblin", "Human"), ("スケルトン", "skeleton", "Human"), ("トロール", "troll", "Human"),
        ("がいこつ戦士", "skeletonWarrior", "Human"), ("オーガ", "ogre", "Human"), ("ドラコニアン", "draconian", "Human"),
        ("ジャイアント", "giant", "Human"), ("サイクロプス", "cyclops", "Human"), ("リッチ", "lich", "Human"),
        ("デュラハン", "dullahan", "Human"), ("デーモンロード", "demonLord", "Human"),
        ("スライム", "slime", "Amorphous"), ("ガスクラウド", "gasCloud", "Amorphous"), ("ジェル", "jelly", "Amorphous"),
        ("ブロブ", "blob", "Amorphous"), ("スカルフライ", "skullFly", "Amorphous"), ("ウーズ", "ooze", "Amorphous"),
        ("イルヘッド", "illHead", "Amorphous"), ("ウィスプ", "wisp", "Amorphous"), ("カルキュルスル", "calculus", "Amorphous"),
        ("マンブロブ", "manBlob", "Amorphous"), ("ミセトゾア", "mycetozoa", "Amorphous"), ("リーパー", "reaper", "Amorphous"),
        ("コウモリ", "bat", "Creature"), ("コブラ", "cobra", "Creature"), ("オオカミ", "wolf", "Creature"),
        ("オオグモ", "giantSpider", "Creature"), ("サラマンダー", "salamander", "Creature"), ("サーペント", "serpent", "Creature"),
        ("ゴーレム", "golem", "Creature"), ("ガーゴイル", "gargoyle", "Creature"), ("アイスゴーレム", "iceGolem", "Creature"),
        ("ワーム", "worm", "Creature"),
        ("ゾンビ", "zombie", "Monster"), ("オーク", "orc", "Monster"), ("ホブゴブリン", "hobgoblin", "Monster"),
        ("オオトカゲ", "giantLizard", "Monster"), ("オオガエル", "giantFrog", "Monster"), ("リザードマン", "lizardman", "Monster"),
        ("キメラ", "chimera", "Monster"), ("ボーンメイジ", "boneMage", "Monster"), ("インプ", "imp", "Monster"),
        ("ブリーブ", "bleeb", "Monster"), ("ブレインサッカー", "brainSucker", "Monster"), ("ミノタウロス", "minotaur", "Monster"),
        ("ミミック", "mimic", "Monster"), ("ミミックLv2", "mimic2", "Monster"), ("ミミックLv3", "mimic3", "Monster"),
        ("マミー", "mummy", "Monster"), ("ホップアイ", "hopEye", "Monster"), ("リザードロード", "lizardLord", "Monster"),
        ("ドラゴンパピー", "dragonPuppy", "Monster"), ("ドラゴン", "dragon", "Monster"),
    ];

    // Longest item name that still fits the status line beside its label.
    const int MaxItemNameLength = 9;

    /// <summary>
    /// "and" binds tighter than "or", so this accepts 0 to 20, 30 and 31, and rejects 21 to 29.
    /// Walk.Exchange branches on the same codes.
    /// </summary>
    static bool IsMoveCode(int code) => code is >= 0 and <= 20 or 30 or 31;

    /// <summary>
    /// An empty list means that no rule was broken. Messages come in catalogue order, items before
    /// enemies.
    /// </summary>
    public static List<string> Check(Catalogue c)
    {
        var errors = new List<string>();
        CheckItems(c.Items, errors);
        CheckEnemies(c.Enemies, errors);
        return errors;
    }

    static void CheckItems(IReadOnlyList<ItemEntry> items, List<string> errors)
    {
        // A wrong count is reported but the loop still runs, so the entries that are present get
        // checked as well.
        if (items.Count != ItemKeys.Length)
            errors.Add($"items.json: {items.Count} items, expected {ItemKeys.Length}");

        var names = new HashSet<string>();
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var at = $"items.json item {i} ({it.ItemName})";
            // Walk indexes the item list directly by id, so an entry out of place would give
            // another item's power and price.
            if (it.Id != i) errors.Add($"{at}: id {it.Id} does not equal its position");
            // Entries past the end of the key table have no expected key, kind or icon, but the
            // general checks below still apply to them.
            if (i < ItemKeys.Length)
            {
                if (it.Key != ItemKeys[i]) errors.Add($"{at}: key \"{it.Key}\", expected \"{ItemKeys[i]}\"");
                if (it.KindOfItem != KindOf(i)) errors.Add($"{at}: kind {it.KindOfItem}, expected {KindOf(i)}");
                if (it.Icon != "Sprites/Item/" + ItemKeys[i]) errors.Add($"{at}: icon \"{it.Icon}\"");
            }
            // Add returns false for a name already in the set, so the later of two equal names is
            // the one reported. Blank names never enter the set.
            if (string.IsNullOrWhiteSpace(it.ItemName)) errors.Add($"{at}: empty name");
            else if (!names.Add(it.ItemName)) errors.Add($"{at}: name used twice");
            if (it.ItemName.Length > MaxItemNameLength) errors.Add($"{at}: name longer than {MaxItemNameLength}");
            if (string.IsNullOrWhiteSpace(it.Information)) errors.Add($"{at}: no information text");
            if (it.ItemPower < 0 || it.ItemValue < 0) errors.Add($"{at}: negative power or value");
            if (i is >= 33 and <= 35 && it.ItemPower != 0) errors.Add($"{at}: rings and the potion have no power");
            if (i is >= 1 and <= 35 && it.ItemValue <= 0) errors.Add($"{at}: needs a price");
        }
        // The rules below use fixed indexes up to 34, which a short list might not have. The count
        // error above has already recorded the shortage.
        if (items.Count < ItemKeys.Length) return;

        if (items[33].ItemName != "ほのおの指輪") errors.Add("items.json item 33: the fire trap looks this ring up as ほのおの指輪");
        if (items[34].ItemName != "こおりの指輪") errors.Add("items.json item 34: the ice trap looks this ring up as こおりの指輪");
        // Weapons and armours are two separate ladders. Hero moves up by adding one to the id, so
        // each step must be a real gain.
        foreach (var (first, last) in new[] { (1, 16), (17, 32) })
        {
            // Id 0 stands for an empty weapon slot and an empty armour slot alike, so its power
            // must be below both first rungs. Equal power is an error too.
            if (items[0].ItemPower >= items[first].ItemPower)
                errors.Add($"items.json item 0: power must stay below item {first}'s");
            // Starting at first + 1 keeps each comparison inside its ladder: armour 17 is never
            // measured against weapon 16.
            for (var i = first + 1; i <= last; i++)
            {
                if (items[i].ItemPower <= items[i - 1].ItemPower)
                    errors.Add($"items.json item {i} ({items[i].ItemName}): power does not rise");
                if (items[i].ItemValue <= items[i - 1].ItemValue)
                    errors.Add($"items.json item {i} ({items[i].ItemName}): price does not rise");
            }
        }
    }

    static void CheckEnemies(IReadOnlyList<EnemyEntry> enemies, List<string> errors)
    {
        if (enemies.Count != Roster.Length)
            errors.Add($"enemies.json: {enemies.Count} enemies, expected {Roster.Length}");

        // Filled during the loop and read again after it, to find the roster names that never
        // appeared.
        var seen = new HashSet<string>();
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            var at = $"enemies.json enemy {i} ({e.EnemyName})";
            if (!seen.Add(e.EnemyName)) errors.Add($"{at}: name used twice");
            var entry = Array.Find(Roster, r => r.Name == e.EnemyName);
            // Find returns a default tuple when nothing matches, and its Name is null. Such an
            // enemy gets this one error in place of kind and sprite errors.
            if (entry.Name is null)
            {
                errors.Add($"{at}: not a name the game looks up");
            }
            else
            {
                if (e.KindOfEnemy != entry.Kind) errors.Add($"{at}: kind {e.KindOfEnemy}, expected {entry.Kind}");
                if (e.Sprite != "Sprites/Enemy/" + entry.Sprite) errors.Add($"{at}: sprite \"{e.Sprite}\"");
            }
            if (e.Hp <= 0) errors.Add($"{at}: hp must be positive");
            if (e.Attack < 0 || e.Defense < 0 || e.Exp < 0 || e.DropGold < 0) errors.Add($"{at}: negative value");
            // Walk.Battle starts at a random index from 0 to 11 and wraps at 12, so a shorter
            // pattern would be read past its end.
            if (e.ActionPattern.Length != 12) errors.Add($"{at}: {e.ActionPattern.Length} move codes, expected 12");
            foreach (var code in e.ActionPattern.Where(code => !IsMoveCode(code)))
                errors.Add($"{at}: move code {code} means nothing");
        }
        // The count alone can't show this: one name used twice and another left out still gives
        // the right total.
        foreach (var r in Roster.Where(r => !seen.Contains(r.Name)))
            errors.Add($"enemies.json: no enemy named {r.Name}");
    }
}
