/*
 * Plays the scripted scenes of a run: the king's talk, the mid-boss conversations, the final boss
 * and the ending. Each scene is cut into beats; a beat shows its text, records a kind and step,
 * and returns, and the next tap is dispatched on that pair to the following beat. Mid-boss answers
 * add to karma, which later selects the epilogue and the ending. The enemy field is filled in the
 * meeting beat and must still be set when a later beat starts the battle.
 */
using Wakaremichi.Screens;

namespace Wakaremichi.Expedition;

public sealed partial class GameControl
{
    /// <summary>
    /// BranchKingTalk indexes this table with kingTalk as it stands, so that field must stay within
    /// 0 to 19. BranchKingTalkMore singles out entry 10 by number, so inserting or reordering tips
    /// means moving that test too.
    /// </summary>
    private static readonly string[] KingTips =
    [
        "勇者よ！\r\nダンジョンに巣くうモンスターを倒してくれ！",
        "勇者よ！\r\nモンスターの動きを見きわめて正しい選択肢を選べばダメージを与えられるぞ",
        "勇者よ！\r\n指輪の種類によってワナの発動を防げるぞ",
        "勇者よ！\r\nモンスターの動きはパターンが決まっているぞ",
        "勇者よ！\r\n行動する判断が早ければ早いほど与えるダメージは大きいぞ",
        "勇者よ！\r\n左右どちらの通路を通ってもボスの間にはたどり着けるぞ",
        "勇者よ！\r\n鍵のかかった宝箱ははずれがないぞ",
        "勇者よ！\r\nポーションを持っていると死にかかった時に復活できるぞ",
        "勇者よ！\r\n宝箱に化けているモンスターもいるぞ、違和感があったら気を付けるのだ",
        "勇者よ！\r\nセーブは自動的に行われているぞ",
        "勇者よ！\r\n間違えずに10回連続でダメージを与えると会心の一撃が決まるぞ",
        "勇者よ！\r\n商人や宝箱の武器や防具は装備しているものより一つ良いものが順に出るぞ",
        "勇者よ！\r\n混乱するとしばらく左右の選択肢がシャッフルされるぞ",
        "勇者よ！\r\n加速の罠を踏むとタイムバーの進みがしばらく早くなるぞ",
        "勇者よ！\r\n探索中にタイムバーのゲージがなくなるとランダムに先に進むぞ",
        "勇者よ！\r\n戦闘中にタイムバーのゲージがなくなると敵の攻撃を受けるぞ",
        "勇者よ！\r\n盗賊に逆らうと大ダメージを受けるぞ",
        "勇者よ！\r\nある程度進むと中ボスが現れるぞ",
        "勇者よ！\r\n敵の攻撃の中には防御してもダメージを受けるものもあるぞ",
        "勇者よ！\r\n宝箱の鍵は冒険者から売り買いすることもできるぞ",
    ];

    /// <summary>Tip 10 is worded a little differently when the king is asked for more.</summary>
    private const string KingTip10More = "勇者よ！\r\n間違えずに敵に10回連続でダメージを与えると会心の一撃が決まるぞ";

    // Who each mid-boss is and where he stands are the catalogue's (its bosses, in this order); what he asks is the story's.
    private sealed record MidBoss(int Kind, string SecondLine, string Question,
        string LeftAnswer, string LeftReply, int LeftDelta, string RightAnswer, string RightReply, int RightDelta);

    /// <summary>
    /// Rows pair by index with database.encounters.MidBosses, and the dispatchers compute the index
    /// as Kind minus TurnKind.FirstBoss, so the third boss must be row 2. Each answer moves karma
    /// by one; starting from 0, one answer to each of the four bosses gives -4, -2, 0, 2 or 4.
    /// </summary>
    private static readonly MidBoss[] MidBosses =
    [
        new(TurnKind.FirstBoss, "は質問をしてきた\r\n", "お前は何故魔物を倒すのだ？\r\n",
            "富や名声のため", "なるほど私の宝が目的か！\r\n", -1, "正義のため", "ならば戦うとしよう！\r\n", +1),
        new(TurnKind.SecondBoss, "は質問をしてきた\r\n", "おまえはなんのためにダンジョンにきたのか？\r\n",
            "ひまつぶし", "ならば相手をしてやろう！\r\n", +1, "命令だから", "ならば戦うしかない！\r\n", -1),
        new(TurnKind.ThirdBoss, "は質問をしてきた\r\n", "おまえが欲しいものはなんだ？\r\n",
            "力", "ならば力比べだ！\r\n", -1, "平和", "ならば私に勝つしかあるまい！\r\n", +1),
        new(TurnKind.FourthBoss, "はケガをしている\r\n", "ケガが治るまで待ってくれないか\r\n",
            "倒す", "仕方ない、戦おう！\r\n", -1, "待つ", "・・・\r\n正々堂々勝負しよう！\r\n", +1),
    ];

    private void FirstTimeBranch()
    {
        Say("王様の話を聞くか？");
        enemySprite.Scale = UnitScale;
        ShowPicture(Pictures.King);
        Captions("聞く", "聞かない");
        SetState(TurnKind.King, TurnStep.Start);
        timeCount = false;
        needBranchButton = true;
    }

    private void BranchKingTalk() => TellTip(KingTips[kingTalk]);

    private void BranchKingTalkMore()
    {
        // The upper bound is excluded, so this draws 1 to 19 and entry 0 is not told again on this
        // path.
        kingTalk = Random.Range(1, 20);
        TellTip(kingTalk == 10 ? KingTip10More : KingTips[kingTalk]);
    }

    /// <summary>
    /// The captions are set now, but the choice opens only after Go, when DispatchGo raises
    /// needBranchButton and leaves the step at TipTold. Left then enters the dungeon and right
    /// comes back through BranchKingTalkMore.
    /// </summary>
    private void TellTip(string tip)
    {
        Say(tip);
        Captions("わかった", "ほかには");
        WaitForGo(TurnKind.King, TurnStep.TipTold);
    }

    /// <summary>
    /// tmp picks the beat: 0 meeting, 1 question, 2 left answer, 3 right answer, 4 battle. Go leads
    /// from 0 to 1 and from either answer to 4; the choice buttons lead from 1 to 2 or 3.
    /// </summary>
    private void MidBossEvent(int which, int tmp)
    {
        var boss = MidBosses[which];
        branchType[0] = boss.Kind;
        switch (tmp)
        {
            case 0:
                enemy = database.GetEnemy(database.encounters.MidBosses[which].EnemyName)!;
                ShowPicture(enemy.GetSprite());
                seEncount.Play();
                Say(enemy.GetEnemyName() + "と出会った\r\n");
                Append(enemy.GetEnemyName() + boss.SecondLine);
                WaitForGo(TurnStep.Found);
                break;
            case 1:
                needTapGo = false;
                Say(boss.Question);
                Captions(boss.LeftAnswer, boss.RightAnswer);
                SetStep(TurnStep.Question);
                timeCount = false;
                needBranchButton = true;
                break;
            case 2 or 3:
                bool left = tmp == 2;
                Say(left ? boss.LeftReply : boss.RightReply);
                // The side alone does not tell the sign: left costs a point with the first boss
                // but earns one with the second.
                karma += left ? boss.LeftDelta : boss.RightDelta;
                WaitForGo(TurnStep.Answered);
                break;
            case 4:
                Halt();
                Append(enemy!.GetEnemyName() + "との戦いだ！\r\n");
                EnterBattle(enemy, drawTurn: true);
                break;
        }
    }

    private void BossEvent(int tmp)
    {
        switch (tmp)
        {
            case 0:
                Say("ボスの間に到着した！\r\n");
                WaitForGo(TurnKind.FinalBoss, TurnStep.Found);
                break;
            case 1:
                enemy = database.GetEnemy(database.encounters.FinalBoss.EnemyName)!;
                seEncount.Play();
                ShowPicture(enemy.GetSprite());
                Append(enemy.GetEnemyName() + "と出会った\r\n");
                WaitForGo(TurnKind.FinalBoss, TurnStep.Met);
                break;
            case 2:
                Say("よくここまで来たな、勇者よ！いざ勝負だ！\r\n");
                EnterBattle(enemy!, drawTurn: true);
                break;
        }
    }

    private void KilledBossEvent(int tmp)
    {
        switch (tmp)
        {
            case 0:
                Say("ボスを倒した！\r\n");
                WaitForGo(TurnKind.AfterFinalBoss, TurnStep.Found);
                database.CountClear();
                break;
            case 1:
                if (Epilogue(karma) is { } line)
                {
                    Say(line);
                }
                WaitForGo(TurnStep.Outcome);
                break;
            case 2:
                if (Ending(karma) is { } ending)
                {
                    // At -4 the picture already showing is kept, because that ending is not spoken
                    // by the king.
                    if (karma != -4)
                    {
                        ShowPicture(Pictures.King);
                    }
                    Say(ending);
                }
                WaitForGo(TurnStep.EndingShown);
                break;
            case 99:
                ShowPicture(null);
                Say("\r\n");
                Halt();
                EndCompletedRun();
                database.GameClear();
                ShowDifficulty();
                hp = Record.Database.START_HP;
                SetState(TurnKind.Entrance, TurnStep.ToEntrance);
                needTapGo = false;
                Resurrect();
                break;
        }
    }

    /// <summary>
    /// A sum outside these five gives null; the caller then adds no line but still waits for Go, so
    /// the sequence moves on.
    /// </summary>
    private static string? Epilogue(int karma) => karma switch
    {
        4 => "勇者はドラゴンに二度と悪さをしないよう約束させた\r\n",
        2 => "勇者がドラゴンを倒した事で世界は平和になった\r\n",
        0 => "勇者はドラゴンを倒して王様のところに戻った\r\n",
        -2 => "勇者はドラゴンを倒したが世界は平和にはならなかった\r\n",
        -4 => "勇者が周りを見ると魔物たちが集まってきた\r\n",
        _ => null,
    };

    /// <summary>
    /// At 0 the text also depends on stolenGold, which RobberyComp adds up: a total of 40 gives the
    /// ③-1 text naming 40 Gold, a total of 0 gives ③-2.
    /// </summary>
    private string? Ending(int k) => k switch
    {
        4 => "勇者よ！よくやった世界は救われたぞ！\r\nこれからは平和に暮らせる！\r\n・・・ED①",
        2 => "勇者よ！よくやった世界は救われたぞ！\r\nこれで魔物はいなくなった！\r\n・・・ED②",
        0 => stolenGold >= 1
            ? "勇者よ！よくやったおかげで\r\n" + Num(stolenGold) + "Goldもたまったぞ！\r\n・・・ED③-1"
            : "勇者よ！よくやった・・・\r\nゆっくりと傷をいやすがよい\r\n・・・ED③-2",
        -2 => "勇者よ！よくやったがまた旅に出てくれぬか！\r\n・・・ED④",
        -4 => "勇者は魔物たちの新たなボスとなった・・・\r\n・・・ED⑤",
        _ => null,
    };
}
