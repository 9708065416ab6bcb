using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Expedition;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Wakaremichi.Tests.Support;

/// <summary>A small catalogue with numbers chosen for the tests, independent of the shipped data.</summary>
public static class TestCatalogue
{
    /// <summary>Weapons 1..16 have power 2 × id; armours 17..32 have power id − 16.</summary>
    public static Catalogue Make(Action<List<Enemy>>? tweakEnemies = null, Action<List<Item>>? tweakItems = null)
    {
        var items = new ItemDataBase();
        for (int id = 0; id < 36; id++)
        {
            items.itemLists.Add(new Item
            {
                kindOfItem = Catalogue.KindForId(id),
                itemName = id switch
                {
                    0 => "なし",
                    33 => Catalogue.FireRingName,
                    34 => Catalogue.IceRingName,
                    35 => "ポーション",
                    _ => "item" + id,
                },
                itemPower = id switch
                {
                    0 => -1,
                    <= 16 => 2 * id,
                    <= 32 => id - 16,
                    _ => 0,
                },
                itemValue = 10 * id,
                icon = "Sprites/Item/" + Database.ItemKeys[id],
            });
        }
        tweakItems?.Invoke(items.itemLists);

        // Who is met where is the shipped catalogue's, so every enemy it names is here.
        var encounters = HeadlessGame.ShippedCatalogue().Encounters;
        var enemies = new EnemyDataBase();
        foreach (var name in encounters.EnemyNames)
        {
            enemies.enemyLists.Add(new Enemy
            {
                enemyName = name,
                sprite = "Sprites/Enemy/" + name,
                hp = 20,
                attack = 15,
                defense = 5,
                exp = 30,
                dropGold = 7,
                actionPattern = [0, 10, 1, 11, 2, 12, 3, 13, 4, 14, 20, 30],
            });
        }
        tweakEnemies?.Invoke(enemies.enemyLists);
        return new Catalogue(items, enemies, encounters);
    }
}

/// <summary>A headless game on a scripted random source, with short names for what the tests look at.</summary>
public sealed class Game
{
    public Game(ScriptedRandom random, MemoryPreferenceStore? store = null, Catalogue? catalogue = null, bool debug = false,
        PlayChoices? choices = null, Catalogues? catalogues = null)
    {
        Random = random;
        Store = store ?? new MemoryPreferenceStore();
        Headless = new HeadlessGame(random, Store, catalogue ?? TestCatalogue.Make(), debug: debug, choices: choices, catalogues: catalogues);
    }

    public HeadlessGame Headless { get; }
    public ScriptedRandom Random { get; }
    public MemoryPreferenceStore Store { get; }
    public GameControl C => Headless.Control!;
    public Database D => Headless.Record!;
    public World World => Headless.World;
    public ScriptedAdsClient Ads => Headless.ScriptedAds!;

    public static Game Start(params int[] draws) => StartWith(new MemoryPreferenceStore(), draws);

    public static Game StartWith(MemoryPreferenceStore store, params int[] draws)
    {
        var g = new Game(new ScriptedRandom(draws), store);
        g.Headless.OpenGameScreen();
        return g;
    }

    public string Panel => C.dialogText.Text;

    public (int, int) State => (C.branchType[0], C.branchType[1]);

    public void Go() => C.TapGoButton();

    public void Left() => C.TapLeftButton();

    public void Right() => C.TapRightButton();

    public void Draws(params int[] values) => Random.Push(values);

    public void Step(int frames = 1) => Headless.Step(frames);

    public List<string> Sounds => Headless.Audio.Played.ToList();

    public List<string> NewSounds() => Headless.Audio.TakeNew();

    public List<string> LogLines => Headless.Log.Lines.ToList();

    /// <summary>Walks from a first start straight into the dungeon and opens the first crossroads.</summary>
    public static Game AtFirstCrossroads(int left = 1, int right = 2)
    {
        var g = Start();
        g.Right(); // don't listen: the entrance
        g.Draws(3, 4, left, right); // the entrance's first crossroads, then the one shown
        g.Go();
        return g;
    }

    /// <summary>Puts an open crossroads in front of the hero at the given depth, with two hints.</summary>
    public void OpenCrossroads(int left, int right)
    {
        Draws(left, right);
        ForceFinished();
        Go();
    }

    /// <summary>Marks the current event finished with the Go button shown, as every event leaves it.</summary>
    public void ForceFinished()
    {
        C.branchType[1] = 100;
        C.needBranchButton = false;
        C.needTapGo = true;
    }
}

/// <summary>A world of the engine alone, with nothing of the game on it: for tests of the step and the look.</summary>
public static class TestWorld
{
    public static World Bare()
    {
        var log = new MemoryLog();
        return new World(new Services
        {
            Random = new SplitMix64Random(1),
            Prefs = new MemoryPreferenceStore(),
            Log = log,
            Device = new HeadlessDevice(log),
            Audio = new RecordingAudio(),
        });
    }
}
