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
        if (World.Device.HasBackKey && World.Device.BackKeyDown)
        {
            OpenQuitDialog();
        }
    }

    public void Load()
    {
        var s = Store;
        level = s.GetInt(KEY_LV, 1);
        hpMax = s.GetInt(KEY_HPMAX, START_HP);
        attack = s.GetInt(KEY_ATK, ATK_MIN);
        defense = s.GetInt(KEY_DEF, DEF_MIN);
        exp = s.GetInt(KEY_EXP, 0);
        nextLv = s.GetInt(KEY_NLV, 100);
        gold = s.GetInt(KEY_GOLD, 0);
        keyNum = s.GetInt(KEY_KEYNUM, 0);
        progress = SafeProgress(s.GetInt(KEY_PROGRESS, 0));
        weaponId = SafeId(KEY_WEAPON, s.GetInt(KEY_WEAPON, 0));
        armorId = SafeId(KEY_ARMOR, s.GetInt(KEY_ARMOR, 0));
        ringId = SafeId(KEY_RING, s.GetInt(KEY_RING, 0));
        consumItemId = SafeId(KEY_CONSUM, s.GetInt(KEY_CONSUM, 0));

        EquipItem(weaponId);
        EquipItem(armorId);
        EquipItem(ringId);
        EquipItem(consumItemId);

        for (int id = 0; id < ItemCount; id++)
        {
            AddItem(id, SafeCount(KEY_ITEM[id], s.GetInt(KEY_ITEM[id], 0)));
        }

        highProgress = s.GetInt(KEY_HIGHPROGRESS, 0);
        totalProgress = s.GetInt(KEY_TOTALPROGRESS, 0);
        highLevel = s.GetInt(KEY_HIGHLEVEL, 0);
        highGold = s.GetInt(KEY_HIGHGOLD, 0);
        totalGold = s.GetInt(KEY_TOTALGOLD, 0);
        killedEnemy = s.GetInt(KEY_KILLEDENEMY, 0);
        openedChest = s.GetInt(KEY_OPENEDCHEST, 0);
        deadCount = s.GetInt(KEY_DEADCOUNT, 0);
        clearCount = s.GetInt(KEY_CLEARCOUNT, 0);
    }

    public void Save()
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
        s.Flush();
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

    // Values the game never writes are brought back to the nearest safe one, and the log says so.
    private int SafeId(string key, int id)
    {
        if (id is >= 0 and < ItemCount)
        {
            return id;
        }
        World.Log.Log($"stored {key} = {id} is not an item id; using 0 (empty)");
        return 0;
    }

    private int SafeCount(string key, int count)
    {
        if (count >= 0)
        {
            return count;
        }
        World.Log.Log($"stored count {key} = {count} is negative; using 0");
        return 0;
    }

    private int SafeProgress(int depth)
    {
        if (depth is >= 0 and <= MaxStoredProgress)
        {
            return depth;
        }
        int safe = depth < 0 ? 0 : MaxStoredProgress;
        World.Log.Log($"stored {KEY_PROGRESS} = {depth} is beyond the dungeon; using {safe}");
        return safe;
    }
}
