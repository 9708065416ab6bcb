using System.Text.Json;

namespace Wakaremichi.Record;

/// <summary>A catalogue file that the game cannot run with; the message names the file and the entry.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string message) : base(message)
    {
    }

    public CatalogueException()
    {
    }

    public CatalogueException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// The catalogue: a folder of three files (items, enemies, and who is met where), parsed once from
/// their text and checked before anything else happens. The shipped one is assets/data. The host
/// reads the files (Hosting/CatalogueFiles); the game only ever sees their text.
/// </summary>
public sealed class Catalogue
{
    /// <summary>The shipped catalogue's folder, under the assets folder.</summary>
    public const string DefaultFolder = "data";

    public const string ItemsName = "items.json";
    public const string EnemiesName = "enemies.json";
    public const string EncountersName = "encounters.json";

    /// <summary>The files of a catalogue folder, in the order they are read and checked.</summary>
    public static readonly string[] FileNames = [ItemsName, EnemiesName, EncountersName];

    public const string ItemsFile = DefaultFolder + "/" + ItemsName;
    public const string EnemiesFile = DefaultFolder + "/" + EnemiesName;
    public const string EncountersFile = DefaultFolder + "/" + EncountersName;

    public const string FireRingName = "ほのおの指輪";
    public const string IceRingName = "こおりの指輪";

    public Catalogue(ItemDataBase items, EnemyDataBase enemies, Encounters encounters)
    {
        Items = items;
        Enemies = enemies;
        Encounters = encounters;
    }

    public ItemDataBase Items { get; }
    public EnemyDataBase Enemies { get; }
    public Encounters Encounters { get; }

    /// <summary>The kind of the item with this id, 0 to 35.</summary>
    public static Item.KindOfItem KindForId(int id) => id switch
    {
        _ when ItemId.IsWeapon(id) => Item.KindOfItem.Weapon,
        _ when ItemId.IsArmour(id) => Item.KindOfItem.Armour,
        _ when ItemId.IsRing(id) => Item.KindOfItem.Ring,
        ItemId.Potion => Item.KindOfItem.Potion,
        _ => Item.KindOfItem.Other,
    };

    // Generous ceilings, far above any balance the game could want, chosen so that no sum the
    // game forms from them (gold over a whole run, experience, attack plus power) can pass the
    // 32-bit range: a typo of a few extra digits is caught here instead of wrapping in play.
    public const int MaxPower = 10_000;
    public const int MaxPrice = 1_000_000;
    public const int MaxHp = 1_000_000;
    public const int MaxStat = 100_000;
    public const int MaxReward = 100_000;

    /// <summary>The largest catalogue file the host reads; the shipped ones are a few kilobytes.</summary>
    public const long MaxFileBytes = 4 << 20;

    private static readonly string[] ItemFields = ["id", "key", "kindOfItem", "icon", "itemName", "itemPower", "itemValue", "information"];
    private static readonly string[] EnemyFields = ["kindOfEnemy", "sprite", "enemyName", "hp", "attack", "defense", "exp", "dropGold", "actionPattern"];
    private static readonly string[] EncountersFields = ["encounters", "mimicChests", "mimics", "bosses"];
    private static readonly string[] EncounterFields = ["kind", "from", "to", "enemyName"];
    private static readonly string[] MimicFields = ["from", "to", "enemyName"];
    private static readonly string[] DepthsFields = ["from", "to"];
    private static readonly string[] BossFields = ["depth", "enemyName"];

    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// A catalogue folder: <paramref name="read"/> gives the text of one of its <see cref="FileNames"/>
    /// and is asked for them in that order, each only once the one before has passed;
    /// <paramref name="shownFolder"/> is how the messages name the folder.
    /// </summary>
    public static Catalogue Parse(Func<string, string> read, string shownFolder)
    {
        string In(string name) => shownFolder + "/" + name;
        var items = ParseItems(read(ItemsName), In(ItemsName));
        var enemies = ParseEnemies(read(EnemiesName), In(EnemiesName));
        var encounters = ParseEncounters(read(EncountersName), In(EncountersName), enemies, In(EnemiesName));
        return new(items, enemies, encounters);
    }

    /// <summary>The shipped folder's three files from their text.</summary>
    public static Catalogue Parse(string itemsText, string enemiesText, string encountersText) =>
        Parse(name => name switch { ItemsName => itemsText, EnemiesName => enemiesText, _ => encountersText }, DefaultFolder);

    public static ItemDataBase ParseItems(string text, string shownName)
    {
        using var doc = ParseJson(text, shownName);
        return CheckItems(doc.RootElement, shownName);
    }

    public static EnemyDataBase ParseEnemies(string text, string shownName)
    {
        using var doc = ParseJson(text, shownName);
        return CheckEnemies(doc.RootElement, shownName);
    }

    /// <summary>The item catalogue from its parsed document; the first fault found is thrown, naming the file, the entry and the field.</summary>
    public static ItemDataBase CheckItems(JsonElement root, string shownName)
    {
        var list = Array(root, "items", shownName);
        var db = new ItemDataBase();
        if (list.GetArrayLength() != Database.ItemCount)
        {
            throw new CatalogueException($"{shownName}: \"items\" must hold the 36 items with ids 0 to 35, it holds {list.GetArrayLength()}");
        }
        int index = 0;
        foreach (var e in list.EnumerateArray())
        {
            string where = Entry(shownName, "item", index, e, "key");
            Fields(e, ItemFields, where);
            int id = Int(e, "id", ItemId.None, Database.ItemCount - 1, where);
            if (id != index)
            {
                throw new CatalogueException($"{where}: its id is {id}; items must be listed in id order");
            }
            string key = Str(e, "key", where);
            if (key != Database.ItemKeys[index])
            {
                throw new CatalogueException($"{where}: its key must be \"{Database.ItemKeys[index]}\", not \"{key}\"");
            }
            var kind = ItemKind(Str(e, "kindOfItem", where), where);
            if (kind != KindForId(index))
            {
                throw new CatalogueException($"{where}: kindOfItem must be {KindForId(index)}, not {kind}");
            }
            var item = new Item
            {
                kindOfItem = kind,
                icon = Str(e, "icon", where),
                itemName = Str(e, "itemName", where),
                // The empty item only has to lie below the weakest weapon and armour, so it may go below 0.
                itemPower = Int(e, "itemPower", index == 0 ? -MaxPower : 0, MaxPower, where),
                itemValue = Int(e, "itemValue", 0, MaxPrice, where),
                information = Str(e, "information", where),
            };
            if (item.itemName.Trim().Length == 0)
            {
                throw new CatalogueException($"{where}: \"itemName\" is empty");
            }
            db.itemLists.Add(item);
            index++;
        }
        CheckRising(db, ItemId.FirstWeapon, ItemId.LastWeapon, shownName);
        CheckRising(db, ItemId.FirstArmour, ItemId.LastArmour, shownName);
        var empty = db.itemLists[0];
        int lowest = Math.Min(db.itemLists[ItemId.FirstWeapon].itemPower, db.itemLists[ItemId.FirstArmour].itemPower);
        if (empty.itemPower >= lowest)
        {
            throw new CatalogueException($"{shownName}: item 0 (\"null\"): \"itemPower\" {empty.itemPower} must lie below every weapon's and armour's power (lowest {lowest})");
        }
        if (db.itemLists[ItemId.FireRing].itemName != FireRingName)
        {
            throw new CatalogueException($"{shownName}: item 33 (\"Ringoffire\"): \"itemName\" must be \"{FireRingName}\"");
        }
        if (db.itemLists[ItemId.IceRing].itemName != IceRingName)
        {
            throw new CatalogueException($"{shownName}: item 34 (\"Ringofice\"): \"itemName\" must be \"{IceRingName}\"");
        }
        return db;
    }

    /// <summary>The enemy catalogue from its parsed document; the first fault found is thrown, naming the file, the entry and the field.</summary>
    public static EnemyDataBase CheckEnemies(JsonElement root, string shownName)
    {
        var list = Array(root, "enemies", shownName);
        var db = new EnemyDataBase();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var e in list.EnumerateArray())
        {
            string where = Entry(shownName, "enemy", index, e, "enemyName");
            Fields(e, EnemyFields, where);
            string name = Str(e, "enemyName", where);
            if (name.Trim().Length == 0)
            {
                throw new CatalogueException($"{where}: \"enemyName\" is empty");
            }
            if (!seen.Add(name))
            {
                throw new CatalogueException($"{where}: the name is listed twice");
            }
            var enemy = new Enemy
            {
                kindOfEnemy = EnemyKind(Str(e, "kindOfEnemy", where), where),
                sprite = Str(e, "sprite", where),
                enemyName = name,
                // A battle is won when the hit points fall below 0, so an enemy needs at least one.
                hp = Int(e, "hp", 1, MaxHp, where),
                attack = Int(e, "attack", 0, MaxStat, where),
                defense = Int(e, "defense", 0, MaxStat, where),
                exp = Int(e, "exp", 0, MaxReward, where),
                dropGold = Int(e, "dropGold", 0, MaxReward, where),
            };
            var pattern = e.GetProperty("actionPattern");
            if (pattern.ValueKind != JsonValueKind.Array)
            {
                throw new CatalogueException($"{where}: \"actionPattern\" must be a list of 12 move codes");
            }
            if (pattern.GetArrayLength() != 12)
            {
                throw new CatalogueException($"{where}: \"actionPattern\" must hold 12 move codes, it holds {pattern.GetArrayLength()}");
            }
            int i = 0;
            foreach (var code in pattern.EnumerateArray())
            {
                if (code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out int c) || !MoveCode.IsMove(c))
                {
                    throw new CatalogueException($"{where}: actionPattern[{i}] is {Shown(code)}, not a move code (0 to 20, 30 or 31)");
                }
                enemy.actionPattern[i++] = c;
            }
            db.enemyLists.Add(enemy);
            index++;
        }
        return db;
    }

    public static Encounters ParseEncounters(string text, string shownName, EnemyDataBase enemies, string enemiesShown)
    {
        using var doc = ParseJson(text, shownName);
        return CheckEncounters(doc.RootElement, shownName, enemies, enemiesShown);
    }

    /// <summary>
    /// Who is met where, from its parsed document: every name an enemy of <paramref name="enemies"/>,
    /// the bands of each kind and of the mimics covering depths 1 to <see cref="Encounters.Bottom"/>
    /// once each, the bosses at rising depths with the final one at the bottom. The first fault found
    /// is thrown, naming the file, the entry and the field.
    /// </summary>
    public static Encounters CheckEncounters(JsonElement root, string shownName, EnemyDataBase enemies, string enemiesShown)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new CatalogueException($"{shownName}: expected an object with the fields {string.Join(", ", EncountersFields)}");
        }
        Fields(root, EncountersFields, shownName);
        var names = new HashSet<string>(enemies.enemyLists.Select(e => e.enemyName), StringComparer.Ordinal);
        string EnemyOf(JsonElement e, string where)
        {
            string name = Str(e, "enemyName", where);
            return names.Contains(name) ? name : throw new CatalogueException($"{where}: \"enemyName\" \"{name}\" is not an enemy of {enemiesShown}");
        }

        var kinds = Enum.GetValues<Enemy.KindOfEnemy>();
        var ordinary = kinds.Select(_ => new List<(Encounters.Band Band, string Where)>()).ToArray();
        int index = 0;
        foreach (var e in Array(root, "encounters", shownName).EnumerateArray())
        {
            string where = Entry(shownName, "encounter", index++, e, "enemyName");
            Fields(e, EncounterFields, where);
            var kind = EnemyKind(Str(e, "kind", where), where, "kind");
            ordinary[(int)kind].Add((DepthBand(e, where, EnemyOf(e, where)), where));
        }
        var bands = new Encounters.Band[kinds.Length][];
        foreach (var kind in kinds)
        {
            bands[(int)kind] = Cover(ordinary[(int)kind], $"{shownName}: \"encounters\" of kind {kind}", $"a {kind} enemy");
        }

        var depths = root.GetProperty("mimicChests");
        Fields(depths, DepthsFields, $"{shownName}: \"mimicChests\"");
        var window = DepthBand(depths, $"{shownName}: \"mimicChests\"", "");

        var mimicRows = new List<(Encounters.Band Band, string Where)>();
        index = 0;
        foreach (var e in Array(root, "mimics", shownName).EnumerateArray())
        {
            string where = Entry(shownName, "mimic", index++, e, "enemyName");
            Fields(e, MimicFields, where);
            mimicRows.Add((DepthBand(e, where, EnemyOf(e, where)), where));
        }
        var mimics = Cover(mimicRows, $"{shownName}: \"mimics\"", "a mimic");

        var bossList = Array(root, "bosses", shownName);
        if (bossList.GetArrayLength() != Encounters.MidBossCount + 1)
        {
            throw new CatalogueException(
                $"{shownName}: \"bosses\" must hold the {Encounters.MidBossCount} mid-bosses in the order they are met and then the final boss, {Encounters.MidBossCount + 1} entries; it holds {bossList.GetArrayLength()}");
        }
        var bosses = new List<Encounters.Boss>();
        index = 0;
        foreach (var e in bossList.EnumerateArray())
        {
            string where = Entry(shownName, "boss", index, e, "enemyName");
            Fields(e, BossFields, where);
            bool final = index == Encounters.MidBossCount;
            int depth = Int(e, "depth", 1, Encounters.Bottom, where);
            if (final && depth != Encounters.Bottom)
            {
                throw new CatalogueException($"{where}: \"depth\" is {depth}; the final boss (the last entry) stands at the bottom, {Encounters.Bottom}");
            }
            if (index > 0 && depth <= bosses[^1].Depth)
            {
                throw new CatalogueException($"{where}: \"depth\" {depth} must be deeper than boss {index - 1}'s {bosses[^1].Depth}");
            }
            bosses.Add(new Encounters.Boss(depth, EnemyOf(e, where)));
            index++;
        }
        return new Encounters(bands, mimics, window.From, window.To, [.. bosses.Take(Encounters.MidBossCount)], bosses[^1]);
    }

    private static Encounters.Band DepthBand(JsonElement e, string where, string name)
    {
        int from = Int(e, "from", 1, Encounters.Bottom, where);
        int to = Int(e, "to", 1, Encounters.Bottom, where);
        if (to < from)
        {
            throw new CatalogueException($"{where}: \"to\" {to} is less than \"from\" {from}");
        }
        return new Encounters.Band(from, to, name);
    }

    /// <summary>The bands from the entrance down, when they cover depths 1 to the bottom once each.</summary>
    private static Encounters.Band[] Cover(List<(Encounters.Band Band, string Where)> rows, string list, string who)
    {
        if (rows.Count == 0)
        {
            throw new CatalogueException($"{list}: none listed, so depths 1 to {Encounters.Bottom} are without {who}");
        }
        var sorted = rows.OrderBy(r => r.Band.From).ToList();
        int covered = 0;
        string? before = null;
        foreach (var (band, where) in sorted)
        {
            if (band.From <= covered)
            {
                throw new CatalogueException($"{where}: \"from\" {band.From} overlaps {before}, which reaches {covered}");
            }
            if (band.From > covered + 1)
            {
                throw new CatalogueException($"{where}: \"from\" {band.From} leaves depths {covered + 1} to {band.From - 1} without {who}");
            }
            covered = band.To;
            before = where[(where.IndexOf(": ", StringComparison.Ordinal) + 2)..];
        }
        if (covered < Encounters.Bottom)
        {
            throw new CatalogueException($"{sorted[^1].Where}: \"to\" {covered} leaves depths {covered + 1} to {Encounters.Bottom} without {who}");
        }
        return [.. sorted.Select(r => r.Band)];
    }

    private static JsonDocument ParseJson(string json, string shownName)
    {
        try
        {
            return JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new CatalogueException($"{shownName}: not valid JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message.Split('.')[0]}", e);
        }
    }

    private static JsonElement Array(JsonElement root, string name, string file)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new CatalogueException($"{file}: expected an object with a list \"{name}\"");
        }
        return list;
    }

    /// <summary>"data/enemies.json: enemy 4 ("オーガ")": the entry's place, and its name as soon as it has one.</summary>
    private static string Entry(string file, string what, int index, JsonElement e, string nameField) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(nameField, out var n) && n.ValueKind == JsonValueKind.String && n.GetString()!.Trim().Length > 0
            ? $"{file}: {what} {index} (\"{n.GetString()}\")"
            : $"{file}: {what} {index}";

    /// <summary>An entry is an object with each known field once: a misspelt or doubled field would otherwise be read past.</summary>
    private static void Fields(JsonElement e, string[] known, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new CatalogueException($"{where}: must be an object with the fields {string.Join(", ", known)}");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!known.Contains(p.Name, StringComparer.Ordinal))
            {
                throw new CatalogueException($"{where}: \"{p.Name}\" is not a field of this file (its fields: {string.Join(", ", known)})");
            }
            if (!seen.Add(p.Name))
            {
                throw new CatalogueException($"{where}: \"{p.Name}\" is given twice");
            }
        }
        foreach (var field in known)
        {
            if (!seen.Contains(field))
            {
                throw new CatalogueException($"{where}: \"{field}\" is missing");
            }
        }
    }

    private static void CheckRising(ItemDataBase db, int first, int last, string file)
    {
        for (int id = first + 1; id <= last; id++)
        {
            if (db.itemLists[id].itemPower <= db.itemLists[id - 1].itemPower)
            {
                throw new CatalogueException(
                    $"{file}: item {id} (\"{Database.ItemKeys[id]}\"): \"itemPower\" {db.itemLists[id].itemPower} must be greater than item {id - 1}'s {db.itemLists[id - 1].itemPower}");
            }
        }
    }

    private static string Str(JsonElement e, string field, string where)
    {
        var v = e.GetProperty(field);
        if (v.ValueKind != JsonValueKind.String)
        {
            throw new CatalogueException($"{where}: \"{field}\" must be a string, not {Shown(v)}");
        }
        return v.GetString()!;
    }

    private static int Int(JsonElement e, string field, int lo, int hi, string where)
    {
        var v = e.GetProperty(field);
        // A value past the 32-bit range fails TryGetInt32 and gets the same message as one past the ceiling.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < lo || i > hi)
        {
            throw new CatalogueException($"{where}: \"{field}\" must be a whole number from {lo} to {hi}, not {Shown(v)}");
        }
        return i;
    }

    private static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    private static Item.KindOfItem ItemKind(string s, string where) =>
        Enum.TryParse<Item.KindOfItem>(s, ignoreCase: false, out var k) && Enum.IsDefined(k) && !int.TryParse(s, out _)
            ? k
            : throw new CatalogueException($"{where}: kindOfItem \"{s}\" is not one of Weapon, Armour, Ring, Potion, Other");

    private static Enemy.KindOfEnemy EnemyKind(string s, string where, string field = "kindOfEnemy") =>
        Enum.TryParse<Enemy.KindOfEnemy>(s, ignoreCase: false, out var k) && Enum.IsDefined(k) && !int.TryParse(s, out _)
            ? k
            : throw new CatalogueException($"{where}: {field} \"{s}\" is not one of Human, Amorphous, Creature, Monster");
}
