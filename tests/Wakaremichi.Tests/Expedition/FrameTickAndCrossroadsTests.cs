/*
 * Plays short scripted stretches of the expedition and checks what one frame, tap or resumed save
 * does to the labels, the choice gauge, the panel text and the pair of event kind and step in
 * g.State. Each test builds its own Game, queues with g.Draws the random numbers about to be
 * needed, then acts through Step, Left, Right or Go. The queue has to be filled before the frame
 * or tap that uses it. Many tests end by checking that Random.Remaining is 0, which shows that the
 * code asked for as many numbers as were queued.
 */
using System.Numerics;
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Expedition;

public class FrameTickAndCrossroadsTests
{
    /// <summary>
    /// Indexed by hint number. Hints are numbered 1 to 6, so the blank at index 0 lets a drawn
    /// number be used as it is: Hints[2] is "光が見える".
    /// </summary>
    private static readonly string[] Hints =
        ["", "なにもない", "光が見える", "なにかがうごめいている", "人影がみえる", "音が聞こえる", "うめき声が聞こえる"];

    /// <summary>
    /// The label is made by putting "0m" after the number, not by multiplying: 57 gives "570m", and
    /// depth 0 gives "00m" rather than "0m".
    /// </summary>
    [Theory]
    [InlineData(0, "00m")]
    [InlineData(2, "20m")]
    [InlineData(57, "570m")]
    [InlineData(1001, "10010m")]
    public void Depth_label_is_the_depth_followed_by_0m(int depth, string shown)
    {
        var g = Game.Start();
        g.D.progress = depth;
        g.Step();
        Assert.Equal(shown, g.C.progressText.Text);
    }

    [Fact]
    public void Status_display_shows_every_field_and_follows_later_changes()
    {
        var g = Game.Start();
        g.D.RaiseTo(3);
        g.D.AddExp(50);
        g.D.gold = 1234;
        g.D.keyNum = 3;
        g.D.AddItem(5, 1);
        g.D.EquipItem(5);
        g.D.AddItem(20, 1);
        g.D.EquipItem(20);
        // Item 33 is equipped without an AddItem first, unlike 5 and 20, and its name still has to
        // appear: the ring label follows what is equipped.
        g.D.EquipItem(33);
        g.C.hp = 41;
        g.C.time = 77;
        g.Step();

        Assert.Equal("41", g.C.hpText.Text);
        Assert.Equal(41f, g.C.hpSlider.Value);
        // The gauge's end is the maximum hp of level 3, not the hp of 41 set above; it moves to 80
        // further down, when level 4 is reached.
        Assert.Equal(70f, g.C.hpSlider.MaxValue);
        Assert.Equal("3", g.C.lvText.Text);
        Assert.Equal("50 / 110", g.C.expText.Text);
        Assert.Equal("1234Gold", g.C.goldText.Text);
        Assert.Equal("3個", g.C.keyText.Text);
        Assert.Equal("item5", g.C.weaponText.Text);
        Assert.Equal("item20", g.C.armorText.Text);
        Assert.Equal("ほのおの指輪", g.C.ringText.Text);
        Assert.Equal("なし", g.C.consumItemText.Text);
        Assert.Equal(77f, g.C.timeSlider.Value);

        // The next frame shows what changed in between.
        g.D.gold = 0;
        g.D.keyNum = 0;
        // The 50 points already held plus 60 make exactly the 110 that level 3 asks for. Reaching
        // the cost is enough: the level becomes 4, nothing is carried over and the next cost is
        // 120.
        g.D.AddExp(60);
        g.D.EquipItem(34);
        // Set after AddExp, so that the 7 expected below does not depend on what a new level does
        // to hp.
        g.C.hp = 7;
        g.Step();
        Assert.Equal("0Gold", g.C.goldText.Text);
        Assert.Equal("0個", g.C.keyText.Text);
        Assert.Equal("4", g.C.lvText.Text);
        Assert.Equal("0 / 120", g.C.expText.Text);
        Assert.Equal("こおりの指輪", g.C.ringText.Text);
        Assert.Equal("7", g.C.hpText.Text);
        Assert.Equal(80f, g.C.hpSlider.MaxValue);

        // Potions counted in and out, and the equipped consumable changed, between frames.
        g.D.AddItem(35, 2);
        g.Step();
        Assert.Equal("なし x 2個", g.C.consumItemText.Text);
        g.D.EquipItem(35);
        g.Step();
        Assert.Equal("ポーション x 2個", g.C.consumItemText.Text);
        // Emptying the stock does not unequip the potion: the name stays and only the count goes.
        g.D.SetItem(35, 0);
        g.Step();
        Assert.Equal("ポーション", g.C.consumItemText.Text);
    }

    /// <summary>
    /// The name comes from what is equipped and the count from the potions held, each without
    /// regard to the other. That is why "なし x 2個" is a valid label, and why an equipped potion with
    /// none in stock shows its bare name.
    /// </summary>
    [Theory]
    [InlineData(2, true, "ポーション x 2個")]
    [InlineData(0, true, "ポーション")]
    [InlineData(2, false, "なし x 2個")]
    [InlineData(0, false, "なし")]
    public void Consumable_label_adds_the_potion_count_when_it_is_not_zero(int potions, bool equipped, string shown)
    {
        var g = Game.Start();
        if (equipped)
        {
            g.D.EquipItem(35);
        }
        g.D.AddItem(35, potions);
        g.Step();
        Assert.Equal(shown, g.C.consumItemText.Text);
    }

    [Fact]
    public void Stored_hp_above_the_maximum_is_cut_in_the_first_pass()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("key_branch", 6);
        store.SetInt("key_progress", 10);
        store.SetInt("key_hp", 90);
        var g = Game.StartWith(store);
        // No Step is called between StartWith and these checks, so the stored 90 must already be
        // cut to the maximum of 50, in the label and slider too, when StartWith returns.
        Assert.Equal(50, g.C.hp);
        Assert.Equal("50", g.C.hpText.Text);
        Assert.Equal(50f, g.C.hpSlider.Value);
    }

    /// <summary>
    /// The side is drawn as 1 for left or 2 for right, and the passage behind it then plays as if
    /// its button had been tapped. The right passage holds hint 2, a light, which needs a second
    /// draw; the left holds hint 1, nothing, which at this small depth needs none.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 2, "右に進んだ\r\nたいまつの光だった", 6)]
    [InlineData(1, 1, 2, "左に進んだ\r\nなにもない", 5)]
    public void Gauge_running_out_at_a_crossroads_takes_a_random_side(int sideDraw, int left, int right, string panel, int kind)
    {
        var g = Game.AtFirstCrossroads(left, right);
        // Two frames are left: the first brings the gauge to 1 and must choose nothing, the second
        // empties it and takes a side.
        g.C.time = 2;
        g.Step();
        Assert.Equal(1, g.C.time);
        Assert.Equal((TurnKind.Crossroads, TurnStep.Done), g.State);

        g.Draws(sideDraw);
        if (sideDraw == 2)
        {
            g.Draws(1); // the light behind the right passage is a torch
        }
        g.Step();
        // Index 4 is the fifth draw of the game, the first one after the crossroads was set up.
        // The upper bound 3 is excluded, so only 1 and 2 can come.
        Assert.Equal((1, 3, sideDraw), g.Random.Draws[4]);
        Assert.Equal(0, g.Random.Remaining);
        Assert.Equal(panel, g.Panel);
        Assert.Equal((kind, 100), g.State);
        Assert.False(g.C.timeCount);
        Assert.Equal(180, g.C.time);
        Assert.True(g.C.needTapGo);
    }

    [Fact]
    public void Gauge_running_out_at_a_question_appends_the_answer_without_a_passage_line()
    {
        var g = Game.AtFirstCrossroads(left: 4, right: 1);
        g.Draws(1, 0); // a merchant offering the first weapon
        g.Left();
        g.Go();
        Assert.Equal((TurnKind.Merchant, TurnStep.Decide), g.State);
        // Kept because the answer is added to the merchant's text; at a crossroads the panel is
        // replaced instead.
        string before = g.Panel;

        g.C.time = 1;
        // The same draw as at a crossroads, but in the Decide step 2 stands for the right-hand
        // answer, which here declines the purchase.
        g.Draws(2);
        g.Step();
        Assert.Equal(before + "購入しなかった\r\n", g.Panel);
        Assert.Equal((TurnKind.Merchant, TurnStep.Done), g.State);
        Assert.Equal(0, g.Random.Remaining);
    }

    [Fact]
    public void Gauge_running_out_in_a_battle_is_a_late_answer_and_a_fatal_hit_is_noticed_in_the_same_frame()
    {
        var g = Game.AtFirstCrossroads(left: 3, right: 1);
        g.Draws(0); // the move list from its start: "ひるんでいる"
        g.Left();
        g.Go();
        Assert.Equal((TurnKind.Battle, TurnStep.AttackOrDefend), g.State);
        string announced = g.Panel;
        Assert.Equal("スライムはひるんでいる\r\n", announced);

        // The late answer costs 10 hp, so 45 becomes 35. The battle then goes back to Announce
        // with a full gauge of 180.
        g.C.hp = 45;
        g.C.time = 1;
        g.Draws(1); // the left button, attack: still too late
        g.Step();
        Assert.Equal(announced + "スライムに隙をつかれた\r\n10ダメージを受けた\r\n", g.Panel);
        Assert.Equal(35, g.C.hp);
        Assert.Equal(180, g.C.time);
        Assert.Equal((TurnKind.Battle, TurnStep.Announce), g.State);

        Assert.True(g.Headless.WaitForButtons());
        g.Go();
        // With 4 hp the same 10 damage kills. One Step has to cover the hit, the death line, the
        // move to the entrance and the refill to 50; if death were looked for only on the next
        // frame, the state check below would fail.
        g.C.hp = 4;
        g.C.time = 1;
        g.Draws(2);
        g.Step();
        Assert.Equal((TurnKind.Entrance, TurnStep.ToEntrance), g.State);
        Assert.Equal(50, g.C.hp);
        Assert.EndsWith("10ダメージを受けた\r\n死んでしまった", g.Panel, StringComparison.Ordinal);
        Assert.Equal(0, g.Random.Remaining);
    }

    /// <summary>
    /// A request of 1 draws 0 or 1 to decide the sides: 1 puts the left button at -90, 0 swaps the
    /// two. A request of 0 uses no draw, takes two frames and ends in the unswapped layout. Both
    /// finish at 2, which means settled. A draw of -1 in the data marks the row where none is
    /// queued.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, -90f)]
    [InlineData(1, 0, 1, 90f)]
    [InlineData(0, -1, 2, -90f)]
    public void Choice_buttons_are_placed_by_the_layout_request(int shuffle, int draw, int frames, float leftX)
    {
        var g = Game.Start();
        // The buttons start swapped, so the unswapped layout shows up as a real move. In the row
        // that expects a swap the positions do not change, and the recorded draw and the final 2
        // are what prove that the request was handled.
        g.C.leftButton.Position = new Vector3(90, -19, 0);
        g.C.rightButton.Position = new Vector3(-90, -19, 0);
        g.C.buttonShuffle = shuffle;
        if (draw >= 0)
        {
            g.Draws(draw);
        }
        g.Step(frames);
        Assert.Equal(new Vector3(leftX, -19, 0), g.C.leftButton.Position);
        Assert.Equal(new Vector3(-leftX, -19, 0), g.C.rightButton.Position);
        Assert.Equal(2, g.C.buttonShuffle);
        Assert.Equal(0, g.Random.Remaining);
        if (draw >= 0)
        {
            Assert.Equal((0, 2, draw), g.Random.Draws[^1]);
        }

        // Settled: a later frame leaves the buttons where they are.
        g.C.leftButton.Position = new Vector3(5, 5, 0);
        g.Step();
        Assert.Equal(new Vector3(5, 5, 0), g.C.leftButton.Position);
    }

    /// <summary>
    /// The count is tested for zero or less, so -2 ends the acceleration as well and is set back to
    /// 0. A count of 3 passes through the frame untouched: the frame itself does not count it down.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0)]
    [InlineData(1, -2, 0, 0)]
    [InlineData(1, 3, 1, 3)]
    [InlineData(0, 0, 0, 0)]
    public void Acceleration_ends_on_the_frame_after_its_count_is_gone(int accel, int accelTime, int accelAfter, int accelTimeAfter)
    {
        var g = Game.Start();
        g.C.accel = accel;
        g.C.accelTime = accelTime;
        g.Step();
        Assert.Equal((accelAfter, accelTimeAfter), (g.C.accel, g.C.accelTime));
    }

    [Fact]
    public void Every_ordered_pair_of_different_hints_is_shown_right_side_first()
    {
        var g = Game.AtFirstCrossroads();
        for (int left = 1; left <= 6; left++)
        {
            for (int right = 1; right <= 6; right++)
            {
                if (left == right)
                {
                    continue;
                }
                // Read again for each pair, because every crossroads opened adds one to both the
                // depth of this run and the total; the loops open thirty of them.
                int depth = g.D.progress;
                int total = g.D.totalProgress;
                g.OpenCrossroads(left, right);
                // The panel names the right side first, although the arguments, the draws and the
                // fields put the left first.
                Assert.Equal("右には" + Hints[right] + "\r\n左には" + Hints[left], g.Panel);
                Assert.Equal((left, right), (g.C.leftBranch, g.C.rightBranch));
                Assert.Equal((Hints[left], Hints[right]), (g.C.leftText, g.C.rightText));
                Assert.Equal((depth + 1, total + 1), (g.D.progress, g.D.totalProgress));
            }
        }
    }

    [Fact]
    public void Equal_hints_are_drawn_again_as_a_pair_until_they_differ()
    {
        var g = Game.AtFirstCrossroads();
        // Setting up the game has already used some draws, so only those after this count belong
        // to the crossroads under test.
        int before = g.Random.Draws.Count;
        // Six equal pairs, then 4 for the left and 2 for the right, 14 draws in all. Both sides
        // must be drawn again: if only the right one were, 1, 1, 2 would already differ and the
        // crossroads would stop after three draws.
        g.Draws(1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 4, 2);
        g.ForceFinished();
        g.Go();
        Assert.Equal(0, g.Random.Remaining);
        Assert.All(g.Random.Draws.Skip(before), d => Assert.Equal((1, 7), (d.Lo, d.Hi)));
        Assert.Equal(14, g.Random.Draws.Count - before);
        Assert.Equal("右には光が見える\r\n左には人影がみえる", g.Panel);
    }

    [Fact]
    public void A_new_crossroads_undoes_a_faded_and_squashed_enemy_picture()
    {
        var g = Game.AtFirstCrossroads();
        // Picture, colour and scale are each moved away from the values a crossroads should have,
        // so that a reset left out for any one of them is noticed.
        g.C.enemyPicture.Path = "Sprites/Enemy/ゴブリン";
        g.C.enemyPicture.Color = new Rgba(1, 1, 1, 0);
        g.C.enemySprite.Scale = new Vector3(0.6f, 0.3f, 0);
        g.OpenCrossroads(2, 5);
        Assert.Null(g.C.enemyPicture.Path);
        Assert.Equal(Rgba.White, g.C.enemyPicture.Color);
        Assert.Equal(new Vector3(1, 1, 0), g.C.enemySprite.Scale);
        Assert.Equal("左に進む", g.C.leftButtonText.Text);
        Assert.Equal("右に進む", g.C.rightButtonText.Text);
        Assert.True(g.C.timeCount);
        Assert.True(g.C.needBranchButton);
    }

    /// <summary>
    /// A mimicDraw of 0 means that no number may be asked for at that depth. From 80 to 900, both
    /// included, one draw decides: 2 is a mimic, 1 is an empty passage.
    /// </summary>
    [Theory]
    [InlineData(79, 0, false)]
    [InlineData(80, 2, true)]
    [InlineData(80, 1, false)]
    [InlineData(900, 2, true)]
    [InlineData(900, 1, false)]
    [InlineData(901, 0, false)]
    public void Left_nothing_hides_a_mimic_only_from_depth_80_to_900(int depth, int mimicDraw, bool mimic)
    {
        var g = Game.AtFirstCrossroads();
        // Opening the crossroads adds one, so the depth is set one short: 79 here is tested as 80.
        g.D.progress = depth - 1;
        g.OpenCrossroads(1, 2);
        int before = g.Random.Draws.Count;
        if (mimicDraw != 0)
        {
            g.Draws(mimicDraw);
        }
        g.Left();
        Assert.Equal(0, g.Random.Remaining);
        Assert.Equal(mimicDraw == 0 ? 0 : 1, g.Random.Draws.Count - before);
        if (mimicDraw != 0)
        {
            Assert.Equal((1, 3), (g.Random.Draws[^1].Lo, g.Random.Draws[^1].Hi));
        }
        if (mimic)
        {
            // The panel speaks only of a chest, so the player cannot yet tell; the mimic is known
            // from the state alone.
            Assert.Equal("左に進んだ\r\n宝箱があった", g.Panel);
            Assert.Equal((TurnKind.Mimic, TurnStep.MimicFound), g.State);
            Assert.Equal("Sprites/Event/chest", g.C.enemyPicture.Path);
        }
        else
        {
            Assert.Equal("左に進んだ\r\nなにもない", g.Panel);
            Assert.Equal((TurnKind.Nothing, TurnStep.Done), g.State);
            Assert.Null(g.C.enemyPicture.Path);
        }
        Assert.True(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);
    }

    /// <summary>
    /// The depths are those around and inside the range in which the left passage draws for a
    /// mimic. On the right the count of draws must not move at any of them.
    /// </summary>
    [Theory]
    [InlineData(79)]
    [InlineData(80)]
    [InlineData(500)]
    [InlineData(900)]
    [InlineData(901)]
    public void Right_nothing_is_always_empty(int depth)
    {
        var g = Game.AtFirstCrossroads();
        g.D.progress = depth - 1;
        g.OpenCrossroads(2, 1);
        int before = g.Random.Draws.Count;
        g.Right();
        Assert.Equal(before, g.Random.Draws.Count);
        Assert.Equal("右に進んだ\r\nなにもない", g.Panel);
        Assert.Equal((TurnKind.Nothing, TurnStep.Done), g.State);
    }

    [Theory]
    [InlineData(200, 60, "マミーと出会った\r\nマミーは質問をしてきた\r\n")]
    [InlineData(400, 61, "ホップアイと出会った\r\nホップアイは質問をしてきた\r\n")]
    [InlineData(600, 62, "リザードロードと出会った\r\nリザードロードは質問をしてきた\r\n")]
    [InlineData(800, 63, "ドラゴンパピーと出会った\r\nドラゴンパピーはケガをしている\r\n")]
    [InlineData(1000, 90, "ボスの間に到着した！\r\n")]
    [InlineData(1001, 92, "ボスを倒した！\r\n")]
    public void Story_event_replaces_the_crossroads_at_its_depth_before_any_choice(int depth, int kind, string panel)
    {
        var g = Game.AtFirstCrossroads();
        g.ArriveAt(depth);
        // Arriving still leaves an ordinary crossroads on screen; it is the next frame that
        // replaces it with the event and takes the side buttons away.
        Assert.Equal((TurnKind.Crossroads, TurnStep.Done), g.State);
        int draws = g.Random.Draws.Count;

        g.Step();
        Assert.Equal((kind, 10), g.State);
        Assert.Equal(panel, g.Panel);
        Assert.False(g.Headless.Shown("leftButton"));
        Assert.False(g.Headless.Shown("rightButton"));
        Assert.True(g.Headless.Shown("goButton"));
        Assert.False(g.C.timeCount);

        // It does not start again on the following frames.
        int clears = g.D.clearCount;
        g.Step(3);
        Assert.Equal((kind, 10), g.State);
        Assert.Equal(panel, g.Panel);
        Assert.Equal(clears, g.D.clearCount);
        Assert.Equal(draws, g.Random.Draws.Count);
    }

    /// <summary>
    /// Kind 30 is a battle. Once finished, it holds back the events at 200, 400, 600, 800 and 1000,
    /// but not the one at 1001. Depths 199 and 1002 show that the depth must match exactly.
    /// </summary>
    [Theory]
    [InlineData(200, 30, false)]
    [InlineData(400, 30, false)]
    [InlineData(600, 30, false)]
    [InlineData(800, 30, false)]
    [InlineData(1000, 30, false)]
    [InlineData(1001, 30, true)]
    [InlineData(200, 7, true)]
    [InlineData(1000, 9, true)]
    [InlineData(199, 1, false)]
    [InlineData(1002, 1, false)]
    public void Story_triggers_need_their_depth_step_100_and_spare_a_won_battle(int depth, int kind, bool fires)
    {
        var g = Game.AtFirstCrossroads();
        g.D.progress = depth;
        g.C.branchType[0] = kind;
        // The gauge is stopped so that it cannot change the state during the frame; a step other
        // than 100 can then only come from a story event.
        g.C.timeCount = false;
        g.ForceFinished();
        g.Step();
        if (fires)
        {
            Assert.NotEqual(100, g.State.Item2);
        }
        else
        {
            Assert.Equal((kind, 100), g.State);
        }
    }

    [Fact]
    public void Resuming_a_won_boss_battle_at_depth_200_moves_on_to_201()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("key_branch", 30);
        store.SetInt("key_progress", 200);
        var g = Game.StartWith(store);
        // Two frames are given for the event of depth 200 to start, which it must not do after a
        // won battle.
        g.Step(2);
        Assert.Equal((TurnKind.Battle, TurnStep.Done), g.State);
        // The left and right hints of the crossroads that Go opens at 201.
        g.Draws(2, 5);
        g.Go();
        Assert.Equal(201, g.D.progress);
        Assert.Equal((TurnKind.Crossroads, TurnStep.Done), g.State);
        // The saved depth stays one behind the live one.
        Assert.Equal(200, g.Store.Durable["key_progress"]);
    }

    [Fact]
    public void Entrance_reached_through_the_king_takes_two_steps_in_one_go()
    {
        var g = Game.Start();
        g.D.totalProgress = 40;
        g.Left(); // listen
        g.Go(); // わかったか？
        g.Left(); // わかった: the entrance
        Assert.Equal("ダンジョンの入り口", g.Panel);
        Assert.Equal((TurnKind.Crossroads, TurnStep.Start), g.State);
        Assert.True(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);

        // Two crossroads are opened by the one Go. The first takes 1 and 2 at depth 1, the second
        // takes 6 and 4 at depth 2 and is the one shown.
        g.Draws(1, 2, 6, 4);
        g.Go();
        Assert.Equal(2, g.D.progress);
        Assert.Equal(42, g.D.totalProgress);
        // The durable values belong to the first of the two: depth 1, total 41 and right hint 2,
        // while the live game is already at 2 and 42.
        Assert.Equal(1, g.Store.Durable["key_progress"]);
        Assert.Equal(41, g.Store.Durable["key_totalprogress"]);
        Assert.Equal(2, g.Store.Durable["key_rightbranch"]);
        Assert.Equal("右には人影がみえる\r\n左にはうめき声が聞こえる", g.Panel);
        Assert.Equal(0, g.Random.Remaining);
        // The depth label is written by a frame, so one more Step is run before it is read.
        g.Step();
        Assert.Equal("20m", g.C.progressText.Text);
    }
}
