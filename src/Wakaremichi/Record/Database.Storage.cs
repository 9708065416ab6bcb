using Wakaremichi.Engine;

namespace Wakaremichi.Record;

public sealed partial class Database
{
    private IPreferenceStore Store => World.Prefs;

    public override void Start()
    {
        World.DontDestroyOnLoad(gameObject);
        sePush = gameObject.Get<SoundSource>();
        Initialize();
        Load();
    }

    /// <summary>Once per frame on every screen.</summary>
    public override void Update()
    {
        RecordUpdate();
        var device = World.Device;
        if (device.HasBackKey && device.BackKeyDown)
        {
            OpenQuitDialog();
        }
    }

    public void Load()
    {
        var s = Store;
        DropUnknownKeys(s);
        // The run's catalogue first: the gear stored is equipped with that catalogue's powers.
        int d = s.GetInt(KEY_DIFFICULTY, Difficulty.Normal);
        if (!Difficulty.IsValid(d))
        {
            Repaired($"stored {KEY_DIFFICULTY} = {d} is not a difficulty; using {Difficulty.Normal} ({Difficulty.Captions[Difficulty.Normal]})");
            d = Difficulty.Normal;
        }
        if (d != difficulty)
        {
            UseCatalogueOf(d);
            weapon = armor = ring = consumItem = GetItem(0);
            for (int id = 0; id < ItemCount; id++)
            {
                SetItem(id, 0);
            }
        }
        level = Within(KEY_LV, s.GetInt(KEY_LV, 1), 1, MaxLevel);
        hpMax = Within(KEY_HPMAX, s.GetInt(KEY_HPMAX, START_HP), START_HP, MaxHpMax);
        attack = Within(KEY_ATK, s.GetInt(KEY_ATK, ATK_MIN), ATK_MIN, MaxAttack);
        defense = Within(KEY_DEF, s.GetInt(KEY_DEF, DEF_MIN), DEF_MIN, MaxDefense);
        exp = Within(KEY_EXP, s.GetInt(KEY_EXP, 0), 0, MaxCount);
        nextLv = Within(KEY_NLV, s.GetInt(KEY_NLV, 100), 1, MaxNextLv, level == 1 ? 100 : (10 * level) + 80);
        gold = Within(KEY_GOLD, s.GetInt(KEY_GOLD, 0), 0, MaxCount);
        keyNum = Within(KEY_KEYNUM, s.GetInt(KEY_KEYNUM, 0), 0, MaxCount);
        progress = SafeProgress(s.GetInt(KEY_PROGRESS, 0));
        weaponId = SafeId(KEY_WEAPON, s.GetInt(KEY_WEAPON, 0), Item.KindOfItem.Weapon);
        armorId = SafeId(KEY_ARMOR, s.GetInt(KEY_ARMOR, 0), Item.KindOfItem.Armour);
        ringId = SafeId(KEY_RING, s.GetInt(KEY_RING, 0), Item.KindOfItem.Ring);
        consumItemId = SafeId(KEY_CONSUM, s.GetInt(KEY_CONSUM, 0), Item.KindOfItem.Potion);

        EquipItem(weaponId);
        EquipItem(armorId);
        EquipItem(ringId);
        EquipItem(consumItemId);

        for (int id = 0; id < ItemCount; id++)
        {
            AddItem(id, Within(KEY_ITEM[id], s.GetInt(KEY_ITEM[id], 0), 0, MaxCount));
        }
        if (consumItemId != 0 && HowManyItem(consumItemId) <= 0)
        {
            Repaired($"stored {KEY_CONSUM} = {consumItemId} but none is held; using 0 (empty)");
            consumItem = GetItem(0);
            consumItemId = 0;
        }

        highProgress = Within(KEY_HIGHPROGRESS, s.GetInt(KEY_HIGHPROGRESS, 0), 0, MaxCount);
        totalProgress = Within(KEY_TOTALPROGRESS, s.GetInt(KEY_TOTALPROGRESS, 0), 0, MaxCount);
        highLevel = Within(KEY_HIGHLEVEL, s.GetInt(KEY_HIGHLEVEL, 0), 0, MaxLevel);
        highGold = Within(KEY_HIGHGOLD, s.GetInt(KEY_HIGHGOLD, 0), 0, MaxCount);
        totalGold = Within(KEY_TOTALGOLD, s.GetInt(KEY_TOTALGOLD, 0), 0, MaxCount);
        killedEnemy = Within(KEY_KILLEDENEMY, s.GetInt(KEY_KILLEDENEMY, 0), 0, MaxCount);
        openedChest = Within(KEY_OPENEDCHEST, s.GetInt(KEY_OPENEDCHEST, 0), 0, MaxCount);
        deadCount = Within(KEY_DEADCOUNT, s.GetInt(KEY_DEADCOUNT, 0), 0, MaxCount);
        clearCount = Within(KEY_CLEARCOUNT, s.GetInt(KEY_CLEARCOUNT, 0), 0, MaxCount);
        for (int i = 0; i < Difficulty.Count; i++)
        {
            // A save from before the three difficulties played every run on ふつう.
            highProgressOf[i] = Within(KEY_HIGHPROGRESS_OF[i], s.GetInt(KEY_HIGHPROGRESS_OF[i], i == Difficulty.Normal ? highProgress : 0), 0, MaxCount);
            clearCountOf[i] = Within(KEY_CLEARCOUNT_OF[i], s.GetInt(KEY_CLEARCOUNT_OF[i], i == Difficulty.Normal ? clearCount : 0), 0, MaxCount);
        }
    }

    /// <summary>The record alone (a new hero after the ending); the run's stored keys stay as they are.</summary>
    public void Save() => Save(null);

    /// <summary>
    /// The one way anything is saved: the record and, when given, the run are written and then
    /// flushed once, so the disk holds the whole of one moment or the whole of the one before.
    /// </summary>
    public void Save(RunKeys? run) => Save(run, null);

    /// <summary>As <see cref="Save(RunKeys?)"/>; <paramref name="heroHp"/>, when given, is stored as the run's hit points with the record.</summary>
    private void Save(RunKeys? run, int? heroHp)
    {
        var s = Store;
        s.SetInt(KEY_LV, level);
        s.SetInt(KEY_HPMAX, hpMax);
        s.SetInt(KEY_ATK, attack);
        s.SetInt(KEY_DEF, defense);
        s.SetInt(KEY_EXP, exp);
        s.SetInt(KEY_NLV, nextLv);
        s.SetInt(KEY_GOLD, gold);
        s.SetInt(KEY_KEYNUM, keyNum);
        s.SetInt(KEY_PROGRESS, progress);
        s.SetInt(KEY_WEAPON, weaponId);
        s.SetInt(KEY_ARMOR, armorId);
        s.SetInt(KEY_RING, ringId);
        s.SetInt(KEY_CONSUM, consumItemId);
        for (int id = 0; id < ItemCount; id++)
        {
            s.SetInt(KEY_ITEM[id], HowManyItem(id));
        }
        s.SetInt(KEY_HIGHPROGRESS, highProgress);
        s.SetInt(KEY_TOTALPROGRESS, totalProgress);
        s.SetInt(KEY_HIGHLEVEL, highLevel);
        s.SetInt(KEY_HIGHGOLD, highGold);
        s.SetInt(KEY_TOTALGOLD, totalGold);
        s.SetInt(KEY_KILLEDENEMY, killedEnemy);
        s.SetInt(KEY_OPENEDCHEST, openedChest);
        s.SetInt(KEY_DEADCOUNT, deadCount);
        s.SetInt(KEY_CLEARCOUNT, clearCount);
        s.SetInt(KEY_DIFFICULTY, difficulty);
        for (int i = 0; i < Difficulty.Count; i++)
        {
            s.SetInt(KEY_HIGHPROGRESS_OF[i], highProgressOf[i]);
            s.SetInt(KEY_CLEARCOUNT_OF[i], clearCountOf[i]);
        }
        if (run is { } r)
        {
            s.SetInt(RunKeys.KEY_HP, r.Hp);
            s.SetInt(RunKeys.KEY_BRANCH, r.Kind);
            s.SetInt(RunKeys.KEY_LBRANCH, r.LeftBranch);
            s.SetInt(RunKeys.KEY_RBRANCH, r.RightBranch);
            s.SetInt(RunKeys.KEY_STOLENGOLD, r.StolenGold);
        }
        else if (heroHp is { } hp)
        {
            s.SetInt(RunKeys.KEY_HP, hp);
        }
        int failedBefore = s.Status.FailedSaves;
        s.Flush();
        if (s.Status.FailedSaves > failedBefore)
        {
            World.Log.Log($"store: the save was not written ({s.Status.Detail}); playing on from memory");
        }
    }

    public void RecordUpdate()
    {
        if (progress > highProgress)
        {
            highProgress = progress;
        }
        if (level > highLevel)
        {
            highLevel = level;
        }
        if (gold > highGold)
        {
            highGold = gold;
        }
        if (progress > highProgressOf[difficulty])
        {
            highProgressOf[difficulty] = progress;
        }
    }

    /// <summary>The talk after the final boss begins: one more completed run, in all and on this difficulty.</summary>
    public void CountClear()
    {
        clearCount = AddCapped(clearCount, 1);
        clearCountOf[difficulty] = AddCapped(clearCountOf[difficulty], 1);
    }

    /// <summary>
    /// A death without a potion: a new hero, one more death. His full hit points are stored with
    /// him, so a start before the next Go resumes the hero the screen shows, not the dead one's last
    /// hit points; the rest of the run's keys wait for the return to the entrance.
    /// </summary>
    public void GameOver()
    {
        Initialize();
        deadCount = AddCapped(deadCount, 1);
        Save(null, hpMax);
    }

    public void GameClear()
    {
        Initialize();
        Save();
    }

    public void TapSound() => sePush?.Play();

    private void OpenQuitDialog()
    {
        var dialog = World.Dialog;
        dialog.SetLabels("Yes", "No", "Close");
        dialog.ShowYesNo("アプリを終了しますか？", answer =>
        {
            World.Log.Verbose("result:" + (answer ? "True" : "False"));
            if (answer)
            {
                World.Device.Quit();
            }
        });
    }

    // Values the game never writes are brought back to the nearest playable one, and the log says so once.
    private int SafeId(string key, int id, Item.KindOfItem kind)
    {
        if (id is < 0 or >= ItemCount)
        {
            Repaired($"stored {key} = {id} is not an item id; using 0 (empty)");
            return 0;
        }
        if (id != 0 && GetItem(id).GetKindOfItem() != kind)
        {
            Repaired($"stored {key} = {id} is not a {kind}; using 0 (empty)");
            return 0;
        }
        return id;
    }

    // A value the game cannot have written: below the least, the least (or a value of its own); above the most, the most.
    private int Within(string key, int value, int least, int most, int? instead = null)
    {
        if (value < least)
        {
            int safe = instead ?? least;
            Repaired($"stored {key} = {value} is below {least}; using {safe}");
            return safe;
        }
        if (value > most)
        {
            int safe = instead ?? most;
            Repaired($"stored {key} = {value} is above {most}; using {safe}");
            return safe;
        }
        return value;
    }

    private int SafeProgress(int depth)
    {
        if (depth is >= 0 and <= MaxStoredProgress)
        {
            return depth;
        }
        int safe = depth < 0 ? 0 : MaxStoredProgress;
        Repaired($"stored {KEY_PROGRESS} = {depth} is beyond the dungeon; using {safe}");
        return safe;
    }

    private void Repaired(string line) => World.Log.Log("store: repaired: " + line);

    // Above KnownKeys, which is made from them.
    /// <summary>The deepest depth and the clears on each difficulty, by difficulty number, beside the lifetime records of all runs.</summary>
    public static readonly string[] KEY_HIGHPROGRESS_OF = Difficulty.SettingNames.Select(n => "key_highprogress_" + n).ToArray();
    public static readonly string[] KEY_CLEARCOUNT_OF = Difficulty.SettingNames.Select(n => "key_clearcount_" + n).ToArray();

    /// <summary>Every key the game reads; anything else in the store is dropped on load.</summary>
    public static readonly IReadOnlySet<string> KnownKeys = new HashSet<string>(
        new[]
        {
            KEY_LV, KEY_HPMAX, KEY_ATK, KEY_DEF, KEY_EXP, KEY_NLV, KEY_GOLD, KEY_KEYNUM, KEY_PROGRESS, KEY_WEAPON, KEY_ARMOR, KEY_RING, KEY_CONSUM,
            KEY_HIGHPROGRESS, KEY_TOTALPROGRESS, KEY_HIGHLEVEL, KEY_HIGHGOLD, KEY_TOTALGOLD, KEY_KILLEDENEMY, KEY_OPENEDCHEST, KEY_DEADCOUNT, KEY_CLEARCOUNT,
            KEY_DIFFICULTY,
        }.Concat(RunKeys.All).Concat(ItemKeys).Concat(KEY_HIGHPROGRESS_OF).Concat(KEY_CLEARCOUNT_OF),
        StringComparer.Ordinal);

    private void DropUnknownKeys(IPreferenceStore s)
    {
        var unknown = s.Keys.Where(k => !KnownKeys.Contains(k)).ToList();
        if (unknown.Count == 0)
        {
            return;
        }
        foreach (var k in unknown)
        {
            s.DeleteKey(k);
        }
        string sample = string.Join(", ", unknown.Take(5));
        World.Log.Log($"store: dropped {unknown.Count} unknown key(s): {sample}{(unknown.Count > 5 ? ", …" : "")}");
    }
}
