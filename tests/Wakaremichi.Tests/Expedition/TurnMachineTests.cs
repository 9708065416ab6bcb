/*
 * Drives whole turns through the game's buttons, keys and stored values, and checks the state pair
 * of kind and step after each move. Left and Right answer a question or choose a road, Go closes a
 * finished event and leads to the next one, and Step runs a frame that refreshes the screen and
 * notices death. Random numbers are queued before the tap that uses them. Resume tests fill a
 * store first and then start the game from it, while Durable shows what was really saved. Some
 * tests write the step or button flags directly to reach states that play would not offer.
 */
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Expedition;

public class TurnMachineTests
{
    [Fact]
    public void First_start_asks_the_king_question_and_left_tells_tip_zero()
    {
        // No number is queued: the very first talk uses tip zero without a draw, whereas asking
        // for another tip below draws one.
        var g = Game.Start();
        Assert.Equal("王様の話を聞くか？", g.Panel);
        Assert.Equal((TurnKind.King, TurnStep.Start), g.State);
        Assert.False(g.Headless.Shown("goButton"));
        Assert.True(g.Headless.Shown("leftButton"));
        Assert.Equal("聞く", g.C.leftButtonText.Text);
        Assert.Equal("聞かない", g.C.rightButtonText.Text);
        Assert.Equal("Sprites/Event/king", g.C.enemyPicture.Path);

        g.Left();
        Assert.Equal("勇者よ！\r\nダンジョンに巣くうモンスターを倒してくれ！", g.Panel);
        Assert.Equal((TurnKind.King, TurnStep.TipTold), g.State);
        Assert.True(g.C.needTapGo);

        // Go after a tip leads to a second question, where Left ends the talk and Right tells
        // another tip, so the player can loop here.
        g.Go();
        Assert.Equal("わかったか？", g.Panel);
        Assert.True(g.C.needBranchButton);
        Assert.Equal("わかった", g.C.leftButtonText.Text);

        g.Draws(10);
        g.Right(); // ほかには: a fresh tip, tip 10 in its longer wording
        Assert.Equal("勇者よ！\r\n間違えずに敵に10回連続でダメージを与えると会心の一撃が決まるぞ", g.Panel);
        Assert.Equal((1, 20, 10), g.Random.Draws[^1]);

        g.Go();
        g.Left(); // わかった: the entrance
        Assert.Equal("ダンジョンの入り口", g.Panel);
        Assert.Equal((TurnKind.Crossroads, TurnStep.Start), g.State);
        Assert.Null(g.C.enemyPicture.Path);
    }

    [Fact]
    public void Entrance_go_opens_two_crossroads_and_stores_depth_one()
    {
        var g = Game.Start();
        g.Right();
        // Traced in order: 3, 3 is an equal pair and is thrown away, 3, 4 makes the first
        // crossroads and 2, 5 the second. Within a pair the left hint comes first.
        g.Draws(3, 3, 3, 4, 2, 5);
        g.Go();
        Assert.Equal(2, g.D.progress);
        Assert.Equal(2, g.D.totalProgress);
        // The save falls between the two openings, so the store holds depth 1 while the running
        // game is already at 2.
        Assert.Equal(1, g.Store.Durable["key_progress"]);
        Assert.Equal(1, g.Store.Durable["key_branch"]);
        Assert.Equal((TurnKind.Crossroads, TurnStep.Done), g.State);
        // Equal hints are both drawn again; the panel shows the last pair, right side first.
        Assert.Equal(2, g.C.leftBranch);
        Assert.Equal(5, g.C.rightBranch);
        Assert.Equal("右には音が聞こえる\r\n左には光が見える", g.Panel);
        Assert.Equal("左に進む", g.C.leftButtonText.Text);
        Assert.True(g.C.timeCount);
        g.Step();
        // The screen shows ten metres per depth, so depth 2 reads 20m.
        Assert.Equal("20m", g.C.progressText.Text);
        Assert.True(g.Headless.Shown("leftButton"));
        Assert.False(g.Headless.Shown("goButton"));
    }

    [Fact]
    public void Resume_at_depth_zero_offers_the_king_again_with_a_drawn_tip()
    {
        var store = new MemoryPreferenceStore();
        // No depth is stored, so it counts as zero and the stored kind 9 is not resumed; the run
        // starts at the entrance instead.
        store.SetInt("key_branch", 9);
        var g = Game.StartWith(store, 7);
        Assert.Equal("再開する\r\n", g.Panel);
        Assert.Equal((TurnKind.Entrance, TurnStep.ToKing), g.State);
        Assert.Equal(7, g.C.kingTalk);
        // The tip is drawn while loading, before any tap, so the 7 has to be queued at the start.
        Assert.Equal((1, 12, 7), g.Random.Draws[0]);
        g.Step();
        Assert.True(g.Headless.Shown("goButton"));
        Assert.False(g.Headless.Shown("leftButton"));
        g.Go();
        Assert.Equal("王様の話を聞くか？", g.Panel);
        Assert.Equal((TurnKind.King, TurnStep.Start), g.State);
    }

    [Fact]
    public void Resume_at_depth_57_saves_and_opens_depth_58()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("key_branch", 6);
        store.SetInt("key_progress", 57);
        store.SetInt("key_hp", 33);
        var g = Game.StartWith(store);
        // No step is stored, and the event resumes at its closing step, where Go is all that is
        // needed.
        Assert.Equal((TurnKind.Torch, TurnStep.Done), g.State);
        Assert.Equal(33, g.C.hp);
        g.Draws(2, 3);
        g.Go();
        // Go stores the depth being left, 57, before moving to 58. Loading that save would resume
        // the finished event rather than skip a crossroads.
        Assert.Equal(57, g.Store.Durable["key_progress"]);
        Assert.Equal(58, g.D.progress);
        Assert.Equal((TurnKind.Crossroads, TurnStep.Done), g.State);
    }

    [Fact]
    public void A_stored_step_code_is_read_although_the_game_never_writes_it()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("key_branch", TurnKind.Chest);
        // Found is a step that Go can continue from, so it is kept as stored instead of being
        // moved to the closing step.
        store.SetInt("key_branch2", TurnStep.Found);
        store.SetInt("key_progress", 10);
        var g = Game.StartWith(store);
        Assert.Equal((TurnKind.Chest, TurnStep.Found), g.State);
        g.Go();
        Assert.Equal((TurnKind.Chest, TurnStep.OpenOrNot), g.State); // the chest's question, with its two buttons
        Assert.False(g.Store.Durable.ContainsKey("key_branch2"));
    }

    /// <summary>A loaded run shows only Go; a step that has nothing to do on Go would never move again.</summary>
    [Theory]
    [InlineData(TurnKind.Chest, TurnStep.OpenOrNot)]
    [InlineData(TurnKind.Battle, TurnStep.Announce)]
    [InlineData(TurnKind.Merchant, TurnStep.Start)]
    public void A_stored_step_that_would_lock_the_game_is_repaired_to_its_closing_step(int kind, int step)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("key_branch", kind);
        store.SetInt("key_branch2", step);
        store.SetInt("key_progress", 10);
        var g = Game.StartWith(store);
        // The kind is kept and only the step changes, so the Go below can move the run from depth
        // 10 to 11.
        Assert.Equal((kind, TurnStep.Done), g.State);
        Assert.Single(g.LogLines, l => l.Contains("repaired", StringComparison.Ordinal));
        g.Draws(1, 2);
        g.Go();
        Assert.Equal(11, g.D.progress);
        Assert.Equal(10, g.Store.Durable["key_progress"]);
    }

    [Fact]
    public void Every_tap_logs_its_step_code_even_when_refused()
    {
        var g = Game.Start();
        // Counted first, so that lines logged while starting do not matter.
        int before = g.LogLines.Count;
        g.Go(); // Go is hidden at the king's question
        g.Left();
        // The refused Go logs 0 and leaves the question open, so the Left after it is still
        // accepted and logs 1.
        Assert.Equal(["0", "1"], g.LogLines.Skip(before));
        Assert.Equal((TurnKind.King, TurnStep.TipTold), g.State);
    }

    [Fact]
    public void A_choice_in_a_state_without_entry_still_stops_and_refills_the_gauge()
    {
        var g = Game.AtFirstCrossroads();
        g.C.branchType[1] = 55;
        // Any value below the full 180 would do; it shows that the gauge is refilled and not just
        // stopped.
        g.C.time = 17;
        g.Left();
        Assert.False(g.C.timeCount);
        Assert.Equal(180, g.C.time);
        Assert.Equal((1, 55), g.State);
    }

    [Fact]
    public void Fifteen_taps_after_an_acceleration_trap_have_the_short_gauge()
    {
        var g = Game.AtFirstCrossroads(left: 2, right: 1);
        g.Draws(10); // the light hint finds the acceleration trap
        g.Left();
        Assert.Equal(90, g.C.time);
        Assert.Equal(90f, g.C.timeSlider.MaxValue);
        // The trap's own tap was the first of the fifteen, so fourteen more follow. Each writes
        // the flag and step again to be accepted without starting an event.
        for (int tap = 2; tap <= 15; tap++)
        {
            g.C.needBranchButton = true;
            g.C.branchType[1] = 55;
            g.Left();
            Assert.Equal(90, g.C.time);
        }
        // The count runs out on the fifteenth tap, but that tap still refilled the gauge to 90.
        // Only the sixteenth gets the full 180.
        Assert.Equal(0, g.C.accel);
        g.C.needBranchButton = true;
        g.Left();
        Assert.Equal(180, g.C.time);
    }

    [Fact]
    public void Debug_operations_touch_only_depth_hp_and_the_layout()
    {
        var g = Game.AtFirstCrossroads();
        g.C.hp = 3;
        var flushes = g.Store.FlushCount;
        g.C.TapGoButtonDebug();
        g.C.TapGoButtonDebug();
        g.C.TapBackButtonDebug();
        g.C.TapHealButtonDebug();
        // Depth starts at 2; two steps forward and one back make 3.
        Assert.Equal(3, g.D.progress);
        Assert.Equal(50, g.C.hp);
        Assert.Equal((TurnKind.Crossroads, TurnStep.Done), g.State);
        // Debug moves must not save, so the flush count is compared with the one taken before
        // them.
        Assert.Equal(flushes, g.Store.FlushCount);

        // A layout draw of 0 swaps the buttons: the left one moves to x = 90 and the right one to
        // -90.
        g.Draws(0);
        g.C.TapShuffleButtonDebug();
        g.Step();
        Assert.Equal(90f, g.C.leftButton.Position.X);
        Assert.Equal(-90f, g.C.rightButton.Position.X);
    }
}

/// <summary>
/// Checks that hit points below zero are cut to 0 on screen only, while the real value still
/// triggers the death.
/// </summary>
public class HitPointDisplayTests
{
    [Fact]
    public void A_fatal_blow_never_shows_negative_hit_points()
    {
        var g = Game.AtFirstCrossroads();
        g.Step();
        g.C.hp = -7; // as a blow between two frames leaves it
        g.Step();
        Assert.Equal("0", g.C.hpText.Text);
        Assert.Equal(0f, g.C.hpSlider.Value);
        Assert.Equal((TurnKind.Entrance, TurnStep.ToEntrance), g.State);
        // The dying frame leaves 0 on screen although the hit points are refilled in it, so the
        // new 50 appears one frame later.
        g.Step();
        Assert.Equal("50", g.C.hpText.Text);
    }
}

/// <summary>
/// Checks that keys act as taps on the buttons: arrows go by where a button stands, not by its
/// name, and Confirm stands for Go.
/// </summary>
public class KeyPressTests
{
    [Theory]
    [InlineData(1, InputKey.Left, "左に進んだ\r\n")]
    [InlineData(1, InputKey.Right, "右に進んだ\r\n")]
    [InlineData(0, InputKey.Left, "右に進んだ\r\n")] // swapped: the right button stands on the left
    [InlineData(0, InputKey.Right, "左に進んだ\r\n")]
    public void Arrow_keys_press_the_button_that_stands_on_that_side(int layoutDraw, InputKey key, string went)
    {
        // Left: nothing there (no draw); right: something squirms (the battle's first move is drawn).
        var g = Game.AtFirstCrossroads(left: 1, right: 3);
        g.Draws(layoutDraw);
        g.C.TapShuffleButtonDebug();
        g.Step();
        // Only the right road starts a battle that needs a draw. Queuing the number for the left
        // road too would leave it unused and fail the Remaining check.
        if (went == "右に進んだ\r\n")
        {
            g.Draws(0);
        }
        Assert.True(g.World.Press(key));
        Assert.StartsWith(went, g.Panel, StringComparison.Ordinal);
        Assert.Equal(0, g.Random.Remaining);
    }

    [Fact]
    public void Confirm_presses_Go_and_a_key_on_a_hidden_button_does_what_its_tap_does()
    {
        var g = Game.Start();
        int lines = g.LogLines.Count;
        // Press returns true even though Go is hidden: the key is handled and logged like a
        // refused tap, and the state stays.
        Assert.True(g.World.Press(InputKey.Confirm)); // Go is hidden at the king's question
        Assert.Equal((TurnKind.King, TurnStep.Start), g.State);
        Assert.Equal("0", g.LogLines[lines]);
        g.World.Press(InputKey.Right); // 聞かない
        Assert.Equal((TurnKind.Crossroads, TurnStep.Start), g.State);
        g.Step();
        // Two crossroads are opened, and both pairs differ, so exactly four numbers are used.
        g.Draws(1, 2, 3, 4);
        g.World.Press(InputKey.Confirm);
        Assert.Equal((TurnKind.Crossroads, TurnStep.Done), g.State);
    }
}
