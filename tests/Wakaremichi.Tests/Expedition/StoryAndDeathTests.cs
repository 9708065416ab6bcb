/*
 * Plays the story's fixed points and the ways a run ends on a scripted game: the bosses, the
 * endings, death, and one run from a new store to the first ending. A test queues random values
 * with Draws, acts with Go, Left or Right, then compares the panel, the turn and step, and the
 * store. Values must be queued before the action that uses them, and Step gives the game the frame
 * on which it notices a depth or a dead hero. Durable shows what is saved, which can lag behind
 * the record in memory, and a second game started from a restarted store plays the closing of the
 * app.
 */
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Tests.Support;
using static Wakaremichi.Tests.Support.ExpeditionEvents;

namespace Wakaremichi.Tests.Expedition;

public class StoryAndDeathTests
{
    private const string King = "Sprites/Event/king";

    // Mid-bosses ---------------------------------------------------------------

    [Theory]
    [InlineData(200, 60, "マミー", "は質問をしてきた\r\n", "お前は何故魔物を倒すのだ？\r\n", "富や名声のため", "正義のため", true, "なるほど私の宝が目的か！\r\n", -1)]
    [InlineData(200, 60, "マミー", "は質問をしてきた\r\n", "お前は何故魔物を倒すのだ？\r\n", "富や名声のため", "正義のため", false, "ならば戦うとしよう！\r\n", 1)]
    [InlineData(400, 61, "ホップアイ", "は質問をしてきた\r\n", "おまえはなんのためにダンジョンにきたのか？\r\n", "ひまつぶし", "命令だから", true, "ならば相手をしてやろう！\r\n", 1)]
    [InlineData(400, 61, "ホップアイ", "は質問をしてきた\r\n", "おまえはなんのためにダンジョンにきたのか？\r\n", "ひまつぶし", "命令だから", false, "ならば戦うしかない！\r\n", -1)]
    [InlineData(600, 62, "リザードロード", "は質問をしてきた\r\n", "おまえが欲しいものはなんだ？\r\n", "力", "平和", true, "ならば力比べだ！\r\n", -1)]
    [InlineData(600, 62, "リザードロード", "は質問をしてきた\r\n", "おまえが欲しいものはなんだ？\r\n", "力", "平和", false, "ならば私に勝つしかあるまい！\r\n", 1)]
    [InlineData(800, 63, "ドラゴンパピー", "はケガをしている\r\n", "ケガが治るまで待ってくれないか\r\n", "倒す", "待つ", true, "仕方ない、戦おう！\r\n", -1)]
    [InlineData(800, 63, "ドラゴンパピー", "はケガをしている\r\n", "ケガが治るまで待ってくれないか\r\n", "倒す", "待つ", false, "・・・\r\n正々堂々勝負しよう！\r\n", 1)]
    public void Mid_boss_asks_its_question_moves_karma_and_starts_the_fight(int depth, int kind, string name, string second,
        string question, string leftAnswer, string rightAnswer, bool answerLeft, string reply, int delta)
    {
        // Karma starts at 3, so a delta of -1 must leave 2 and a delta of 1 must leave 4. Starting
        // away from zero shows that the answer adds to the score instead of setting it.
        var g = Game.AtFirstCrossroads();
        g.C.karma = 3;
        g.ArriveAt(depth);
        // Reading the sounds also uses them up, so the check after the next frame sees the sound
        // of the meeting and nothing from the way there.
        g.NewSounds();
        g.Step();
        Assert.Equal((kind, 10), g.State);
        Assert.Equal(name + "と出会った\r\n" + name + second, g.Panel);
        Assert.Equal("Sprites/Enemy/" + name, g.C.enemyPicture.Path);
        Assert.Equal(["seEncount"], g.NewSounds());
        Assert.Equal(name, g.C.enemy!.enemyName);

        g.Go();
        Assert.Equal((kind, 20), g.State);
        Assert.Equal(question, g.Panel);
        Assert.Equal(leftAnswer, g.C.leftButtonText.Text);
        Assert.Equal(rightAnswer, g.C.rightButtonText.Text);
        Assert.True(g.C.needBranchButton);
        Assert.False(g.C.needTapGo);
        Assert.False(g.C.timeCount);
        // The usual gauge lasts 180 frames, so 400 would run it out twice over if this question
        // were timed. The unchanged count shows that waiting takes no random value either.
        int draws = g.Random.Draws.Count;
        g.Step(400); // no time limit: nothing is chosen for the hero
        Assert.Equal((kind, 20), g.State);
        Assert.Equal(draws, g.Random.Draws.Count);

        g.Take(answerLeft);
        Assert.Equal((kind, 30), g.State);
        Assert.Equal(reply, g.Panel);
        Assert.Equal(3 + delta, g.C.karma);
        Assert.True(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);

        // The fight takes one draw, with bounds 0 and 12, and keeps it as battleTurn. It is queued
        // here because the Go below starts the battle.
        g.Draws(7);
        g.Go();
        Assert.Equal((TurnKind.Battle, TurnStep.Announce), g.State);
        // The battle line is added to the boss's reply, whereas the final boss's speech replaces
        // the panel.
        Assert.Equal(reply + name + "との戦いだ！\r\n", g.Panel);
        Assert.Equal(20, g.C.enemyHp);
        Assert.Equal(7, g.C.battleTurn);
        Assert.Equal((0, 12, 7), g.Random.Draws[^1]);
        Assert.True(g.C.needTapGo);
        Assert.Equal(0, g.Random.Remaining);
    }

    /// <summary>
    /// The final boss differs from a mid-boss in having no answer between its two Go taps: the
    /// first frame names the chamber, one Go shows the dragon, and the next starts the fight. Karma
    /// must therefore still be 2 at the end, which matters because the ending is chosen by that
    /// score.
    /// </summary>
    [Fact]
    public void Final_boss_is_announced_met_and_fought_without_a_question()
    {
        var g = Game.AtFirstCrossroads();
        g.C.karma = 2;
        g.ArriveAt(1000);
        g.Step();
        Assert.Equal("ボスの間に到着した！\r\n", g.Panel);
        Assert.Null(g.C.enemyPicture.Path);
        g.NewSounds();

        g.Go();
        Assert.Equal((TurnKind.FinalBoss, TurnStep.Met), g.State);
        Assert.Equal("ボスの間に到着した！\r\nドラゴンと出会った\r\n", g.Panel);
        Assert.Equal("Sprites/Enemy/ドラゴン", g.C.enemyPicture.Path);
        Assert.Equal(["seEncount"], g.NewSounds());

        g.Draws(11);
        g.Go();
        Assert.Equal((TurnKind.Battle, TurnStep.Announce), g.State);
        Assert.Equal("よくここまで来たな、勇者よ！いざ勝負だ！\r\n", g.Panel);
        Assert.Equal(("ドラゴン", 20, 11), (g.C.enemy!.enemyName, g.C.enemyHp, g.C.battleTurn));
        Assert.Equal(2, g.C.karma);
        Assert.Equal(0, g.Random.Remaining);
    }

    // Endings ------------------------------------------------------------------

    [Theory]
    [InlineData(4, 0, "勇者はドラゴンに二度と悪さをしないよう約束させた\r\n", "勇者よ！よくやった世界は救われたぞ！\r\nこれからは平和に暮らせる！\r\n・・・ED①", true)]
    [InlineData(2, 0, "勇者がドラゴンを倒した事で世界は平和になった\r\n", "勇者よ！よくやった世界は救われたぞ！\r\nこれで魔物はいなくなった！\r\n・・・ED②", true)]
    [InlineData(0, 150, "勇者はドラゴンを倒して王様のところに戻った\r\n", "勇者よ！よくやったおかげで\r\n150Goldもたまったぞ！\r\n・・・ED③-1", true)]
    [InlineData(0, 1, "勇者はドラゴンを倒して王様のところに戻った\r\n", "勇者よ！よくやったおかげで\r\n1Goldもたまったぞ！\r\n・・・ED③-1", true)]
    [InlineData(0, 0, "勇者はドラゴンを倒して王様のところに戻った\r\n", "勇者よ！よくやった・・・\r\nゆっくりと傷をいやすがよい\r\n・・・ED③-2", true)]
    [InlineData(-2, 40, "勇者はドラゴンを倒したが世界は平和にはならなかった\r\n", "勇者よ！よくやったがまた旅に出てくれぬか！\r\n・・・ED④", true)]
    [InlineData(-4, 0, "勇者が周りを見ると魔物たちが集まってきた\r\n", "勇者は魔物たちの新たなボスとなった・・・\r\n・・・ED⑤", false)]
    public void Ending_follows_karma_and_the_run_ends_back_at_the_entrance(int karma, int stolen, string epilogue, string ending, bool kingShown)
    {
        // The hero gets a level, gold, keys, a weapon and counters unlike a new hero's, so the
        // later checks can tell a reset from a value that was there from the start. The rows
        // choose the ending by karma 4, 2, 0, -2 or -4. At 0 the gold lost to robbers decides
        // further: 1 is enough for the text that names the sum, and 0 gives the other one.
        var g = Game.AtFirstCrossroads();
        g.D.RaiseTo(4);
        g.D.gold = 300;
        g.D.keyNum = 2;
        g.D.AddItem(8, 1);
        g.D.EquipItem(8);
        g.D.clearCount = 2;
        g.D.deadCount = 3;
        g.D.killedEnemy = 40;
        g.C.karma = karma;
        g.C.stolenGold = stolen;
        g.C.hp = 31;
        g.ArriveAt(1001);
        g.Step();
        Assert.Equal("ボスを倒した！\r\n", g.Panel);
        Assert.Equal((TurnKind.AfterFinalBoss, TurnStep.Found), g.State);
        Assert.Equal(3, g.D.clearCount);
        Assert.Equal(2, g.Store.Durable["key_clearcount"]); // counted, not yet stored

        g.Go();
        Assert.Equal((TurnKind.AfterFinalBoss, TurnStep.Outcome), g.State);
        Assert.Equal(epilogue, g.Panel);
        Assert.Null(g.C.enemyPicture.Path);

        g.Go();
        Assert.Equal((TurnKind.AfterFinalBoss, TurnStep.EndingShown), g.State);
        Assert.Equal(ending, g.Panel);
        // At karma -4 the hero becomes the monsters' new master instead of returning, so no king
        // is shown.
        Assert.Equal(kingShown ? King : null, g.C.enemyPicture.Path);
        Assert.True(g.C.needTapGo);

        // This value becomes kingTalk and chooses what the king says: 13 leads to the tip about
        // the acceleration trap at the end of this test.
        g.Draws(13);
        g.Go();
        AssertBackAtTheEntranceAfterAClear(g, kingTalk: 13, clears: 3);
        Assert.Equal(3, g.Store.Durable["key_deadcount"]);
        Assert.Equal(40, g.Store.Durable["key_killedenemy"]);
        Assert.Equal(4, g.Store.Durable["key_highlevel"]);
        Assert.Equal(300, g.Store.Durable["key_highgold"]);
        Assert.Equal(karma, g.C.karma); // the score outlives the run within the process

        g.Go();
        Assert.Equal("王様の話を聞くか？", g.Panel);
        Assert.Equal((TurnKind.King, TurnStep.Start), g.State);
        Assert.Equal(King, g.C.enemyPicture.Path);
        g.Left();
        Assert.Equal("勇者よ！\r\n加速の罠を踏むとタイムバーの進みがしばらく早くなるぞ", g.Panel);
    }

    /// <summary>
    /// Checks the state after the Go that follows an ending: a level 1 hero with nothing held, both
    /// in memory and in the store, while the clear count and the best depth remain. The king's talk
    /// must be the last value drawn and the script must be empty, so a caller queues exactly that
    /// one value before its Go.
    /// </summary>
    private static void AssertBackAtTheEntranceAfterAClear(Game g, int kingTalk, int clears)
    {
        Assert.Equal("入り口に戻った", g.Panel);
        Assert.Equal((TurnKind.Entrance, TurnStep.ToKing), g.State);
        Assert.True(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);
        Assert.Null(g.C.enemyPicture.Path);
        Assert.Equal(50, g.C.hp);
        Assert.Equal(0, g.C.stolenGold);
        Assert.Equal(kingTalk, g.C.kingTalk);
        Assert.Equal((1, 20, kingTalk), g.Random.Draws[^1]);
        Assert.Equal(0, g.Random.Remaining);

        Assert.Equal((1, 50, 0, 0, 0), (g.D.GetLevel(), g.D.hpMax, g.D.gold, g.D.keyNum, g.D.progress));
        Assert.Equal(clears, g.D.clearCount);
        var s = g.Store.Durable;
        Assert.Equal((1, 50, 15, 5, 0, 100), (s["key_lv"], s["key_hpmax"], s["key_atk"], s["key_def"], s["key_exp"], s["key_nextlv"]));
        Assert.Equal((0, 0, 0, 0, 0), (s["key_gold"], s["key_keynum"], s["key_progress"], s["key_weapon"], s["key_consum"]));
        Assert.All(Wakaremichi.Record.Database.ItemKeys, key => Assert.Equal(0, s[key]));
        Assert.Equal(clears, s["key_clearcount"]);
        // The stored branch 100 is TurnKind.Entrance, so the saved place agrees with the reset
        // progress of 0.
        Assert.Equal((50, 100, 0), (s["key_hp"], s["key_branch"], s["key_stolengold"]));
        // Both callers arrive at depth 1001, and the record keeps it although progress is back to
        // 0.
        Assert.Equal(1001, s["key_highprogress"]);
    }

    /// <summary>
    /// An ending needs its exact score: 1, 3, -1 and -3 fall between the five values, and 8 and -6
    /// lie beyond them without counting as 4 or -4. The panel then keeps the line about the beaten
    /// boss while the steps advance as usual, so the run is still cleared and reset.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(-3)]
    [InlineData(8)]
    [InlineData(-6)]
    public void Karma_outside_the_five_endings_shows_neither_epilogue_nor_ending_but_still_ends_the_run(int karma)
    {
        var g = Game.AtFirstCrossroads();
        g.C.karma = karma;
        g.ArriveAt(1001);
        g.Step();
        g.Go();
        Assert.Equal("ボスを倒した！\r\n", g.Panel);
        Assert.Equal((TurnKind.AfterFinalBoss, TurnStep.Outcome), g.State);
        g.Go();
        Assert.Equal("ボスを倒した！\r\n", g.Panel);
        Assert.Equal((TurnKind.AfterFinalBoss, TurnStep.EndingShown), g.State);
        Assert.Null(g.C.enemyPicture.Path);
        g.Draws(1);
        g.Go();
        AssertBackAtTheEntranceAfterAClear(g, kingTalk: 1, clears: 1);
    }

    /// <summary>
    /// The clear is counted in memory on the frame at depth 1001, while the store still holds the
    /// finished battle at depth 1000. A restart returns to that battle with a count of 0, and
    /// playing on counts the clear again, which gives 1 and not 2. Storing the new count without
    /// the new depth would break this.
    /// </summary>
    [Fact]
    public void Closing_the_app_during_the_after_boss_talk_counts_the_clear_once()
    {
        var g = Game.AtFirstCrossroads();
        g.ArriveAt(1001);
        g.Step();
        g.Go();
        Assert.Equal(1, g.D.clearCount);

        var again = Game.StartWith(Restarted(g.Store));
        Assert.Equal((TurnKind.Battle, TurnStep.Done), again.State);
        Assert.Equal(1000, again.D.progress);
        Assert.Equal(0, again.D.clearCount);
        // A frame by itself must not move the resumed game on or count the clear; that waits for
        // the next Go.
        again.Step();
        Assert.Equal((TurnKind.Battle, TurnStep.Done), again.State);
        again.Draws(2, 1);
        again.Go();
        again.Step();
        Assert.Equal((TurnKind.AfterFinalBoss, TurnStep.Found), again.State);
        Assert.Equal(1, again.D.clearCount);
    }

    // Death ----------------------------------------------------------------------

    /// <summary>
    /// At a crossroads with a light on the left: a fire trap that takes the last hit points, and the
    /// frame that notices it. Returns the trap's lines.
    /// </summary>
    private static string DieInAFireTrap(Game g)
    {
        // The trap takes a tenth of the maximum, so hit points set to that amount end at exactly
        // 0: with a maximum of 80 both are 8. The amount is worked out before the step to the left
        // because death resets the maximum, and the returned text still needs the old figure.
        int damage = g.D.hpMax / 10;
        g.C.hp = damage;
        g.Draws(8);
        g.Left();
        g.Step();
        return "左に進んだ\r\n炎の罠があった\r\n" + damage + "のダメージを受けた\r\n";
    }

    /// <summary>
    /// Two potions that are owned but not equipped must not save the hero, and they are lost with
    /// the rest of the belongings. The run's gold of 90 and level 3 survive as records, and the
    /// totals and counters stay, with the death count going from 2 to 3.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)] // owned but not in the consumable slot
    public void Death_without_an_equipped_potion_resets_the_hero_and_keeps_the_records(int potions)
    {
        var g = Facing(left: true, 2);
        g.D.RaiseTo(3);
        g.D.gold = 90;
        g.D.keyNum = 4;
        g.D.AddItem(8, 1);
        g.D.EquipItem(8);
        g.D.GivePotions(potions, equip: false);
        g.D.totalGold = 400;
        g.D.killedEnemy = 12;
        g.D.openedChest = 6;
        g.D.clearCount = 1;
        g.D.deadCount = 2;
        g.C.karma = -3;
        g.C.stolenGold = 44;
        g.C.accel = 1;
        g.C.accelTime = 9;
        g.Step();
        g.NewSounds();

        string trap = DieInAFireTrap(g);
        Assert.Equal(trap + "死んでしまった", g.Panel);
        Assert.Equal(Rgba.Red, g.C.dialogText.Color);
        Assert.Equal(FlashColours[1], g.C.flashCtrl.img.Color);
        Assert.Contains("seDeath", g.NewSounds());
        Assert.Null(g.C.enemyPicture.Path);
        Assert.Equal((TurnKind.Entrance, TurnStep.ToEntrance), g.State);
        Assert.Equal(50, g.C.hp);
        Assert.True(g.C.needTapGo); // no interstitial ready: Go at once
        Assert.False(g.C.needBranchButton);
        Assert.False(g.C.timeCount);

        Assert.Equal((1, 50, 0, 0, 0, 0), (g.D.GetLevel(), g.D.hpMax, g.D.gold, g.D.keyNum, g.D.progress, g.D.weaponId));
        Assert.Equal(0, g.D.HowManyItem(35));
        Assert.Equal(3, g.D.deadCount);
        var s = g.Store.Durable;
        Assert.Equal((1, 0, 0, 0, 0, 0), (s["key_lv"], s["key_gold"], s["key_progress"], s["key_weapon"], s["Katana"], s["Potion"]));
        Assert.Equal(3, s["key_deadcount"]);
        Assert.Equal((3, 400, 12, 6, 1, 90), (s["key_highlevel"], s["key_totalgold"], s["key_killedenemy"], s["key_openedchest"], s["key_clearcount"], s["key_highgold"]));
        // The hero died at depth 2, which is stored as the best depth before progress returns to
        // 0.
        Assert.Equal(2, s["key_highprogress"]);

        g.Step();
        Assert.True(g.Headless.Shown("goButton"));
        // One value is enough for this Go, since it leads to the entrance and no new crossroads is
        // drawn. The 6 chooses the king's tip about locked chests, checked at the end.
        g.Draws(6);
        g.Go();
        Assert.Equal("入り口に戻った", g.Panel);
        Assert.Equal(Rgba.White, g.C.dialogText.Color);
        Assert.Equal((TurnKind.Entrance, TurnStep.ToKing), g.State);
        Assert.Equal((6, 0, 0), (g.C.kingTalk, g.C.stolenGold, g.C.accelTime));
        Assert.Equal((100, 50, 0, 0), (s["key_branch"], s["key_hp"], s["key_stolengold"], s["key_progress"]));
        // Go has already cleared accelTime, but accel drops to 0 on the following frame, so this
        // step must come before the check.
        g.Step();
        Assert.Equal(0, g.C.accel);
        Assert.Equal(-3, g.C.karma);

        g.Go();
        Assert.Equal("王様の話を聞くか？", g.Panel);
        g.Left();
        Assert.Equal("勇者よ！\r\n鍵のかかった宝箱ははずれがないぞ", g.Panel);
        Assert.Equal(0, g.Random.Remaining);
    }

    /// <summary>
    /// A revived hero gets 50 hit points, not his maximum, which is 80 at level 4. He keeps his
    /// level and gold, no death is counted, and the trap's event simply ends. The second row uses
    /// up the last potion, so the slot falls back to item 0 and its label to the empty text.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 35, "ポーション x 1個")]
    [InlineData(1, 0, 0, "なし")]
    public void Equipped_potion_revives_the_hero_with_50_hp_in_the_same_event(int potions, int left, int slot, string label)
    {
        var g = Facing(left: true, 2);
        g.D.RaiseTo(4);
        g.D.GivePotions(potions, equip: true);
        g.D.gold = 70;
        string trap = DieInAFireTrap(g);
        Assert.Equal(trap + "ポーションを使った", g.Panel);
        Assert.Equal(FlashColours[2], g.C.flashCtrl.img.Color);
        Assert.Equal(50, g.C.hp);
        Assert.Equal(80, g.D.hpMax);
        Assert.Equal((TurnKind.TrapOrSpring, TurnStep.Done), g.State);
        Assert.True(g.C.needTapGo);
        Assert.Equal(left, g.D.HowManyItem(35));
        Assert.Equal(slot, g.D.consumItemId);
        Assert.Same(g.D.GetItem(slot), g.D.consumItem);
        Assert.Equal((4, 70, 0), (g.D.GetLevel(), g.D.gold, g.D.deadCount));
        // The slot's label is refreshed on a frame, so it is read after this step and not straight
        // after the revival.
        g.Step();
        Assert.Equal(label, g.C.consumItemText.Text);

        g.Draws(2, 5);
        g.Go();
        Assert.Equal((TurnKind.Crossroads, TurnStep.Done), g.State);
        // The stored branch 9 is TurnKind.TrapOrSpring, the event being left, although the game
        // itself already stands at the next crossroads.
        Assert.Equal((50, 9, left), (g.Store.Durable["key_hp"], g.Store.Durable["key_branch"], g.Store.Durable["Potion"]));
    }

    /// <summary>
    /// With an interstitial loaded, death shows it and holds Go back until it closes; with none
    /// loaded, Go is there at once. In the second case the closing call further down finds Go
    /// already allowed and must leave it so.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lost_run_shows_go_at_once_or_when_the_interstitial_closes(bool adReady)
    {
        var g = Facing(left: true, 2);
        Assert.Single(g.Ads.Requests);
        Assert.Contains("SIMULATOR", g.Ads.Requests[0].TestDevices);
        if (adReady)
        {
            g.Ads.InterstitialLoaded();
        }
        g.Step();

        // Death at an open crossroads, where nothing else shows the Go button.
        g.C.hp = 0;
        g.Step();
        Assert.Equal((TurnKind.Entrance, TurnStep.ToEntrance), g.State);
        Assert.Equal(adReady ? 1 : 0, g.Interstitial().ShowCount);
        Assert.Equal(!adReady, g.C.needTapGo);
        g.Step(30);
        Assert.Equal(!adReady, g.Headless.Shown("goButton"));

        g.Ads.InterstitialClosed();
        g.Step();
        Assert.True(g.C.needTapGo);

        // A second lost run in the same visit asks for no new ad and shows Go at once.
        g.Draws(5);
        g.Go(); // back at the entrance
        g.Go(); // the king's question
        g.Right(); // the entrance
        g.Draws(1, 2, 2, 1);
        g.Go();
        // Hit points below zero count as death just as 0 does, and the new hero still starts with
        // 50.
        g.C.hp = -3;
        g.Step();
        Assert.Equal((TurnKind.Entrance, TurnStep.ToEntrance), g.State);
        Assert.Equal(50, g.C.hp);
        Assert.True(g.C.needTapGo);
        Assert.Single(g.Ads.Requests);
        Assert.Equal(adReady ? 1 : 0, g.Interstitial().ShowCount);
        Assert.Equal(2, g.D.deadCount);
        Assert.Equal(0, g.Random.Remaining);
    }

    // The dead hero's hit points at the last save: a few, or none (a Go that saved before the frame that let him die).
    [Theory]
    [InlineData(9)]
    [InlineData(0)]
    public void Closing_the_app_after_a_lost_run_resumes_the_new_hero_with_the_king_and_his_full_hit_points(int lastStoredHp)
    {
        var g = Facing(left: true, 2);
        // The value is set for the store's sake: the helper that kills the hero sets the hit
        // points again, so even the row with 0 dies by the trap and not here. The left hint must
        // be 2, a light, because the helper expects one there.
        g.C.hp = lastStoredHp;
        g.OpenCrossroads(2, 3); // the closing rule stores the run with these hit points
        Assert.Equal(lastStoredHp, g.Store.Durable["key_hp"]);
        DieInAFireTrap(g);
        Assert.Equal((TurnKind.Entrance, TurnStep.ToEntrance), g.State);
        Assert.Equal(50, g.C.hp);
        // The reset record and the new hero's hit points are stored together, before the next Go.
        Assert.Equal((50, 1, 50, 1), (g.Store.Durable["key_hp"], g.Store.Durable["key_lv"], g.Store.Durable["key_hpmax"], g.Store.Durable["key_deadcount"]));

        // The resumed game draws the king's talk anew, so a value is passed for it; 4 must come
        // back as kingTalk.
        var again = Game.StartWith(Restarted(g.Store), 4);
        Assert.Equal("再開する\r\n", again.Panel);
        Assert.Equal((TurnKind.Entrance, TurnStep.ToKing), again.State);
        Assert.Equal((0, 1, 1), (again.D.progress, again.D.GetLevel(), again.D.deadCount));
        Assert.Equal(50, again.C.hp);
        Assert.Equal(4, again.C.kingTalk);
        again.Step();
        Assert.Equal((TurnKind.Entrance, TurnStep.ToKing), again.State); // no second death for the new hero
        Assert.Equal((50, 1), (again.C.hp, again.D.deadCount));
        again.Go();
        Assert.Equal("王様の話を聞くか？", again.Panel);
    }

    // A whole run ------------------------------------------------------------------

    [Fact]
    public void Complete_run_from_a_new_store_reaches_the_first_ending_and_stores_the_records()
    {
        // Every enemy falls to one strike, so each fight is one announcement and one attack.
        var catalogue = TestCatalogue.Make(tweakEnemies: enemies => enemies.ForEach(e => e.hp = 1));
        // Debug mode is on because WalkTo taps the debug Go button to cover the long stretches
        // between bosses.
        var g = new Game(new ScriptedRandom(), catalogue: catalogue, debug: true);
        g.Headless.OpenGameScreen();
        Assert.Equal("王様の話を聞くか？", g.Panel);
        g.Right();
        g.Draws(3, 4, 2, 5);
        g.Go();
        Assert.Equal(2, g.D.progress);

        g.Draws(6);
        g.Right(); // a gold spring
        Assert.Equal(10, g.D.gold);
        g.Draws(2, 1);
        g.Go();

        (int Depth, int Kind, bool Left)[] bosses = [(200, 60, false), (400, 61, true), (600, 62, false), (800, 63, false)];
        foreach (var (depth, kind, answerLeft) in bosses)
        {
            WalkTo(g, depth);
            Assert.Equal((kind, 10), g.State);
            g.Go();
            g.Take(answerLeft);
            // This is the battle's starting turn, queued after the answer and before the Go that
            // opens the fight. With 0 the enemy begins with the move that WinTheFight expects.
            g.Draws(0);
            g.Go();
            WinTheFight(g);
            g.Draws(2, 1);
            g.Go();
            Assert.Equal(depth + 1, g.D.progress);
        }
        Assert.Equal(4, g.C.karma);

        WalkTo(g, 1000);
        Assert.Equal((TurnKind.FinalBoss, TurnStep.Found), g.State);
        g.Go();
        g.Draws(0);
        g.Go();
        WinTheFight(g);
        g.Draws(2, 1);
        g.Go();
        g.Step();
        Assert.Equal((TurnKind.AfterFinalBoss, TurnStep.Found), g.State);
        g.Go();
        Assert.Equal("勇者はドラゴンに二度と悪さをしないよう約束させた\r\n", g.Panel);
        g.Go();
        Assert.Equal("勇者よ！よくやった世界は救われたぞ！\r\nこれからは平和に暮らせる！\r\n・・・ED①", g.Panel);
        g.Draws(9);
        g.Go();

        Assert.Equal("入り口に戻った", g.Panel);
        Assert.Equal((TurnKind.Entrance, TurnStep.ToKing), g.State);
        Assert.Equal(0, g.Random.Remaining);
        var s = g.Store.Durable;
        Assert.Equal((1, 0, 0, 0), (s["key_lv"], s["key_exp"], s["key_gold"], s["key_progress"]));
        Assert.Equal((100, 50, 0), (s["key_branch"], s["key_hp"], s["key_stolengold"]));
        Assert.Equal(1001, s["key_highprogress"]);
        Assert.Equal(13, s["key_totalprogress"]); // two at the entrance, one after the spring, two around each of five bosses
        // That makes 150 experience, past the 100 that a level 1 hero needs for level 2.
        Assert.Equal(2, s["key_highlevel"]); // five kills of 30 experience each
        Assert.Equal(45, s["key_highgold"]); // the spring's 10 and five drops of 7, never spent
        Assert.Equal(45, s["key_totalgold"]);
        Assert.Equal(5, s["key_killedenemy"]);
        Assert.Equal((0, 0, 1), (s["key_openedchest"], s["key_deadcount"], s["key_clearcount"]));

        var again = Game.StartWith(Restarted(g.Store), 3);
        Assert.Equal("再開する\r\n", again.Panel);
        Assert.Equal((TurnKind.Entrance, TurnStep.ToKing), again.State);
        Assert.Equal((1, 1001, 5), (again.D.clearCount, again.D.highProgress, again.D.killedEnemy));
    }

    /// <summary>From an open crossroads: debug steps down to just above the depth, an empty passage, and the story's frame.</summary>
    private static void WalkTo(Game g, int depth)
    {
        // Stopping one short of the depth lets a normal Go make the last move, so the boss is
        // reached by the same path as in play. For depth 200 the taps end at 199. The right
        // passage is empty because the callers queued 1, the hint for nothing, as the second value
        // of their last Draws.
        while (g.D.progress < depth - 1)
        {
            g.Headless.Tap("debugGoButton");
        }
        g.Right();
        Assert.Equal("右に進んだ\r\nなにもない", g.Panel);
        g.Draws(2, 1);
        g.Go();
        // Go first arrives at a plain crossroads, turn 1 at step 100; the boss takes over on the
        // frame after it.
        Assert.Equal((depth, 1, 100), (g.D.progress, g.State.Item1, g.State.Item2));
        g.Step();
    }

    /// <summary>
    /// Expects a battle just announced and an enemy that one strike kills, as the catalogue with 1
    /// hit point provides. It takes no values from the script and stops when the buttons are back,
    /// leaving the caller to queue the next crossroads and press Go.
    /// </summary>
    private static void WinTheFight(Game g)
    {
        Assert.Equal((TurnKind.Battle, TurnStep.Announce), g.State);
        g.Go(); // the announcement: "ひるんでいる"
        g.Left(); // attack
        Assert.True(g.Headless.WaitForButtons());
        Assert.Equal((TurnKind.Battle, TurnStep.Done), g.State);
    }
}
