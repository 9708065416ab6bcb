using Wakaremichi.Engine;
using Wakaremichi.Record;

namespace Wakaremichi.Tests.Support;

/// <summary>Ways into battles and chests at a chosen depth, with the hero's and the enemies' numbers set.</summary>
internal static class CombatAndChests
{
    /// <summary>The colours the overlay takes for flash codes 1 to 5; index 0 is transparent.</summary>
    public static Rgba[] Flash => ExpeditionEvents.FlashColours;

    /// <summary>
    /// A run resumed one step above <paramref name="depth"/>, whose first Go has opened the crossroads
    /// at that depth with the two hints. The hero's record comes from the store that
    /// <paramref name="record"/> fills; every enemy of the catalogue passes through <paramref name="enemies"/>.
    /// </summary>
    public static Game AtCrossroads(int depth, int left, int right, Action<MemoryPreferenceStore>? record = null,
        Action<Enemy>? enemies = null)
    {
        var store = new MemoryPreferenceStore();
        // Stored as a won battle, so that a resume just below a mid-boss's depth does not meet the boss again.
        store.SetInt(Wakaremichi.Record.RunKeys.KEY_BRANCH, 30);
        store.SetInt(Database.KEY_PROGRESS, depth - 1);
        record?.Invoke(store);
        var catalogue = TestCatalogue.Make(list =>
        {
            if (enemies is not null)
            {
                list.ForEach(enemies);
            }
        });
        var g = new Game(new ScriptedRandom(), store, catalogue);
        g.Headless.OpenGameScreen();
        g.Draws(left, right);
        g.Go();
        return g;
    }

    public static Action<MemoryPreferenceStore> Hero(int attack = 25, int defense = 8, int hpMax = 60) => s =>
    {
        s.SetInt(Database.KEY_ATK, attack);
        s.SetInt(Database.KEY_DEF, defense);
        s.SetInt(Database.KEY_HPMAX, hpMax);
    };

    /// <summary>Twelve times the same move code.</summary>
    public static int[] Always(int code) => Enumerable.Repeat(code, 12).ToArray();

    /// <summary>
    /// A battle at (30, 20) against "スライム", met at depth 50 behind "なにかがうごめいている" on the left,
    /// with <paramref name="battleTurn"/> as the drawn first move. The enemy has 100 hp, attack 20,
    /// defence 10, 40 exp and 13 gold unless <paramref name="foe"/> changes them.
    /// </summary>
    public static Game Battle(int[] pattern, int battleTurn = 0, Action<Enemy>? foe = null,
        Action<MemoryPreferenceStore>? record = null)
    {
        var g = AtCrossroads(50, left: 3, right: 1, record ?? Hero(), e =>
        {
            e.hp = 100;
            e.attack = 20;
            e.defense = 10;
            e.exp = 40;
            e.dropGold = 13;
            e.actionPattern = (int[])pattern.Clone();
            foe?.Invoke(e);
        });
        g.Draws(battleTurn);
        g.Left();
        return g;
    }

    /// <summary>Answers the announced move in time: 0 attack (Left), 1 defend (Right), with this much of the gauge left.</summary>
    public static void Answer(Game g, int tmp, int time)
    {
        g.C.time = time;
        if (tmp == 0)
        {
            g.Left();
        }
        else
        {
            g.Right();
        }
    }

    /// <summary>Lets the gauge run out in one frame; the frame tick presses the side drawn (1 left, 2 right).</summary>
    public static void TimeOut(Game g, int side)
    {
        g.C.time = 1;
        g.Draws(side);
        g.Step();
    }

    /// <summary>The frames of the 0.3-second wait after an exchange.</summary>
    public const int WaitFrames = 18;
}
