/*
 * Runs a battle as a loop of exchanges. EnterBattle sets up the enemy, EnemyBattle announces the
 * move at battleTurn and opens the two answers with the gauge, and EnemyBattle2 settles the answer
 * by move code and time left. CloseExchange then steps battleTurn and either ends the battle
 * through Kill or leaves it ready for the next announcement. battleTurn must not change between
 * announcement and answer, because each looks the move up for itself. Damage to the hero is
 * subtracted from hp here, while the frame tick handles death.
 */
using System.Numerics;
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Expedition;

public sealed partial class GameControl
{
    // By move code, 0 to 20.
    private static readonly string[] Announcements =
    [
        "ひるんでいる\r\n", "様子を見ている\r\n", "休んでいる\r\n", "混乱している\r\n", "うごめいている\r\n", "見つめている\r\n",
        "うろついている\r\n", "かたまっている\r\n", "おどろいている\r\n", "とまどっている\r\n",
        "構えている\r\n", "にらんでいる\r\n", "狙っている\r\n", "叫んでいる\r\n", "音を立てている\r\n", "力をためている\r\n",
        "ふりかぶっている\r\n", "牙をむいている\r\n", "魔法を唱えている\r\n", "\r\n", "光を放っている\r\n",
    ];

    private static readonly Vector3 PunchAmount = new(1.1f, 1.1f, 0);

    /// <summary>Meets the enemy of the catalogue's encounter bands for this kind of passage at the current depth.</summary>
    private void EncountEnemy(Enemy.KindOfEnemy kind)
    {
        Halt();
        enemy = database.GetEnemy(database.encounters.OrdinaryAt(kind, database.progress))!;
        seEncount.Play();
        ShowPicture(enemy.GetSprite());
        Append(enemy.GetEnemyName() + "と出会った\r\n");
        EnterBattle(enemy, drawTurn: true);
    }

    /// <summary>
    /// Entering a battle, for the encounters, the mimic and the bosses. The mimic keeps the move
    /// index the last battle left; everyone else draws a fresh one.
    /// </summary>
    private void EnterBattle(Enemy foe, bool drawTurn)
    {
        enemy = foe;
        enemyHp = foe.GetHp();
        if (drawTurn)
        {
            // Gives 0 to 11, the same range CloseExchange wraps to.
            battleTurn = Random.Range(0, 12);
        }
        SetState(TurnKind.Battle, TurnStep.Announce);
        needTapGo = true;
    }

    private void EnemyBattle()
    {
        SetState(TurnKind.Battle, TurnStep.AttackOrDefend);
        // Each exchange under confusion uses up one unit of shuffleTime and asks
        // PlaceChoiceButtons for a new random placement.
        if (shuffleTime >= 1)
        {
            buttonShuffle = SHUFFLE_DRAW;
            shuffleTime -= 1;
        }
        var foe = enemy!;
        NoteMoveMet(foe.GetActPattern(battleTurn));
        Say(foe.GetEnemyName() + "は" + Announcement(foe.GetActPattern(battleTurn)));
        Captions("攻撃する", "防御する");
        StartGauge();
        needBranchButton = true;
    }

    /// <summary>
    /// Codes up to Light index the array directly, so its order must follow the move codes. A code
    /// outside the cases gives an empty text, which NotebookKey takes as nothing to record.
    /// </summary>
    internal static string Announcement(int code) => code switch
    {
        >= MoveCode.FirstOpen and <= MoveCode.Light => Announcements[code],
        MoveCode.Fire => "火を吐こうとしている\r\n",
        MoveCode.Blank => "\r\n",
        _ => "",
    };

    private void EnemyBattle2(int tmp)
    {
        // Set first so that it stands if the battle goes on; Kill, reached later through
        // CloseExchange, replaces the step with Done.
        SetState(TurnKind.Battle, TurnStep.Announce);
        int code = enemy!.GetActPattern(battleTurn);
        if (time > 0)
        {
            NoteMoveAnswered(code);
        }
        // A tap made by Update at the end of the gauge comes in with time at 0 or below, so the
        // chosen side is ignored and the timeout outcome applies.
        if (time <= 0)
        {
            switch (code)
            {
                case MoveCode.Light: Light(SHUFFLE_SPAN, red: true); break;
                // Fire scales with the hero's maximum, not with attack and defence. At hpMax 120
                // it costs 20 on a timeout, 15 when attacking and 10 when defending.
                case MoveCode.Fire: Fire(database.hpMax / 6, red: true, defended: false); break;
                default: TimeOutHit(); break;
            }
        }
        else if (tmp == 0)
        {
            switch (code)
            {
                case var c when MoveCode.IsOpen(c): Strike(); break;
                case var c when MoveCode.IsAttack(c): EnemyHit(); break;
                case MoveCode.Light: Light(SHUFFLE_SPAN, red: true); break;
                case MoveCode.Fire: Fire(database.hpMax / 8, red: true, defended: false); break;
            }
        }
        else if (tmp == 1)
        {
            switch (code)
            {
                case var c when MoveCode.IsOpen(c): EnemyHit(); break;
                case var c when MoveCode.IsAttack(c): Strike(); break;
                case MoveCode.Light: Light(4, red: false); break;
                case MoveCode.Fire: Fire(database.hpMax / 12, red: false, defended: true); break;
            }
        }
        CloseExchange();
    }

    /// <summary>
    /// What is left of the gauge, formed in single precision as the damage rules ask; without a time
    /// limit, the share of an answer at the middle of the gauge.
    /// </summary>
    private float TimeFraction() => NoTimeLimit ? 0.5f : time / timeSlider.MaxValue;

    /// <summary>Damage in single precision, in this order: fraction × difference (× factor), the minimum, the floor.</summary>
    internal static int ScaledDamage(float fraction, int difference, int factor, int minimum)
    {
        // With half the gauge left, a difference of 7 and a factor of 1, 3.5 is floored to 3. A
        // zero or negative difference ends at the minimum.
        float v = fraction * difference;
        if (factor != 1)
        {
            v *= factor;
        }
        return (int)MathF.Floor(MathF.Max(minimum, v));
    }

    private void Strike()
    {
        var foe = enemy!;
        int n;
        // Ordinary strikes count up from 0, so eleven of them bring the count past 10 and the
        // twelfth is critical. TakeHit resets the count; Fire and Light leave it alone.
        if (criticalCount > 10)
        {
            Append(foe.GetEnemyName() + "の隙をついた\r\n会心の一撃！\r\n");
            n = ScaledDamage(TimeFraction(), database.GetAttack() - foe.GetDefense(), CRITICAL_EFFECT, 15);
            criticalCount = 0;
            seHit03.Play();
            CriticalHitEffect();
        }
        else
        {
            Append(foe.GetEnemyName() + "の隙をついた\r\n");
            n = ScaledDamage(TimeFraction(), database.GetAttack() - foe.GetDefense(), 1, 1);
            criticalCount += 1;
            seHit01.Play();
            HitEffect();
        }
        enemyHp -= n;
        Append(Num(n) + "ダメージを与えた\r\n");
    }

    /// <summary>
    /// Time left raises this damage too: with a difference of 20, a wrong answer costs 10 at half
    /// the gauge and less when given later.
    /// </summary>
    private void EnemyHit() => TakeHit(ScaledDamage(TimeFraction(), enemy!.GetAttack() - database.GetDefense(), 1, 1));

    /// <summary>
    /// Uses the whole difference, as the gauge fraction would be 0 or less by now and would reduce
    /// the hit to the minimum.
    /// </summary>
    private void TimeOutHit() => TakeHit(Math.Max(1, enemy!.GetAttack() - database.GetDefense()));

    private void TakeHit(int n)
    {
        TextRed();
        Append(enemy!.GetEnemyName() + "に隙をつかれた\r\n");
        criticalCount = 0;
        flashCtrl.FlashSwitch(FlashCode.Red);
        seHit02.Play();
        Punch();
        hp -= n;
        Append(Num(n) + "ダメージを受けた\r\n");
    }

    private void Fire(int n, bool red, bool defended)
    {
        if (red)
        {
            TextRed();
        }
        Append(enemy!.GetEnemyName() + (defended ? "は火を吹いた\r\n防ぎきれない\r\n" : "は火を吹いた\r\n"));
        flashCtrl.FlashSwitch(FlashCode.Red);
        seFire.Play();
        Punch();
        hp -= n;
        Append(Num(n) + "ダメージを受けた\r\n");
    }

    private void Light(int span, bool red)
    {
        if (red)
        {
            TextRed();
        }
        Append(enemy!.GetEnemyName() + "は不思議な光を放った\r\n");
        flashCtrl.FlashSwitch(FlashCode.Grey);
        seFlash.Play();
        Punch();
        // Replaces what was left of an earlier confusion instead of adding to it.
        shuffleTime = span;
        Append("勇者は混乱した\r\n");
    }

    private void CloseExchange()
    {
        battleTurn += 1;
        if (battleTurn > 11)
        {
            battleTurn = 0;
        }
        Halt();
        if (enemyHp < 0)
        {
            Kill(enemy!);
        }
        BattleWait();
    }

    private void Kill(Enemy foe)
    {
        seDeath.Play();
        criticalCount = 0;
        buttonShuffle = SHUFFLE_RESTORE;
        shuffleTime = 0;
        Say(foe.GetEnemyName() + "を倒した\r\n");
        World.Tweens.Fade(enemyPicture, 0, 0.25f);
        SetStep(TurnStep.Done);
        database.AddExp(foe.GetExp());
        Append(Num(foe.GetExp()) + "経験値を得た\r\n");
        database.gold = Database.AddCapped(database.gold, foe.GetDropGold());
        // Rises together with gold; EndRun finds a run's takings by subtracting the total noted at
        // its start.
        database.totalGold = Database.AddCapped(database.totalGold, foe.GetDropGold());
        database.killedEnemy = Database.AddCapped(database.killedEnemy, 1);
        Append(Num(foe.GetDropGold()) + "Goldを得た\r\n");
        // Discards the step CloseExchange has just made. A mimic does not draw its own index, so
        // one met next opens with move 0.
        battleTurn = 0;
    }

    public void HitEffect() => World.Tweens.ScaleSequence(enemySprite, [(new Vector3(0.8f, 0.5f, 0), 0.1f), (UnitScale, 0.1f)]);

    public void CriticalHitEffect() => World.Tweens.ScaleSequence(enemySprite, [(new Vector3(0.6f, 0.3f, 0), 0.1f), (UnitScale, 0.1f)]);

    private void Punch() => World.Tweens.PunchScale(enemySprite, PunchAmount, 0.2f, 10, 1);
}
