using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Record;

namespace Wakaremichi.Tests.Support;

/// <summary>Short ways into the events of a run: a chosen crossroads, a given depth, a level, a death.</summary>
internal static class ExpeditionEvents
{
    /// <summary>The overlay's colour right after each flash code is applied; index 0 is transparent.</summary>
    public static readonly Rgba[] FlashColours =
    [
        Rgba.Clear,
        new(0.5f, 0, 0, 0.5f),
        new(0, 0.5f, 0.5f, 0.5f),
        new(0.5f, 0.5f, 0, 0.5f),
        new(0.5f, 0.5f, 0.5f, 0.5f),
        new(0, 0, 0, 0.5f),
    ];

    /// <summary>A fresh game on its own catalogue, walked to the first crossroads (depth 2).</summary>
    public static Game AtFirstCrossroads(Catalogue catalogue, int left, int right)
    {
        var g = new Game(new ScriptedRandom(), catalogue: catalogue);
        g.Headless.OpenGameScreen();
        g.Right();
        g.Draws(3, 4, left, right);
        g.Go();
        return g;
    }

    /// <summary>The first crossroads with the given hint on the chosen side; the other side holds a hint never taken.</summary>
    public static Game Facing(bool left, int hint, Catalogue? catalogue = null)
    {
        int other = hint == 3 ? 6 : 3;
        return AtFirstCrossroads(catalogue ?? TestCatalogue.Make(), left ? hint : other, left ? other : hint);
    }

    public static void Take(this Game g, bool left)
    {
        if (left)
        {
            g.Left();
        }
        else
        {
            g.Right();
        }
    }

    /// <summary>
    /// Opens a crossroads at the depth the way a won battle one step higher would (state (30, 100)),
    /// with one frame in between so the choice buttons start hidden. No frame runs at the new depth.
    /// </summary>
    public static void ArriveAt(this Game g, int depth, int left = 2, int right = 1)
    {
        g.D.progress = depth - 1;
        g.C.branchType[0] = 30;
        g.C.timeCount = false;
        g.ForceFinished();
        g.Step();
        g.Draws(left, right);
        g.Go();
    }

    /// <summary>Raises a new hero to the level by experience alone (100 at level 1, then 10 × L + 80).</summary>
    public static void RaiseTo(this Database d, int level)
    {
        int need = 0;
        for (int l = 1; l < level; l++)
        {
            need += l == 1 ? 100 : (10 * l) + 80;
        }
        d.AddExp(need);
    }

    /// <summary>Gives the hero potions and, when asked, puts them in the consumable slot.</summary>
    public static void GivePotions(this Database d, int count, bool equip)
    {
        d.AddItem(35, count);
        if (equip)
        {
            d.EquipItem(35);
        }
    }

    /// <summary>A restart of the process: a new store that holds only what was flushed.</summary>
    public static MemoryPreferenceStore Restarted(MemoryPreferenceStore store)
    {
        var fresh = new MemoryPreferenceStore();
        foreach (var kv in store.Durable)
        {
            fresh.SetInt(kv.Key, kv.Value);
        }
        fresh.Flush();
        return fresh;
    }

    public static ScriptedAdsClient.Interstitial Interstitial(this Game g) => g.Ads.CurrentInterstitial!;
}
