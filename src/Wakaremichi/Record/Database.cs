using Wakaremichi.Engine;

namespace Wakaremichi.Record;

/// <summary>
/// The one persistent record of the hero and of the lifetime achievements. It lives on the
/// object "Database", which survives every change of screen, and it is the only way to the catalogues.
/// </summary>
public sealed partial class Database : Behaviour
{
    public const int ATK_MIN = 15;
    public const int DEF_MIN = 5;

    public const string KEY_LV = "key_lv";
    public const string KEY_HPMAX = "key_hpmax";
    public const string KEY_ATK = "key_atk";
    public const string KEY_DEF = "key_def";
    public const string KEY_EXP = "key_exp";
    public const string KEY_NLV = "key_nextlv";
    public const string KEY_GOLD = "key_gold";
    public const string KEY_KEYNUM = "key_keynum";
    public const string KEY_PROGRESS = "key_progress";
    public const string KEY_WEAPON = "key_weapon";
    public const string KEY_ARMOR = "key_armor";
    public const string KEY_RING = "key_ring";
    public const string KEY_CONSUM = "key_consum";
    public const string KEY_HIGHPROGRESS = "key_highprogress";
    public const string KEY_TOTALPROGRESS = "key_totalprogress";
    public const string KEY_HIGHLEVEL = "key_highlevel";
    public const string KEY_HIGHGOLD = "key_highgold";
    public const string KEY_TOTALGOLD = "key_totalgold";
    public const string KEY_KILLEDENEMY = "key_killedenemy";
    public const string KEY_OPENEDCHEST = "key_openedchest";
    public const string KEY_DEADCOUNT = "key_deadcount";
    public const string KEY_CLEARCOUNT = "key_clearcount";

    /// <summary>The difficulty of the run the record holds (<see cref="Difficulty"/>); absent in saves from before there were three.</summary>
    public const string KEY_DIFFICULTY = "key_difficulty";

    public const int ItemCount = 36;

    /// <summary>The hit points a new hero starts with, and a hero has again after a death or a cleared run.</summary>
    public const int START_HP = 50;

    /// <summary>
    /// The ceiling of every stored count and amount: gold, keys, item counts, experience, the lifetime
    /// records, the stolen gold. Far above anything a game reaches, and far enough below 2^31 that a
    /// whole run's gains on top of it still fit; the load repairs a value above it to it, and the
    /// additions of play stop at it (<see cref="AddCapped"/>), so no number ever wraps.
    /// </summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>The highest level; with it the greatest maximum hit points and experience to the next level.</summary>
    public const int MaxLevel = 1_000_000;
    public const int MaxHpMax = START_HP + (10 * (MaxLevel - 1));
    public const int MaxNextLv = (10 * MaxLevel) + 80;

    /// <summary>Attack and defence are the base plus the power of the gear worn, and no catalogue power exceeds its ceiling.</summary>
    public const int MaxAttack = ATK_MIN + Catalogue.MaxPower;
    public const int MaxDefense = DEF_MIN + Catalogue.MaxPower;

    /// <summary><paramref name="value"/> + <paramref name="gain"/>, stopping at ±<see cref="MaxCount"/> instead of wrapping.</summary>
    public static int AddCapped(int value, int gain) => (int)Math.Clamp((long)value + gain, -MaxCount, MaxCount);

    /// <summary>The deepest depth the game itself ever stores.</summary>
    public const int MaxStoredProgress = Encounters.Bottom + 1;

    /// <summary>Storage key of each item's count, by item id.</summary>
    public static readonly string[] ItemKeys =
    [
        "null", "Knife", "Dagger", "Wakizashi", "Shortsword", "Rapier", "Estoc", "Scimiter", "Katana", "Seiryutou",
        "Longsword", "Greatsword", "Broadsword", "Falchion", "Crymore", "Zweihander", "Excalibur",
        "Robe", "Leatherarmor", "Lamellararmour", "Ringmail", "Chianmail", "Scalemail", "Brigandine", "Breastplate",
        "Cuirass", "Platearmor", "Lordarmour", "Achillesarmour", "Platinumarmour", "Dragonarmour", "WygarArmour", "Aigisarmour",
        "Ringoffire", "Ringofice", "Potion",
    ];

    public ItemDataBase itemDataBase;
    public EnemyDataBase enemyDataBase;

    /// <summary>Who is met where: the encounter bands, the mimics and the bosses of the catalogue.</summary>
    public Encounters encounters;
    public Dictionary<Item, int> numOfItem = new();
    public SoundSource? sePush;
    public readonly string[] KEY_ITEM = (string[])ItemKeys.Clone();

    private int level = 1;
    public int hpMax = START_HP;
    private int attack = ATK_MIN;
    private int defense = DEF_MIN;
    private int exp;
    public int gold;
    public int progress;
    public int nextLv = 100;
    public Item weapon = null!;
    public Item armor = null!;
    public Item ring = null!;
    public Item consumItem = null!;
    public int weaponId;
    public int armorId;
    public int ringId;
    public int consumItemId;
    public int keyNum;
    public int highProgress;
    public int totalProgress;
    public int highLevel;
    public int highGold;
    public int totalGold;
    public int openedChest;
    public int killedEnemy;
    public int deadCount;
    public int clearCount;

    /// <summary>The difficulty of the run: which of <see cref="catalogues"/> the record plays with.</summary>
    public int difficulty = Difficulty.Normal;

    /// <summary>The deepest depth and the clears on each difficulty, by difficulty number.</summary>
    public readonly int[] highProgressOf = new int[Difficulty.Count];
    public readonly int[] clearCountOf = new int[Difficulty.Count];

    /// <summary>The catalogue of each difficulty; null plays every run on the one given.</summary>
    public Catalogues? catalogues;

    /// <summary>What the player chose; a new hero starts on its difficulty. Null: on ふつう.</summary>
    public PlayChoices? choices;

    public Database(Catalogues catalogues) : this(catalogues.Normal.Items, catalogues.Normal.Enemies, catalogues.Normal.Encounters)
    {
        this.catalogues = catalogues;
    }

    public Database(ItemDataBase items, EnemyDataBase enemies, Encounters encounters)
    {
        itemDataBase = items;
        enemyDataBase = enemies;
        this.encounters = encounters;
        var empty = items.itemLists.Count > 0 ? items.itemLists[0] : new Item();
        weapon = armor = ring = consumItem = empty;
    }

    public int GetLevel() => level;
    public int GetExp() => exp;
    public int GetAttack() => attack;
    public int GetDefense() => defense;

    public void AddExp(int tmp)
    {
        exp = AddCapped(exp, tmp);
        while (exp >= nextLv)
        {
            exp -= nextLv;
            level = Math.Min(level + 1, MaxLevel);
            hpMax = Math.Min(hpMax + 10, MaxHpMax);
            nextLv = (10 * level) + 80;
        }
    }

    public void AddItem(int itemId, int num)
    {
        var item = GetItem(itemId);
        numOfItem[item] = AddCapped(numOfItem.TryGetValue(item, out int n) ? n : 0, num);
        ItemChanges++;
    }

    public void SetItem(int itemId, int num)
    {
        numOfItem[GetItem(itemId)] = num;
        ItemChanges++;
    }

    /// <summary>Rises with every change of an item count (AddItem, SetItem), so a display can tell when to read them again.</summary>
    public int ItemChanges { get; private set; }

    public int HowManyItem(int itemId) => numOfItem.TryGetValue(GetItem(itemId), out int n) ? n : 0;

    public Item GetItem(int itemId) => itemDataBase.itemLists[itemId];

    public Item? GetItem(string searchName) => Named(itemDataBase.itemLists, searchName, i => i.itemName);

    public void EquipItem(Item item, int itemId)
    {
        switch (item.GetKindOfItem())
        {
            case Item.KindOfItem.Weapon:
                if (item.GetPower() > weapon.GetPower())
                {
                    weapon = item;
                    weaponId = itemId;
                    attack = item.GetPower() + ATK_MIN;
                }
                break;
            case Item.KindOfItem.Armour:
                if (item.GetPower() > armor.GetPower())
                {
                    armor = item;
                    armorId = itemId;
                    defense = item.GetPower() + DEF_MIN;
                }
                break;
            case Item.KindOfItem.Ring:
                ring = item;
                ringId = itemId;
                break;
            case Item.KindOfItem.Potion:
                consumItem = item;
                consumItemId = itemId;
                break;
        }
    }

    public void EquipItem(int itemId) => EquipItem(GetItem(itemId), itemId);

    public Item? GetEquipment(Item.KindOfItem kind) => kind switch
    {
        Item.KindOfItem.Weapon => weapon,
        Item.KindOfItem.Armour => armor,
        Item.KindOfItem.Ring => ring,
        Item.KindOfItem.Potion => consumItem,
        _ => null,
    };

    public Enemy GetEnemy(int eType) => enemyDataBase.enemyLists[eType];

    public Enemy? GetEnemy(string searchName) => Named(enemyDataBase.enemyLists, searchName, e => e.enemyName);

    /// <summary>The first entry of the catalogue list with this name, or null.</summary>
    private static T? Named<T>(List<T> list, string name, Func<T, string> nameOf)
        where T : class
    {
        foreach (var entry in list)
        {
            if (string.Equals(nameOf(entry), name, StringComparison.Ordinal))
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>
    /// Plays on the catalogue of another difficulty from now on, keeping what the hero holds by item id
    /// (a new hero holds nothing; the title changes only a hero who has not gone down yet).
    /// </summary>
    public void ChangeDifficulty(int d)
    {
        if (!Difficulty.IsValid(d))
        {
            d = Difficulty.Normal;
        }
        if (d == difficulty)
        {
            return;
        }
        var counts = new int[ItemCount];
        for (int id = 0; id < ItemCount; id++)
        {
            counts[id] = HowManyItem(id);
        }
        int[] worn = [weaponId, armorId, ringId, consumItemId];
        UseCatalogueOf(d);
        weapon = armor = ring = consumItem = GetItem(0);
        weaponId = armorId = ringId = consumItemId = 0;
        attack = ATK_MIN;
        defense = DEF_MIN;
        foreach (int id in worn)
        {
            EquipItem(id);
        }
        for (int id = 0; id < ItemCount; id++)
        {
            SetItem(id, counts[id]);
        }
    }

    private void UseCatalogueOf(int d)
    {
        difficulty = d;
        numOfItem.Clear();
        if (catalogues is { } all)
        {
            var c = all[d];
            itemDataBase = c.Items;
            enemyDataBase = c.Enemies;
            encounters = c.Encounters;
        }
    }

    public void Initialize()
    {
        // A new hero begins the next new run, on the difficulty chosen for it.
        if (choices is { } chosen && chosen.Difficulty != difficulty)
        {
            UseCatalogueOf(chosen.Difficulty);
        }
        var empty = GetItem(0);
        weapon = armor = ring = consumItem = empty;
        weaponId = armorId = ringId = consumItemId = 0;
        keyNum = 0;
        level = 1;
        hpMax = START_HP;
        attack = ATK_MIN;
        defense = DEF_MIN;
        exp = 0;
        gold = 0;
        progress = 0;
        nextLv = 100;
        for (int id = 0; id < ItemCount; id++)
        {
            SetItem(id, 0);
        }
    }
}
