using Wakaremichi.Engine;
using Wakaremichi.Expedition;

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
        level = AtLeast(KEY_LV, s.GetInt(KEY_LV, 1), 1);
        hpMax = AtLeast(KEY_HPMAX, s.GetInt(KEY_HPMAX, START_HP), START_HP);
        attack = AtLeast(KEY_ATK, s.GetInt(KEY_ATK, ATK_MIN), ATK_MIN);
        defense = AtLeast(KEY_DEF, s.GetInt(KEY_DEF, DEF_MIN), DEF_MIN);
        exp = AtLeast(KEY_EXP, s.GetInt(KEY_EXP, 0), 0);
        nextLv = AtLeast(KEY_NLV, s.GetInt(KEY_NLV, 100), 1, level == 1 ? 100 : (10 * level) + 80);
        gold = AtLeast(KEY_GOLD, s.GetInt(KEY_GOLD, 0), 0);
        keyNum = AtLeast(KEY_KEYNUM, s.GetInt(KEY_KEYNUM, 0), 0);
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
            AddItem(id, AtLeast(KEY_ITEM[id], s.GetInt(KEY_ITEM[id], 0), 0));
        }
        if (consumItemId != 0 && HowManyItem(consumItemId) <= 0)
        {
            Repaired($"stored {KEY_CONSUM} = {consumItemId} but none is held; using 0 (empty)");
            consumItem = GetItem(0);
            consumItemId = 0;
        }

        highProgress = AtLeast(KEY_HIGHPROGRESS, s.GetInt(KEY_HIGHPROGRESS, 0), 0);
        totalProgress = AtLeast(KEY_TOTALPROGRESS, s.GetInt(KEY_TOTALPROGRESS, 0), 0);
        highLevel = AtLeast(KEY_HIGHLEVEL, s.GetInt(KEY_HIGHLEVEL, 0), 0);
        highGold = AtLeast(KEY_HIGHGOLD, s.GetInt(KEY_HIGHGOLD, 0), 0);
        totalGold = AtLeast(KEY_TOTALGOLD, s.GetInt(KEY_TOTALGOLD, 0), 0);
        killedEnemy = AtLeast(KEY_KILLEDENEMY, s.GetInt(KEY_KILLEDENEMY, 0), 0);
        openedChest = AtLeast(KEY_OPENEDCHEST, s.GetInt(KEY_OPENEDCHEST, 0), 0);
        deadCount = AtLeast(KEY_DEADCOUNT, s.GetInt(KEY_DEADCOUNT, 0), 0);
        clearCount = AtLeast(KEY_CLEARCOUNT, s.GetInt(KEY_CLEARCOUNT, 0), 0);
    }

    /// <summary>The record alone (a new hero after a death or the ending); the run's stored keys stay as they are.</summary>
    public void Save() => Save(null);

    /// <summary>
    /// The one way anything is saved: the record and, when given, the run are written and then
    /// flushed once, so the disk holds the whole of one moment or the whole of the one before.
    /// </summary>
    public void Save(RunKeys? run)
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
        if (run is { } r)
        {
            s.SetInt(GameControl.KEY_HP, r.Hp);
            s.SetInt(GameControl.KEY_BRANCH, r.Kind);
            s.SetInt(GameControl.KEY_LBRANCH, r.LeftBranch);
            s.SetInt(GameControl.KEY_RBRANCH, r.RightBranch);
            s.SetInt(GameControl.KEY_STOLENGOLD, r.StolenGold);
        }
        long moment = SaveJournal.Current?.Moment(s) ?? 0;
        int failedBefore = s.Status.FailedSaves;
        s.Flush();
        if (s.Status.FailedSaves > failedBefore)
        {
            World.Log.Log($"store: the save was not written ({s.Status.Detail}); playing on from memory");
        }
        else
        {
            SaveJournal.Current?.Saved(moment);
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
    }

    public void GameOver()
    {
        Initialize();
        deadCount += 1;
        Save();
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
            World.Log.Log("result:" + (answer ? "True" : "False"));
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

    private int AtLeast(string key, int value, int least, int? instead = null)
    {
        if (value >= least)
        {
            return value;
        }
        int safe = instead ?? least;
        Repaired($"stored {key} = {value} is below {least}; using {safe}");
        return safe;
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

    /// <summary>Every key the game reads; anything else in the store is dropped on load.</summary>
    public static readonly IReadOnlySet<string> KnownKeys = new HashSet<string>(
        new[]
        {
            KEY_LV, KEY_HPMAX, KEY_ATK, KEY_DEF, KEY_EXP, KEY_NLV, KEY_GOLD, KEY_KEYNUM, KEY_PROGRESS, KEY_WEAPON, KEY_ARMOR, KEY_RING, KEY_CONSUM,
            KEY_HIGHPROGRESS, KEY_TOTALPROGRESS, KEY_HIGHLEVEL, KEY_HIGHGOLD, KEY_TOTALGOLD, KEY_KILLEDENEMY, KEY_OPENEDCHEST, KEY_DEADCOUNT, KEY_CLEARCOUNT,
            GameControl.KEY_HP, GameControl.KEY_BRANCH, GameControl.KEY_BRANCH2, GameControl.KEY_LBRANCH, GameControl.KEY_RBRANCH, GameControl.KEY_STOLENGOLD,
        }.Concat(ItemKeys),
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

/// <summary>The run's fields that are stored with the record.</summary>
public readonly record struct RunKeys(int Hp, int Kind, int LeftBranch, int RightBranch, int StolenGold);
