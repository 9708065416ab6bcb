/*
 * Checks the exchanges of a battle: what the enemy announces, what attacking, defending or waiting
 * does, how damage is rounded, and what carries over to the next exchange. Battle starts a fight
 * with a chosen pattern of twelve move codes; Go announces a move, Answer or TimeOut settles it,
 * and after WaitFrames frames Go is offered again. Tests often set counters such as criticalCount
 * directly, after Go and before the answer. Random results are scripted, and a Remaining of 0
 * shows that no draw was left over.
 */
using System.Numerics;
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Record;
using Wakaremichi.Tests.Support;
using static Wakaremichi.Tests.Support.CombatAndChests;

namespace Wakaremichi.Tests.Expedition;

public class CombatTests
{
    // The amorphous enemy above depth 170; every battle here is against it unless said otherwise.
    private const string Foe = "スライム";

    /// <summary>
    /// What an exchange can come to. The switch in the first test turns each one into a text,
    /// damage, colour, flash, sound and counters.
    /// </summary>
    public enum Outcome { Strike, Hit, TimeOutHit, FireAttacked, FireDefended, FireTimedOut, LightRed, LightDefended, Nothing }

    /// <summary>
    /// The two time-outs differ in the side the gauge presses, which must make no difference to the
    /// result.
    /// </summary>
    public enum Reply { Attack, Defend, TimeOutLeft, TimeOutRight }

    // The move table: the code, what follows "は" in the announcement, and the outcome of attack, defend and time-out.
    private static readonly (int Code, string Said, Outcome Attack, Outcome Defend, Outcome TimeOut)[] Moves =
    [
        (0, "ひるんでいる\r\n", Outcome.Strike, Outcome.Hit, Outcome.TimeOutHit),
        (1, "様子を見ている\r\n", Outcome.Strike, Outcome.Hit, Outcome.TimeOutHit),
        (2, "休んでいる\r\n", Outcome.Strike, Outcome.Hit, Outcome.TimeOutHit),
        (3, "混乱している\r\n", Outcome.Strike, Outcome.Hit, Outcome.TimeOutHit),
        (4, "うごめいている\r\n", Outcome.Strike, Outcome.Hit, Outcome.TimeOutHit),
        (5, "見つめている\r\n", Outcome.Strike, Outcome.Hit, Outcome.TimeOutHit),
        (6, "うろついている\r\n", Outcome.Strike, Outcome.Hit, Outcome.TimeOutHit),
        (7, "かたまっている\r\n", Outcome.Strike, Outcome.Hit, Outcome.TimeOutHit),
        (8, "おどろいている\r\n", Outcome.Strike, Outcome.Hit, Outcome.TimeOutHit),
        (9, "とまどっている\r\n", Outcome.Strike, Outcome.Hit, Outcome.TimeOutHit),
        (10, "構えている\r\n", Outcome.Hit, Outcome.Strike, Outcome.TimeOutHit),
        (11, "にらんでいる\r\n", Outcome.Hit, Outcome.Strike, Outcome.TimeOutHit),
        (12, "狙っている\r\n", Outcome.Hit, Outcome.Strike, Outcome.TimeOutHit),
        (13, "叫んでいる\r\n", Outcome.Hit, Outcome.Strike, Outcome.TimeOutHit),
        (14, "音を立てている\r\n", Outcome.Hit, Outcome.Strike, Outcome.TimeOutHit),
        (15, "力をためている\r\n", Outcome.Hit, Outcome.Strike, Outcome.TimeOutHit),
        (16, "ふりかぶっている\r\n", Outcome.Hit, Outcome.Strike, Outcome.TimeOutHit),
        (17, "牙をむいている\r\n", Outcome.Hit, Outcome.Strike, Outcome.TimeOutHit),
        (18, "魔法を唱えている\r\n", Outcome.Hit, Outcome.Strike, Outcome.TimeOutHit),
        (19, "\r\n", Outcome.Hit, Outcome.Strike, Outcome.TimeOutHit),
        (20, "光を放っている\r\n", Outcome.LightRed, Outcome.LightDefended, Outcome.LightRed),
        (30, "火を吐こうとしている\r\n", Outcome.FireAttacked, Outcome.FireDefended, Outcome.FireTimedOut),
        (31, "\r\n", Outcome.Nothing, Outcome.Nothing, Outcome.TimeOutHit),
        (25, "", Outcome.Nothing, Outcome.Nothing, Outcome.TimeOutHit),
        (-1, "", Outcome.Nothing, Outcome.Nothing, Outcome.TimeOutHit),
    ];

    /// <summary>
    /// Crosses the 25 moves with the four replies, which makes 100 cases; a move added to the table
    /// is covered without further work.
    /// </summary>
    public static TheoryData<int, Reply> EveryMoveAndReply()
    {
        var data = new TheoryData<int, Reply>();
        foreach (var move in Moves)
        {
            foreach (var reply in Enum.GetValues<Reply>())
            {
                data.Add(move.Code, reply);
            }
        }
        return data;
    }

    // Hero attack 25, defence 8, 60 of 60 hp; the enemy 100 hp, attack 20, defence 10. Answers in time come
    // with half the gauge left: a strike deals floor(0.5 × 15) = 7, a hit takes 0.5 × 12 = 6, a time-out 12.
    // Fire takes 60 / 8, 60 / 12 or 60 / 6. The run of strikes stands at 3 beforehand.
    [Theory]
    [MemberData(nameof(EveryMoveAndReply))]
    public void A_move_answered_or_left_to_time_out(int code, Reply reply)
    {
        // Single throws if a code is missing from the table or listed twice.
        var move = Moves.Single(m => m.Code == code);
        // An open move is one an attack strikes: the balance tool's players answer by it.
        Assert.Equal(move.Attack == Outcome.Strike, MoveCode.IsOpen(code));
        // The pattern repeats one code, so the move is the same wherever the battle starts.
        // Starting at 4 lets the step to 5 be checked at the end.
        var g = Battle(Always(code), battleTurn: 4);
        g.Go();
        string announced = Foe + "は" + move.Said;
        Assert.Equal(announced, g.Panel);
        Assert.Equal((TurnKind.Battle, TurnStep.AttackOrDefend), g.State);
        Assert.Equal(("攻撃する", "防御する"), (g.C.leftButtonText.Text, g.C.rightButtonText.Text));
        Assert.True(g.C.timeCount);
        Assert.True(g.C.needBranchButton);
        // A run of 3 tells three results apart: a strike makes it 4, a hit resets it to 0, and
        // fire, light or no effect leave it at 3.
        g.C.criticalCount = 3;
        g.NewSounds();

        int flash;
        Outcome outcome;
        switch (reply)
        {
            case Reply.Attack or Reply.Defend:
                // 0 is attack and 1 is defend, whatever place the buttons have on the screen.
                int tmp = reply == Reply.Attack ? 0 : 1;
                outcome = tmp == 0 ? move.Attack : move.Defend;
                // 90 of the gauge's 180 are left, which is the factor 0.5 in the damage worked out
                // above.
                Answer(g, tmp, 90);
                flash = g.C.flashCtrl.flashType;
                break;
            default:
                int side = reply == Reply.TimeOutLeft ? 1 : 2;
                outcome = move.TimeOut;
                TimeOut(g, side);
                // The side pressed at the end of the gauge is itself a draw, from 1 to 2.
                Assert.Equal((1, 3, side), g.Random.Draws[^1]);
                // The overlay steps after the controller, so a flash asked for in the frame already shows.
                flash = g.C.flashCtrl.flashType != 0 ? g.C.flashCtrl.flashType : Array.IndexOf(Flash, g.C.flashCtrl.img.Color);
                break;
        }

        // Fire drops its fractions: 60 / 8 is 7.5 and takes 7. The light does no damage but
        // confuses for 8 announcements, or for 4 when defended against. The last arm stands for
        // Nothing, where no line, sound or flash may appear and the turn is still used up.
        var (lines, dealt, taken, red, flashCode, sound, confusion, run) = outcome switch
        {
            Outcome.Strike => (Foe + "の隙をついた\r\n7ダメージを与えた\r\n", 7, 0, false, 0, "seHit01", 0, 4),
            Outcome.Hit => (Foe + "に隙をつかれた\r\n6ダメージを受けた\r\n", 0, 6, true, 1, "seHit02", 0, 0),
            Outcome.TimeOutHit => (Foe + "に隙をつかれた\r\n12ダメージを受けた\r\n", 0, 12, true, 1, "seHit02", 0, 0),
            Outcome.FireAttacked => (Foe + "は火を吹いた\r\n7ダメージを受けた\r\n", 0, 7, true, 1, "seFire", 0, 3),
            Outcome.FireDefended => (Foe + "は火を吹いた\r\n防ぎきれない\r\n5ダメージを受けた\r\n", 0, 5, false, 1, "seFire", 0, 3),
            Outcome.FireTimedOut => (Foe + "は火を吹いた\r\n10ダメージを受けた\r\n", 0, 10, true, 1, "seFire", 0, 3),
            Outcome.LightRed => (Foe + "は不思議な光を放った\r\n勇者は混乱した\r\n", 0, 0, true, 4, "seFlash", 8, 3),
            Outcome.LightDefended => (Foe + "は不思議な光を放った\r\n勇者は混乱した\r\n", 0, 0, false, 4, "seFlash", 4, 3),
            _ => ("", 0, 0, false, 0, (string?)null, 0, 3),
        };
        Assert.Equal(announced + lines, g.Panel);
        Assert.Equal(100 - dealt, g.C.enemyHp);
        Assert.Equal(60 - taken, g.C.hp);
        Assert.Equal(red ? Rgba.Red : Rgba.White, g.C.dialogText.Color);
        Assert.Equal(flashCode, flash);
        List<string> sounds = sound is null ? [] : [sound];
        Assert.Equal(sounds, g.NewSounds());
        Assert.Equal(confusion, g.C.shuffleTime);
        Assert.Equal(run, g.C.criticalCount);

        // Every exchange closes the same way: next move, gauge stopped and full, no button until the wait ends.
        Assert.Equal(5, g.C.battleTurn);
        // The state is back at Announce at once, and it is needTapGo alone that holds the player
        // up until the wait is over.
        Assert.Equal((TurnKind.Battle, TurnStep.Announce), g.State);
        Assert.False(g.C.timeCount);
        Assert.False(g.C.needBranchButton);
        Assert.False(g.C.needTapGo);
        Assert.Equal(180, g.C.time);
        Assert.Equal(0, g.Random.Remaining);
    }

    /// <summary>
    /// Critical is a strike made with a full run behind it; TimeOut is a hit that the remaining
    /// time does not scale down.
    /// </summary>
    public enum Blow { Strike, Critical, Hit, TimeOut }

    // difference: hero attack − enemy defence for strikes, enemy attack − hero defence for hits.
    [Theory]
    [InlineData(Blow.Strike, 179, 180, 15, 14)] // a quick answer: nearly the whole difference
    [InlineData(Blow.Strike, 1, 180, 15, 1)] // little time left: the minimum
    [InlineData(Blow.Strike, 180, 180, 0, 1)] // defence equal to attack
    [InlineData(Blow.Strike, 180, 180, -20, 1)] // defence above attack
    [InlineData(Blow.Strike, 45, 90, 15, 7)] // the short gauge of the acceleration trap: half of it left
    [InlineData(Blow.Strike, 26, 180, 90, 13)] // single precision gives 13.000001; double would give 12.999… → 12
    [InlineData(Blow.Strike, 105, 180, 108, 62)] // single precision gives 62.999996; double would give 63.000… → 63
    [InlineData(Blow.Critical, 180, 180, 1, 15)] // a small advantage still deals 15
    [InlineData(Blow.Critical, 180, 180, -20, 15)]
    [InlineData(Blow.Critical, 90, 180, 15, 22)] // 0.5 × 15 × 3 = 22.5
    [InlineData(Blow.Critical, 61, 180, 60, 60)] // (fraction × 60) × 3 = 60.999996; double, or 60 × 3 first, gives 61
    [InlineData(Blow.Hit, 179, 180, 15, 14)]
    [InlineData(Blow.Hit, 1, 180, 15, 1)]
    [InlineData(Blow.Hit, 180, 180, -3, 1)]
    [InlineData(Blow.Hit, 26, 180, 90, 13)]
    [InlineData(Blow.TimeOut, 0, 180, 12, 12)] // unscaled
    [InlineData(Blow.TimeOut, 0, 180, -3, 1)]
    public void Damage_in_single_precision(Blow blow, int time, int gaugeMax, int difference, int expected)
    {
        // The hero's values stay fixed and the enemy's follow from the difference: 15 gives a
        // defence of 115 and an attack of 23, and -20 gives a defence of 150.
        const int heroAttack = 130, heroDefense = 8;
        // Code 10 punishes an attack and code 0 is open to one, so answering with attack serves
        // for both hits and strikes.
        int code = blow == Blow.Hit ? 10 : 0;
        var g = Battle(Always(code), foe: e =>
        {
            // With 1000 and 300 hit points neither side can fall, and the damage can be read off
            // what is left.
            e.hp = 1000;
            e.defense = heroAttack - difference;
            e.attack = heroDefense + difference;
        }, record: Hero(heroAttack, heroDefense, hpMax: 300));
        g.Go();
        // Eleven strikes in a row are what makes the next one critical.
        g.C.criticalCount = blow == Blow.Critical ? 11 : 0;
        // Damage goes by the fraction of this maximum that is left: 45 of 90 is 0.5, and 0.5 × 15
        // = 7.5 deals 7. The time column plays no part in a time-out.
        g.C.timeSlider.MaxValue = gaugeMax;
        if (blow == Blow.TimeOut)
        {
            TimeOut(g, 1);
        }
        else
        {
            Answer(g, 0, time);
        }

        bool struck = blow is Blow.Strike or Blow.Critical;
        Assert.EndsWith(expected + (struck ? "ダメージを与えた\r\n" : "ダメージを受けた\r\n"), g.Panel);
        // Needed besides the panel, since an ending of "1ダメージ" would also fit 11 or 21.
        Assert.Equal(struck ? 1000 - expected : 1000, g.C.enemyHp);
        Assert.Equal(struck ? 300 : 300 - expected, g.C.hp);
        Assert.Equal(blow == Blow.Critical, g.Panel.Contains("会心の一撃！", StringComparison.Ordinal));
    }

    /// <summary>
    /// One whole exchange: announcement, answer, and the wait after which Go is offered again. The
    /// default time is a full gauge, so a strike by the usual hero deals the whole difference, 25 -
    /// 10 = 15.
    /// </summary>
    private static void Exchange(Game g, int tmp, int time = 180)
    {
        g.Go();
        Answer(g, tmp, time);
        g.Step(WaitFrames);
    }

    [Fact]
    public void Eleven_strikes_in_a_row_then_the_twelfth_is_critical()
    {
        // The strikes add up to well over 200, so the usual 100 hit points would end the battle
        // too early.
        var g = Battle(Always(0), foe: e => e.hp = 10000);
        for (int strike = 1; strike <= 11; strike++)
        {
            g.NewSounds();
            Exchange(g, 0);
            Assert.Equal(strike, g.C.criticalCount);
            Assert.Equal(Foe + "はひるんでいる\r\n" + Foe + "の隙をついた\r\n15ダメージを与えた\r\n", g.Panel);
            Assert.Equal(["seHit01"], g.NewSounds());
        }

        // The count stood at 11 before this strike. The critical one deals three times the damage,
        // 3 × 15 = 45, and sets the count back to 0 instead of 12.
        Exchange(g, 0);
        Assert.Equal(Foe + "はひるんでいる\r\n" + Foe + "の隙をついた\r\n会心の一撃！\r\n45ダメージを与えた\r\n", g.Panel);
        Assert.Equal(["seHit03"], g.NewSounds());
        Assert.Equal(0, g.C.criticalCount);
        Assert.Equal(10000 - (11 * 15) - 45, g.C.enemyHp);

        // The thirteenth strike opens a new run and is an ordinary one.
        Exchange(g, 0);
        Assert.Equal(1, g.C.criticalCount);
        Assert.DoesNotContain("会心", g.Panel, StringComparison.Ordinal);
    }

    // After eleven strikes, one exchange of another kind, then a strike: critical only if the run survived.
    [Theory]
    [InlineData(10, Reply.Attack, false)] // enemy hit
    [InlineData(5, Reply.Defend, false)] // enemy hit
    [InlineData(0, Reply.TimeOutLeft, false)] // time-out hit
    [InlineData(30, Reply.Attack, true)] // fire
    [InlineData(30, Reply.TimeOutRight, true)] // fire
    [InlineData(20, Reply.Defend, true)] // light
    [InlineData(31, Reply.Attack, true)] // no effect
    [InlineData(25, Reply.Defend, true)] // no effect
    public void What_breaks_a_run_of_strikes(int between, Reply reply, bool stillCritical)
    {
        int[] pattern = Always(0);
        // Positions 0 to 10 give the eleven strikes, so the last of the twelve positions is where
        // the other move comes.
        pattern[11] = between;
        var g = Battle(pattern, foe: e => e.hp = 10000);
        for (int strike = 0; strike < 11; strike++)
        {
            Exchange(g, 0);
        }
        Assert.Equal(11, g.C.criticalCount);

        g.Go();
        switch (reply)
        {
            case Reply.Attack: Answer(g, 0, 180); break;
            case Reply.Defend: Answer(g, 1, 180); break;
            case Reply.TimeOutLeft: TimeOut(g, 1); break;
            default: TimeOut(g, 2); break;
        }
        // Checked before the wait, so the change belongs to this exchange alone.
        Assert.Equal(stillCritical ? 11 : 0, g.C.criticalCount);
        g.Step(WaitFrames);

        g.Go();
        // The pattern has wrapped round to its start, where the move is open to attack again.
        Assert.Equal(0, g.C.battleTurn);
        Answer(g, 0, 180);
        Assert.Equal(stillCritical, g.Panel.Contains("会心の一撃！", StringComparison.Ordinal));
        // A surviving run is spent by the critical strike and goes to 0; a broken one begins again
        // with this strike and goes to 1.
        Assert.Equal(stillCritical ? 0 : 1, g.C.criticalCount);
    }

    [Theory]
    [InlineData(15, false)] // exactly 0 left: still standing
    [InlineData(14, true)] // below 0: killed
    public void An_enemy_falls_only_below_zero(int foeHp, bool killed)
    {
        var g = Battle(Always(0), battleTurn: 5, foe: e => e.hp = foeHp, record: s =>
        {
            // The usual hero goes in first and the three totals on top. They start above zero so
            // that the reward shows as an addition: 5 + 13 = 18 gold, 100 + 13 = 113 in total, 2 +
            // 1 = 3 killed.
            Hero()(s);
            s.SetInt(Database.KEY_GOLD, 5);
            s.SetInt(Database.KEY_TOTALGOLD, 100);
            s.SetInt(Database.KEY_KILLEDENEMY, 2);
        });
        g.Go();
        // The run and the confusion are set to something other than 0, so that the zeros after a
        // kill mean they were cleared.
        g.C.criticalCount = 4;
        g.C.shuffleTime = 3;
        g.C.leftButton.Position = new Vector3(90, -19, 0); // left swapped over by an earlier confusion
        g.C.rightButton.Position = new Vector3(-90, -19, 0);
        g.NewSounds();
        Answer(g, 0, 180); // 15 damage

        if (!killed)
        {
            Assert.Equal(0, g.C.enemyHp);
            Assert.Equal((TurnKind.Battle, TurnStep.Announce), g.State);
            Assert.Equal(Foe + "はひるんでいる\r\n" + Foe + "の隙をついた\r\n15ダメージを与えた\r\n", g.Panel);
            Assert.Equal(["seHit01"], g.NewSounds());
            // The battle goes on as after any strike: no reward, the next move, one more in the
            // run, and the confusion untouched.
            Assert.Equal((2, 5, 6, 5, 3), (g.D.killedEnemy, g.D.gold, g.C.battleTurn, g.C.criticalCount, g.C.shuffleTime));
            g.Step(WaitFrames);
            Assert.Equal(1f, g.C.enemyPicture.Color.A);
            // The buttons stay swapped, since only the end of the battle puts them back.
            Assert.Equal(90f, g.C.leftButton.Position.X);
            return;
        }

        Assert.Equal(-1, g.C.enemyHp);
        Assert.Equal((TurnKind.Battle, TurnStep.Done), g.State);
        // The victory text replaces the announcement and the strike instead of following them.
        Assert.Equal(Foe + "を倒した\r\n40経験値を得た\r\n13Goldを得た\r\n", g.Panel);
        Assert.Equal(["seHit01", "seDeath"], g.NewSounds());
        Assert.Equal(40, g.D.GetExp());
        Assert.Equal((18, 113, 3), (g.D.gold, g.D.totalGold, g.D.killedEnemy));
        Assert.Equal((0, 0, 0, 0), (g.C.battleTurn, g.C.criticalCount, g.C.buttonShuffle, g.C.shuffleTime));
        Assert.False(g.C.needBranchButton);
        Assert.False(g.C.timeCount);

        // The picture fades out over 0.25 s and the next frame puts the buttons back without a draw.
        g.Step(7);
        // At 60 frames a second 0.25 s is 15 frames, so after 7 the picture must be partly faded,
        // and after 8 more gone.
        Assert.InRange(g.C.enemyPicture.Color.A, 0.01f, 0.99f);
        Assert.Equal(new Vector3(-90, -19, 0), g.C.leftButton.Position);
        Assert.Equal(new Vector3(90, -19, 0), g.C.rightButton.Position);
        g.Step(8);
        Assert.Equal(0f, g.C.enemyPicture.Color.A);
        // The fade runs inside the usual wait, which leaves 18 - 15 = 3 frames before Go is
        // offered.
        g.Step(WaitFrames - 15);
        Assert.True(g.C.needTapGo);
        Assert.Equal(0, g.Random.Remaining);
    }

    /// <summary>
    /// The position runs from 0 to 11 and starts over, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(10, 11)]
    [InlineData(11, 0)]
    public void Each_exchange_moves_on_to_the_next_move(int drawn, int next)
    {
        // 31 fills the positions that should not come up. It is announced with an empty text, so a
        // step to the wrong position shows in the panel.
        int[] pattern = [31, 31, 31, 31, 31, 31, 31, 31, 31, 31, 31, 31];
        pattern[drawn] = 3;
        pattern[next] = 12;
        var g = Battle(pattern, battleTurn: drawn);
        // The starting position is drawn when the battle begins, from 0 to 11.
        Assert.Equal((0, 12, drawn), g.Random.Draws[^1]);
        g.Go();
        Assert.Equal(Foe + "は混乱している\r\n", g.Panel);
        Exchange(g, 1);
        Assert.Equal(next, g.C.battleTurn);
        g.Go();
        Assert.Equal(Foe + "は狙っている\r\n", g.Panel);
    }

    // 0.3 s is 18 frames, counted from the tap, or from the frame in which the gauge ran out.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Go_comes_back_exactly_eighteen_frames_after_an_exchange(bool timedOut)
    {
        // An answer to move 31 has no effect at all, so the wait is shown not to depend on a blow
        // having landed.
        var g = Battle(Always(31));
        g.Go();
        if (timedOut)
        {
            TimeOut(g, 2);
            Assert.False(g.C.needTapGo);
        }
        else
        {
            Answer(g, 0, 100);
        }
        // One frame short of the full wait, where neither the flag nor any button may be there
        // yet.
        g.Step(WaitFrames - 1);
        Assert.False(g.C.needTapGo);
        Assert.False(g.Headless.Shown("goButton"));
        Assert.False(g.Headless.Shown("leftButton"));
        g.Go(); // not offered yet: refused
        Assert.Equal((TurnKind.Battle, TurnStep.Announce), g.State);

        g.Step();
        Assert.True(g.C.needTapGo);
        // The flag is set in one frame, and the button on the screen follows it in the next.
        g.Step();
        Assert.True(g.Headless.Shown("goButton"));
        // Bends the picture out of shape by hand, to show that an announcement restores its scale
        // whatever was left of an earlier effect.
        g.C.enemySprite.Scale = new Vector3(0.7f, 0.4f, 0);
        g.Go();
        Assert.Equal((TurnKind.Battle, TurnStep.AttackOrDefend), g.State);
        Assert.Equal(new Vector3(1, 1, 0), g.C.enemySprite.Scale);
    }

    // The passage's hint on the chosen side, the branch draw behind it (0: none), the depth and the enemy met.
    [Theory]
    [InlineData(true, 4, 9, 100, "ゴブリン")] // bounds are strictly greater
    [InlineData(false, 4, 10, 101, "スケルトン")]
    [InlineData(true, 4, 10, 940, "デュラハン")]
    [InlineData(false, 4, 9, 941, "デーモンロード")]
    [InlineData(true, 3, 0, 170, "スライム")]
    [InlineData(false, 3, 0, 171, "ガスクラウド")]
    [InlineData(true, 3, 0, 941, "リーパー")]
    [InlineData(false, 5, 8, 60, "コウモリ")]
    [InlineData(true, 5, 8, 61, "コブラ")]
    [InlineData(false, 5, 8, 911, "ワーム")]
    [InlineData(true, 6, 0, 70, "ゾンビ")]
    [InlineData(false, 6, 0, 71, "オーク")]
    [InlineData(true, 6, 0, 951, "ミノタウロス")]
    public void Who_is_met_behind_each_passage(bool left, int hint, int branchDraw, int depth, string name)
    {
        // The passage not taken gets hint 1. Hit points are made from the length of the name, so
        // enemyHp must come from the entry of the enemy that is named.
        var g = CombatAndChests.AtCrossroads(depth, left ? hint : 1, left ? 1 : hint, enemies: e => e.hp = e.enemyName.Length + 30);
        // The crossroads has drawn its hints by now; only what comes after this count belongs to
        // the passage.
        int hintDraws = g.Random.Draws.Count;
        g.NewSounds();
        if (branchDraw != 0)
        {
            // Scripted in the order of use: the branch behind the hint, if there is one, comes
            // before the position of the first move.
            g.Draws(branchDraw);
        }
        g.Draws(7);
        if (left)
        {
            g.Left();
        }
        else
        {
            g.Right();
        }

        Assert.Equal((left ? "左に進んだ\r\n" : "右に進んだ\r\n") + name + "と出会った\r\n", g.Panel);
        Assert.Equal(name, g.C.enemy!.enemyName);
        Assert.Equal(name.Length + 30, g.C.enemyHp);
        Assert.Equal("Sprites/Enemy/" + name, g.C.enemyPicture.Path);
        Assert.Equal(["seEncount"], g.NewSounds());
        Assert.Equal((TurnKind.Battle, TurnStep.Announce), g.State);
        Assert.Equal(7, g.C.battleTurn);
        Assert.True(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);
        Assert.False(g.C.timeCount);
        (int, int, int)[] expected = branchDraw != 0 ? [(1, 11, branchDraw), (0, 12, 7)] : [(0, 12, 7)];
        // Compares ranges and order too. Hints 3 and 6 lead to an enemy without the first draw,
        // hints 4 and 5 with it.
        Assert.Equal(expected, g.Random.Draws.Skip(hintDraws));
        Assert.Equal(0, g.Random.Remaining);
    }

    [Fact]
    public void Confusion_re_places_the_buttons_at_each_of_the_next_eight_announcements()
    {
        // One light, then moves without effect, so nothing renews the confusion while it runs
        // down.
        int[] pattern = Always(31);
        pattern[0] = 20;
        var g = Battle(pattern);
        Exchange(g, 0); // the strange light, attacked: confused for 8
        Assert.Equal(8, g.C.shuffleTime);

        // 1 puts the left button on its usual side and 0 swaps the two. The list ends in 0 so that
        // the check after the loop finds them swapped.
        int[] layouts = [1, 0, 0, 1, 1, 0, 1, 0];
        for (int i = 0; i < layouts.Length; i++)
        {
            g.Go();
            // The count goes down at the announcement, from 7 to 0 over the loop. The eighth
            // announcement brings it to 0 and still asks for a layout.
            Assert.Equal(7 - i, g.C.shuffleTime);
            // 1 means that a layout is wanted, 2 that it has been drawn and placed.
            Assert.Equal(1, g.C.buttonShuffle);
            Assert.Equal(0, g.Random.Remaining); // the layout is drawn on the next frame, not now
            g.Draws(layouts[i]);
            g.Step();
            Assert.Equal((0, 2, layouts[i]), g.Random.Draws[^1]);
            Assert.Equal(2, g.C.buttonShuffle);
            float leftX = layouts[i] == 1 ? -90 : 90;
            Assert.Equal(new Vector3(leftX, -19, 0), g.C.leftButton.Position);
            Assert.Equal(new Vector3(-leftX, -19, 0), g.C.rightButton.Position);
            Answer(g, i % 2, 120);
            Assert.Equal(Foe + "は\r\n", g.Panel);
            g.Step(WaitFrames);
        }

        // Worn off: the announcement no longer asks for a layout and the buttons stay swapped.
        g.Go();
        // With the count at 0 the request is not made again, so the value stays at 2 and the
        // frames below need no scripted draw.
        Assert.Equal((0, 2), (g.C.shuffleTime, g.C.buttonShuffle));
        g.Step(5);
        Assert.Equal(90f, g.C.leftButton.Position.X);
        Assert.Equal(0, g.Random.Remaining);
    }

    [Fact]
    public void Light_while_confused_sets_the_confusion_anew()
    {
        var g = Battle(Always(20));
        Exchange(g, 1); // defended: 4
        Assert.Equal(4, g.C.shuffleTime);
        g.Go();
        Assert.Equal(3, g.C.shuffleTime);
        Answer(g, 0, 90); // attacked: 8, not 3 + 8
        Assert.Equal(8, g.C.shuffleTime);
        // The announcement asked for a layout, but the answer came before a frame had passed, so
        // the draw falls into the wait and has to be scripted first.
        g.Draws(1);
        g.Step(WaitFrames);
        g.Go();
        Assert.Equal(7, g.C.shuffleTime);
        Answer(g, 1, 90); // defended: 4, though 7 were left
        Assert.Equal(4, g.C.shuffleTime);
        g.Draws(0);
        g.Step(WaitFrames);
        g.Go();
        g.Draws(1); // this frame places the buttons first, then the gauge runs out
        TimeOut(g, 2); // left to time out: 8 whichever button the gauge pressed
        Assert.Equal(8, g.C.shuffleTime);
    }

    /// <summary>
    /// The picture's scale after each of the next frames. Entry i is taken after i + 1 frames, so
    /// entry 5 stands for 0.1 s and entry 11 for 0.2 s.
    /// </summary>
    private static List<Vector3> Frames(Game g, int count)
    {
        var scales = new List<Vector3>();
        for (int i = 0; i < count; i++)
        {
            g.Step();
            scales.Add(g.C.enemySprite.Scale);
        }
        return scales;
    }

    /// <summary>
    /// Columns: the run of strikes beforehand, then the width and height at the deepest point. A
    /// critical strike squashes further than an ordinary one.
    /// </summary>
    [Theory]
    [InlineData(0, 0.8f, 0.5f)]
    [InlineData(11, 0.6f, 0.3f)] // critical
    public void A_strike_squashes_the_picture_for_a_tenth_and_restores_it_in_the_next(int run, float x, float y)
    {
        var g = Battle(Always(0));
        g.Go();
        g.C.criticalCount = run;
        Answer(g, 0, 180);
        var scales = Frames(g, 12);

        Assert.True(scales[0].X < 1 && scales[0].Y < 1, $"first frame {scales[0]}");
        Assert.Equal(x, scales[5].X, 3); // 0.1 s: the squash is at its target
        Assert.Equal(y, scales[5].Y, 3);
        // The squash neither goes below its target nor swings above full height; the small margin
        // is for floating-point error.
        Assert.All(scales, s => Assert.InRange(s.Y, y - 1e-4f, 1f));
        // The picture must not be back at rest a frame early.
        Assert.All(scales.Take(11), s => Assert.NotEqual(new Vector3(1, 1, 0), s));
        Assert.Equal(new Vector3(1, 1, 0), scales[11]); // 0.2 s: back
    }

    [Theory]
    [InlineData(10, Reply.Attack)] // enemy hit
    [InlineData(30, Reply.Defend)] // fire
    [InlineData(20, Reply.Defend)] // light
    [InlineData(0, Reply.TimeOutLeft)] // time-out hit
    public void A_blow_against_the_hero_punches_the_picture_and_it_springs_back(int code, Reply reply)
    {
        var g = Battle(Always(code));
        g.Go();
        var scales = new List<Vector3>();
        if (reply == Reply.TimeOutLeft)
        {
            TimeOut(g, 1); // the punch starts inside this frame and has run one frame of it already
            scales.Add(g.C.enemySprite.Scale);
        }
        else
        {
            Answer(g, reply == Reply.Attack ? 0 : 1, 90);
        }
        // A time-out has one frame recorded already, so filling up to twelve makes entry 11 the
        // same moment for every row.
        scales.AddRange(Frames(g, 12 - scales.Count));

        // The swing must show both ways, larger and smaller than rest, while the wide limits below
        // only keep it from running away.
        Assert.Contains(scales, s => s.X > 1.05f && s.Y > 1.05f);
        Assert.Contains(scales, s => s.X < 0.95f && s.Y < 0.95f); // elastic: it swings back past the rest
        Assert.All(scales, s => Assert.InRange(s.X, -0.1f, 2.1f));
        Assert.All(scales, s => Assert.Equal(0f, s.Z));
        Assert.Equal(new Vector3(1, 1, 0), scales[11]);
        // Together with the line above, this fixes the end of the effect to exactly the twelfth
        // frame.
        Assert.NotEqual(new Vector3(1, 1, 0), scales[10]);
    }
}
