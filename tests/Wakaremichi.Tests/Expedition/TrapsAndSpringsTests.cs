/*
 * Plays single passages from a crossroads and checks what the traps, springs, torch, monument and
 * empty road do to the run. Each test puts the game in front of a chosen hint, queues the numbers
 * the random source will hand out, and takes a road. The tap settles the event at once: panel
 * text, hit points, gold, sound and state are checked straight after it. Flash colour, button
 * visibility and death are checked only after a Step. Queued draws must match what the event uses,
 * so several tests end by checking that none remain.
 */
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Screens;
using Wakaremichi.Tests.Support;
using static Wakaremichi.Tests.Support.ExpeditionEvents;

namespace Wakaremichi.Tests.Expedition;

public class TrapsAndSpringsTests
{
    /// <summary>
    /// Hint codes given to a road. Light and Sound need a further draw to pick the event behind
    /// them, so the same draw means different things: 8 under Light is the fire trap, while 1 under
    /// Sound is the ice trap. Nothing takes no draw.
    /// </summary>
    private const int Light = 2;
    private const int Sound = 5;
    private const int Nothing = 1;

    /// <summary>
    /// One row per event and ring: the hint and the draw behind it, the ring worn (0 none), what the
    /// panel shows after the passage line, the finished kind, hit points before and after, the
    /// flash code, red text, the sound and the picture.
    /// </summary>
    [Theory]
    [InlineData(Nothing, 0, 0, "なにもない", 5, 50, 50, 0, false, null, null)]
    [InlineData(Light, 1, 0, "たいまつの光だった", 6, 50, 50, 0, false, null, "Sprites/Event/torch")]
    [InlineData(Light, 2, 0, "たいまつの光だった", 6, 50, 50, 0, false, null, "Sprites/Event/torch")]
    [InlineData(Light, 8, 0, "炎の罠があった\r\n5のダメージを受けた\r\n", 9, 50, 45, 1, true, "seFire", "Sprites/Event/fireTrap")]
    [InlineData(Light, 9, 33, "炎の罠があった\r\nほのおの指輪をつけていたのでダメージを受けなかった\r\n", 9, 50, 50, 0, false, "seFire", "Sprites/Event/fireTrap")]
    [InlineData(Light, 8, 34, "炎の罠があった\r\n5のダメージを受けた\r\n", 9, 50, 45, 1, true, "seFire", "Sprites/Event/fireTrap")]
    [InlineData(Sound, 1, 0, "氷の罠があった\r\n6のダメージを受けた\r\n", 9, 50, 44, 1, true, "seIce", "Sprites/Event/iceTrap")]
    [InlineData(Sound, 3, 34, "氷の罠があった\r\nこおりの指輪をつけていたのでダメージを受けなかった\r\n", 9, 50, 50, 0, false, "seIce", "Sprites/Event/iceTrap")]
    [InlineData(Sound, 2, 33, "氷の罠があった\r\n6のダメージを受けた\r\n", 9, 50, 44, 1, true, "seIce", "Sprites/Event/iceTrap")]
    [InlineData(Light, 10, 0, "加速の罠があった\r\nタイムゲージがしばらく加速する！\r\n", 9, 50, 50, 5, true, "seAccel", "Sprites/Event/accelTrap")]
    [InlineData(Light, 10, 33, "加速の罠があった\r\nタイムゲージがしばらく加速する！\r\n", 9, 50, 50, 5, true, "seAccel", "Sprites/Event/accelTrap")]
    [InlineData(Sound, 4, 0, "回復の泉があった\r\n体力が8回復した\r\n", 9, 30, 38, 2, false, "seSpring", "Sprites/Event/spring")]
    [InlineData(Sound, 5, 0, "回復の泉があった\r\n体力が8回復した\r\n", 9, 45, 50, 2, false, "seSpring", "Sprites/Event/spring")]
    [InlineData(Sound, 4, 0, "回復の泉があった\r\n体力が8回復した\r\n", 9, 50, 50, 2, false, "seSpring", "Sprites/Event/spring")]
    [InlineData(Sound, 6, 0, "砂金の泉があった\r\n10Gold手に入れた\r\n", 9, 50, 50, 3, false, "seSpring", "Sprites/Event/spring")]
    [InlineData(Sound, 7, 0, "砂金の泉があった\r\n10Gold手に入れた\r\n", 9, 50, 50, 3, false, "seSpring", "Sprites/Event/spring")]
    public void One_step_event_shows_its_lines_and_finishes(int hint, int draw, int ring, string lines, int kind,
        int hpBefore, int hpAfter, int flash, bool red, string? sound, string? picture)
    {
        // Both roads must lead to the same event, with only the passage line differing, so each
        // row is played once per side on a fresh game.
        foreach (bool left in new[] { true, false })
        {
            var g = Facing(left, hint);
            if (ring != 0)
            {
                g.D.AddItem(ring, 1);
                g.D.EquipItem(ring);
            }
            // Set after the ring is put on, so the row's value is what the event starts from. In
            // the spring row that starts at 45, 45 + 8 would be 53; the result stops at the
            // maximum of 50 while the panel still says 8.
            g.C.hp = hpBefore;
            // Empties the record of sounds played so far, so the later call returns only what this
            // passage played.
            g.NewSounds();
            // A row with draw 0 must queue nothing: the empty road and a leftover number would
            // fail the Remaining check below.
            if (draw != 0)
            {
                g.Draws(draw);
            }
            g.Take(left);

            Assert.Equal((left ? "左に進んだ\r\n" : "右に進んだ\r\n") + lines, g.Panel);
            // 100 is the closing step, the same value as TurnStep.Done: the event is over in one
            // tap and only Go is left.
            Assert.Equal((kind, 100), g.State);
            Assert.Equal(hpAfter, g.C.hp);
            Assert.Equal(flash, g.C.flashCtrl.flashType);
            Assert.Equal(red ? Rgba.Red : Rgba.White, g.C.dialogText.Color);
            string[] sounds = sound is null ? [] : [sound];
            Assert.Equal(sounds, g.NewSounds());
            Assert.Equal(picture, g.C.enemyPicture.Path);
            Assert.True(g.C.needTapGo);
            Assert.False(g.C.needBranchButton);
            Assert.False(g.C.timeCount);
            Assert.Equal(0, g.Random.Remaining);
            if (draw != 0)
            {
                // The event draw is the last one made, which shows that traps and springs take no
                // further random number for their amounts.
                Assert.Equal((1, 11, draw), g.Random.Draws[^1]);
            }

            // The tap only sets the flash code; the overlay's colour and the visible buttons
            // follow on the next frame.
            g.Step();
            Assert.Equal(FlashColours[flash], g.C.flashCtrl.img.Color);
            Assert.True(g.Headless.Shown("goButton"));
            Assert.False(g.Headless.Shown("leftButton"));

            // Go turns the text white again and opens the next crossroads.
            g.Draws(2, 5);
            // Two different hints, because an equal pair would be drawn again and use up more
            // numbers than are queued.
            g.Go();
            Assert.Equal(Rgba.White, g.C.dialogText.Color);
            Assert.Equal((TurnKind.Crossroads, TurnStep.Done), g.State);
            // The state is already the next crossroads, yet the store holds the kind of the event
            // just finished: Go saves first and then moves on.
            Assert.Equal(kind, g.Store.Durable["key_branch"]);
            Assert.Equal(hpAfter, g.Store.Durable["key_hp"]);
        }
    }

    /// <summary>
    /// The expected amounts fit a tenth, an eighth and a sixth of hpMax. For 57 that is 5.7, 7.125
    /// and 9.5, which become 5, 7 and 9, so rounding to nearest would fail this row.
    /// </summary>
    [Theory]
    [InlineData(50, 5, 6, 8)]
    [InlineData(57, 5, 7, 9)]
    [InlineData(79, 7, 9, 13)]
    [InlineData(100, 10, 12, 16)]
    public void Trap_and_spring_amounts_are_fractions_of_hp_max_dropping_the_remainder(int hpMax, int fire, int ice, int heal)
    {
        (int Draw, int Hint, int Change, string Line)[] cases =
        [
            (8, Light, -fire, fire + "のダメージを受けた\r\n"),
            (1, Sound, -ice, ice + "のダメージを受けた\r\n"),
            (4, Sound, heal, "体力が" + heal + "回復した\r\n"),
        ];
        foreach (var (draw, hint, change, line) in cases)
        {
            var g = Facing(left: true, hint);
            g.D.hpMax = hpMax;
            // 20 leaves room both ways: the largest loss here is 12 and the largest gain 16, so
            // neither death nor the maximum can hide a wrong amount.
            g.C.hp = 20;
            g.Draws(draw);
            g.Left();
            Assert.Equal(20 + change, g.C.hp);
            // The line break in front pins the whole line; without it, 15のダメージ would also pass for
            // an expected 5.
            Assert.EndsWith("\r\n" + line, g.Panel, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The payment is ten times the level and goes into both counters. At level 7, gold goes from 5
    /// to 75 and totalGold from 100 to 170.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(7, 70)]
    public void Gold_spring_pays_ten_per_level_into_gold_and_total_gold(int level, int amount)
    {
        var g = Facing(left: false, Sound);
        g.D.RaiseTo(level);
        g.D.gold = 5;
        g.D.totalGold = 100;
        g.Draws(6);
        g.Right();
        // Confirms that RaiseTo reached the wanted level, since the expected amount depends on it.
        Assert.Equal(level, g.D.GetLevel());
        Assert.Equal(5 + amount, g.D.gold);
        Assert.Equal(100 + amount, g.D.totalGold);
        Assert.Equal("右に進んだ\r\n砂金の泉があった\r\n" + amount + "Gold手に入れた\r\n", g.Panel);
    }

    [Theory]
    [InlineData(1, "アシオト、ミズオト、コオリノオト、オオキナオト")]
    [InlineData(2, "ヒカリ、アカリ、ホノオノヒカリ、タカラノカガヤキ")]
    [InlineData(3, "ヒトカゲ、ヒトカ、ヒトナラザルモノ")]
    [InlineData(4, "ミミックモタカラバコ、オカネタクサンモッテイル")]
    [InlineData(5, "ナニモナイトコロ、ナニモナイハズ")]
    [InlineData(6, "エクスカリバー、サイキョウノブキ")]
    [InlineData(7, "アイギスアーマー、サイキョウノボウグ")]
    [InlineData(8, "コマメナカイフク、トッテモダイジ")]
    [InlineData(9, "ゲームノチュウダン、イツデモオッケー")]
    [InlineData(10, "オウサマノハナシ、ダイジナハナシ")]
    public void Monument_shows_the_saying_of_its_draw(int saying, string text)
    {
        var g = Facing(left: true, Light);
        // The first number picks the monument behind the light, the second picks its saying.
        g.Draws(3, saying);
        g.Left();
        Assert.Equal("左に進んだ\r\n石碑があった\r\n" + text + "と書いてある", g.Panel);
        Assert.Equal((TurnKind.Monument, TurnStep.Done), g.State);
        Assert.Equal("Sprites/Event/monument", g.C.enemyPicture.Path);
        // The first four draws were made before this road was taken, so they are skipped; exactly
        // two must follow.
        Assert.Equal(new[] { (1, 11, 3), (1, 11, saying) }, g.Random.Draws.Skip(4));
        Assert.Equal(0, g.Random.Remaining);
        Assert.Equal(Rgba.White, g.C.dialogText.Color);
    }

    /// <summary>
    /// The fire trap takes 5 at the default maximum of 50, so the rows end at 0, -2 and 1. Exactly
    /// 0 already counts as dead.
    /// </summary>
    [Theory]
    [InlineData(5, 0, true)]
    [InlineData(3, -2, true)]
    [InlineData(6, 1, false)]
    public void Trap_that_empties_the_hit_points_kills_on_the_next_frame(int hpBefore, int hpAfter, bool dies)
    {
        var g = Facing(left: true, Light);
        g.C.hp = hpBefore;
        g.Draws(8);
        g.Left();
        // The tap leaves the raw result, even below zero, and does not count a death; noticing it
        // is left to the next Step.
        Assert.Equal(hpAfter, g.C.hp);
        Assert.Equal((TurnKind.TrapOrSpring, TurnStep.Done), g.State);
        Assert.Equal(0, g.D.deadCount);

        g.Step();
        string trapLines = "左に進んだ\r\n炎の罠があった\r\n5のダメージを受けた\r\n";
        if (dies)
        {
            Assert.Equal(trapLines + "死んでしまった", g.Panel);
            Assert.Equal((TurnKind.Entrance, TurnStep.ToEntrance), g.State);
            Assert.Equal(1, g.D.deadCount);
            // Dying refills the hit points in the same frame that sends the run back to the
            // entrance.
            Assert.Equal(50, g.C.hp);
        }
        else
        {
            Assert.Equal(trapLines, g.Panel);
            Assert.Equal((TurnKind.TrapOrSpring, TurnStep.Done), g.State);
            Assert.Equal(1, g.C.hp);
        }
    }

    [Theory]
    [InlineData(33, 8, Light)]
    [InlineData(34, 1, Sound)]
    public void Ring_protects_only_under_its_exact_catalogue_name(int ring, int draw, int hint)
    {
        // Only the display names change, not the ids 33 and 34. The ring is still owned and worn,
        // so the damage below shows that protection is decided by name.
        var catalogue = TestCatalogue.Make(tweakItems: items =>
        {
            items[33].itemName = "炎の指輪";
            items[34].itemName = "氷の指輪";
        });
        var g = Facing(left: true, hint, catalogue);
        g.D.AddItem(ring, 1);
        g.D.EquipItem(ring);
        g.Draws(draw);
        g.Left();
        Assert.True(g.C.hp < 50);
        Assert.Equal(FlashCode.Red, g.C.flashCtrl.flashType);
        Assert.EndsWith("のダメージを受けた\r\n", g.Panel, StringComparison.Ordinal);
    }

    [Fact]
    public void Second_acceleration_trap_starts_the_count_again_without_adding()
    {
        var g = Facing(left: true, Light);
        g.Draws(10);
        g.Left();
        // The tap that springs the trap already uses one of the fifteen accelerated taps, so 14
        // remain.
        Assert.Equal((1, 14), (g.C.accel, g.C.accelTime));
        for (int tap = 0; tap < 5; tap++)
        {
            // Lets a further tap through without a real event. Step 55 has no entry, so the tap
            // only works the gauge and uses up one accelerated tap: 14 - 5 = 9.
            g.C.needBranchButton = true;
            g.C.branchType[1] = 55;
            g.Left();
        }
        Assert.Equal(9, g.C.accelTime);

        g.ForceFinished();
        g.Draws(2, 5);
        g.Go();
        g.Draws(10);
        g.Left();
        // Back to 14, not 9 + 14 = 23: a second trap replaces the remaining count.
        Assert.Equal((1, 14), (g.C.accel, g.C.accelTime));
        Assert.Equal(90, g.C.time);
    }
}
