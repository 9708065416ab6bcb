namespace Balance;

internal sealed class Hero
{
    public int Level = 1, HpMax = 50, Hp = 50, Exp, NextLv = 100;
    public int Gold, Keys, Weapon, Armour, Ring, Potions; // 0: nothing held

    // Weapons and armours arrive one at a time, each the next above the best held.
    public int NextWeapon => Weapon < 16 ? Weapon + 1 : 0;
    public int NextArmour => Armour == 0 ? 17 : Armour < 32 ? Armour + 1 : 0;
    public int WeaponRank => Weapon;
    public int ArmourRank => Armour == 0 ? 0 : Armour - 16;

    public int PriestPrice => Level * 20 + 10;

    public void AddExp(int gain)
    {
        Exp += gain;
        while (Exp >= NextLv)
        {
            Exp -= NextLv;
            Level++;
            HpMax += 10;
            NextLv = 10 * Level + 80;
        }
    }

    public void Heal(int amount) => Hp = Math.Min(HpMax, Hp + amount);
}

/// <summary>Figures gathered over one band of 100 steps.</summary>
internal sealed class Band
{
    public int Entered, Died, Steps, Battles, Won, Exchanges, PotionsUsed, PriestHeals;
    public double DamageShare; // sum of each battle's damage over the hero's max HP
    public long BattleGold;
    // Summed over the heroes still alive at the band's last step.
    public int Alive;
    public double Level, HpMax, HpShare, Weapon, Armour, Gold, NextWeaponPrice, IceRing;
}

/// <summary>Figures for one enemy, summed over every meeting.</summary>
internal sealed class Tally
{
    public int Met, Won, Exchanges, Strikes, HeroLevel;
    public double DamageShare, WeaponRank, ArmourRank;
}

internal sealed class Results
{
    public readonly Band[] Bands = Enumerable.Range(0, 10).Select(_ => new Band()).ToArray();
    public readonly Dictionary<string, Tally> Enemies = [];
    public readonly Dictionary<string, double> BossArrivalHp = [];
    public int Runs, Cleared;
    public int TracesLeft; // deaths still to print with the steps that led to them
    public readonly Dictionary<string, int> DeathCauses = [];
}

/// <summary>Walks one hero from the entrance to the dragon, or to his death, by the game's rules.</summary>
internal sealed class Walk(Catalogue cat, Profile player, Random rng, Results results)
{
    readonly Hero hero = new();
    int criticalCount, shuffleTime, accelTaps, battleTurn, depth, taken;
    bool dead;
    string cause = "";
    readonly Queue<string> trace = new();

    static Band BandOf(Results r, int d) => r.Bands[Math.Clamp((d - 1) / 100, 0, 9)];
    Band Here => BandOf(results, depth);

    int Power(int id) => cat.Items[id].ItemPower;
    int Price(int id) => cat.Items[id].ItemValue;
    int HeroAttack => 15 + Power(hero.Weapon);
    int HeroDefense => 5 + Power(hero.Armour);
    bool Hurt => hero.Hp < hero.HpMax * (NearBoss ? 0.85 : player.HurtBelow);
    bool NearBoss => player.PreparesForBosses && Encounters.BossDepths.Any(b => b - depth is > 0 and <= 20);

    public void Run()
    {
        results.Runs++;
        // The entrance's Go opens the first crossroads two steps down.
        depth = 1;
        results.Bands[0].Entered++;
        while (!dead && depth < 1000)
        {
            depth++;
            if (depth % 100 == 1) Here.Entered++;
            Here.Steps++;
            var boss = Encounters.Boss(depth);
            if (boss is not null)
            {
                results.BossArrivalHp[boss] = results.BossArrivalHp.GetValueOrDefault(boss) + (double)hero.Hp / hero.HpMax;
                Battle(cat.Enemy(boss), rng.Next(0, 12));
            }
            else
            {
                Crossroads();
            }
            if (depth % 100 == 0 && !dead) Snapshot(Here);
        }
        if (!dead) results.Cleared++;
    }

    void Snapshot(Band b)
    {
        b.Alive++;
        b.Level += hero.Level;
        b.HpMax += hero.HpMax;
        b.HpShare += (double)hero.Hp / hero.HpMax;
        b.Weapon += hero.WeaponRank;
        b.Armour += hero.ArmourRank;
        b.Gold += hero.Gold;
        b.IceRing += hero.Ring == 34 ? 1 : 0;
        b.NextWeaponPrice += hero.NextWeapon > 0 ? Price(hero.NextWeapon) : 0;
    }

    void Die()
    {
        dead = true;
        Here.Died++;
        results.DeathCauses[cause] = results.DeathCauses.GetValueOrDefault(cause) + 1;
        if (results.TracesLeft > 0)
        {
            results.TracesLeft--;
            Console.WriteLine($"  death at {depth} by {cause}; the steps before:");
            foreach (var line in trace) Console.WriteLine("    " + line);
        }
    }

    // A tap on Left or Right: the shortened gauge of the acceleration trap lasts for fifteen of them.
    void Tap()
    {
        if (accelTaps > 0) accelTaps--;
    }

    void TakeDamage(int amount)
    {
        taken += amount;
        hero.Hp -= amount;
        if (hero.Hp > 0) return;
        if (hero.Potions > 0)
        {
            hero.Potions--;
            hero.Hp = 50;
            Here.PotionsUsed++;
        }
        else
        {
            Die();
        }
    }

    void Crossroads()
    {
        int left, right;
        do
        {
            left = rng.Next(1, 7);
            right = rng.Next(1, 7);
        } while (left == right);

        var (hint, isLeft) = Score(left) > Score(right) || (Score(left) == Score(right) && rng.Next(2) == 0)
            ? (left, true) : (right, false);
        Tap();
        switch (hint)
        {
            case 1:
                if (isLeft && depth is >= 80 and <= 900 && rng.Next(1, 3) == 2) MimicChest();
                break;
            case 2: Light(); break;
            case 3: Battle(cat.Enemy(Encounters.Enemy(Encounters.Amorphous, depth)), rng.Next(0, 12)); break;
            case 4: Figure(); break;
            case 5: Sound(); break;
            case 6: Battle(cat.Enemy(Encounters.Enemy(Encounters.Monster, depth)), rng.Next(0, 12)); break;
        }
        Note($"hints {left}/{right} took {hint}");
    }

    void Note(string what)
    {
        if (results.TracesLeft == 0) return;
        trace.Enqueue($"{depth,4} L{hero.Level} hp {hero.Hp}/{hero.HpMax} gold {hero.Gold} keys {hero.Keys} potions {hero.Potions}: {what}");
        if (trace.Count > 25) trace.Dequeue();
    }

    // A hurt hero walks towards a priest he can pay, or else towards springs and chests; one about to fall
    // also fears the traps, since a fire or ice trap can finish him.
    double Score(int hint)
    {
        if (!Hurt) return hint is 3 or 6 ? 1 + player.Eagerness : 1;
        var canPay = hero.Gold >= hero.PriestPrice;
        var fireSafe = hero.Ring == 33 || hero.Hp > hero.HpMax / 10 + 2;
        var iceSafe = hero.Ring == 34 || hero.Hp > hero.HpMax / 8 + 2;
        if (hero.Hp <= hero.HpMax / 5)
        {
            return hint switch
            {
                4 => canPay ? 6 : 1.5,
                1 => 5,
                2 => fireSafe ? 3 : 1,
                5 => iceSafe ? 2.5 : 0.5,
                // Without the priest's fee the only way back is to win some gold.
                _ => canPay || hero.Hp < hero.HpMax / 10 ? 0 : 1,
            };
        }
        return hint switch
        {
            4 => canPay ? 6 : 2,
            5 => hero.Ring == 34 ? 3.5 : 3,
            2 => 3,
            1 => 2,
            _ => canPay ? 0.5 : 1,
        };
    }

    void Light()
    {
        switch (rng.Next(1, 11))
        {
            case 4 or 5: Chest(); break;
            case 6 or 7: LockedChest(); break;
            case 8 or 9:
                cause = "fire trap";
                if (hero.Ring != 33) TakeDamage(hero.HpMax / 10);
                break;
            case 10: accelTaps = 15; break;
        }
    }

    void Chest()
    {
        Tap(); // he always opens a chest behind the light
        switch (rng.Next(0, 10))
        {
            case 3 or 4 or 5: hero.Keys++; break;
            case 6:
                if (hero.NextWeapon > 0) hero.Weapon = hero.NextWeapon; else hero.Keys++;
                break;
            case 7:
                if (hero.NextArmour > 0) hero.Armour = hero.NextArmour; else hero.Keys++;
                break;
            case 8: hero.Potions++; break;
            case 9: OfferRing(rng.Next(33, 35)); break;
        }
    }

    void LockedChest()
    {
        if (hero.Keys < 1) { Tap(); return; }
        Tap();
        hero.Keys--;
        switch (rng.Next(2, 6))
        {
            case 2:
                if (hero.NextWeapon > 0) hero.Weapon = hero.NextWeapon;
                else if (hero.NextArmour > 0) hero.Armour = hero.NextArmour;
                else hero.Potions++;
                break;
            case 3:
                if (hero.NextArmour > 0) hero.Armour = hero.NextArmour; else hero.Potions++;
                break;
            case 4: OfferRing(rng.Next(33, 35)); break;
            case 5: hero.Potions++; break;
        }
    }

    // Ice traps stand behind the sound hint, which a hurt hero walks towards for the healing spring.
    void OfferRing(int id)
    {
        if (hero.Ring == 0 || id == 34) hero.Ring = id;
    }

    void MimicChest()
    {
        if (Hurt || rng.NextDouble() >= player.MimicOpenRate) { Tap(); return; }
        Tap();
        cause = "mimic bite";
        TakeDamage(hero.HpMax / 9);
        if (dead) return;
        // The mimic starts where the last battle left the move index.
        Battle(cat.Enemy(Encounters.Mimic(depth)), battleTurn);
    }

    void Sound()
    {
        switch (rng.Next(1, 11))
        {
            case 1 or 2 or 3:
                cause = "ice trap";
                if (hero.Ring != 34) TakeDamage(hero.HpMax / 8);
                break;
            case 4 or 5: hero.Heal(hero.HpMax / 6); break;
            case 6 or 7: hero.Gold += hero.Level * 10; break;
            default: Battle(cat.Enemy(Encounters.Enemy(Encounters.Creature, depth)), rng.Next(0, 12)); break;
        }
    }

    void Figure()
    {
        switch (rng.Next(1, 11))
        {
            case 1 or 2 or 3: Merchant(); break;
            case 4 or 5: Priest(); break;
            case 6:
                Tap();
                if (hero.Keys >= 3) { hero.Keys--; hero.Gold += hero.Level * 20; }
                break;
            case 7:
                Tap();
                var keyPrice = hero.Level * 30;
                if (hero.Keys == 0 && hero.Gold > keyPrice + 2 * hero.PriestPrice) { hero.Gold -= keyPrice; hero.Keys++; }
                break;
            case 8: Robber(); break;
            default: Battle(cat.Enemy(Encounters.Enemy(Encounters.Humanoid, depth)), rng.Next(0, 12)); break;
        }
    }

    void Merchant()
    {
        Tap();
        var offer = rng.Next(0, 3) switch
        {
            0 => hero.NextWeapon > 0 ? hero.NextWeapon : hero.NextArmour > 0 ? hero.NextArmour : rng.Next(33, 35),
            1 => hero.NextArmour > 0 ? hero.NextArmour : rng.Next(33, 35),
            _ => rng.Next(33, 35),
        };
        var price = Price(offer);
        var isRing = offer >= 33;
        // He keeps the priest's fee in his purse; a ring only with two fees to spare.
        var reserve = isRing ? 2 * hero.PriestPrice : hero.PriestPrice;
        // The ice ring is worth more than the fire ring: the ice trap waits behind the sound hint, where the springs are.
        if (isRing && (hero.Ring == 34 || (hero.Ring == 33 && offer == 33))) return;
        if (hero.Gold < price + reserve) return;
        hero.Gold -= price;
        if (offer <= 16) hero.Weapon = offer;
        else if (offer <= 32) hero.Armour = offer;
        else hero.Ring = offer;
    }

    void Priest()
    {
        Tap();
        var missing = 1 - (double)hero.Hp / hero.HpMax;
        var price = hero.PriestPrice;
        var worth = missing >= 0.3 || (missing >= 0.15 && hero.Gold >= 3 * price) || (NearBoss && missing > 0.05);
        if (!worth || hero.Gold < price) return;
        hero.Gold -= price;
        Here.PriestHeals++;
        hero.Hp = hero.HpMax;
        accelTaps = 0;
    }

    void Robber()
    {
        Tap();
        cause = "robber";
        // Handing over costs eight tenths of the purse; refusing costs a fifth of max HP.
        var canTakeIt = hero.Hp - hero.HpMax / 5 > hero.HpMax * 0.4;
        if (hero.Gold >= 50 && canTakeIt) { TakeDamage(hero.HpMax / 5); return; }
        if (hero.Gold == 0) { TakeDamage(hero.HpMax / 10); return; }
        hero.Gold -= hero.Gold >= 9 ? hero.Gold / 10 * 8 : hero.Gold;
    }

    void Battle(EnemyEntry enemy, int turn)
    {
        var band = Here;
        band.Battles++;
        if (!results.Enemies.TryGetValue(enemy.EnemyName, out var tally))
            results.Enemies[enemy.EnemyName] = tally = new Tally();
        tally.Met++;
        tally.HeroLevel += hero.Level;
        tally.WeaponRank += hero.WeaponRank;
        tally.ArmourRank += hero.ArmourRank;
        var enemyHp = enemy.Hp;
        taken = 0;
        cause = enemy.EnemyName;
        battleTurn = turn;
        while (!dead)
        {
            enemyHp -= Exchange(enemy, enemy.ActionPattern[battleTurn], tally);
            battleTurn = (battleTurn + 1) % 12;
            band.Exchanges++;
            tally.Exchanges++;
            if (enemyHp >= 0) continue;
            // The kill also ends any confusion and the run of strikes.
            criticalCount = 0;
            shuffleTime = 0;
            battleTurn = 0;
            hero.AddExp(enemy.Exp);
            hero.Gold += enemy.DropGold;
            band.BattleGold += enemy.DropGold;
            band.Won++;
            tally.Won++;
            break;
        }
        Note($"fought {enemy.EnemyName}, lost {taken}");
        var share = (double)taken / hero.HpMax;
        band.DamageShare += share;
        tally.DamageShare += share;
    }

    /// <summary>One announced move and the player's answer; returns the damage dealt to the enemy.</summary>
    int Exchange(EnemyEntry enemy, int code, Tally tally)
    {
        var confused = shuffleTime > 0;
        if (confused) shuffleTime--;
        var accel = accelTaps > 0;
        Tap();

        var timeout = rng.NextDouble() < (accel ? 2 * player.TimeoutRate + 0.03 : player.TimeoutRate);
        var fast = player.FastLo + rng.NextDouble() * (player.FastHi - player.FastLo);
        if (accel) fast = Math.Max(0.05, 1 - 2 * (1 - fast)); // the same reaction on a gauge half as long
        var gaugeMax = accel ? 90 : 180;
        var frac = (float)Math.Round(fast * gaugeMax) / gaugeMax;
        var accuracy = code == 19 ? player.AccuracyTrap : player.Accuracy;
        if (confused) accuracy = Math.Min(accuracy, player.AccuracyConfused);
        if (accel) accuracy -= 0.1;
        var right = rng.NextDouble() < accuracy;
        var defendIsRight = code is >= 10 and <= 20 or 30;
        var attack = defendIsRight ? !right : right;

        if (timeout)
        {
            if (code == 20) shuffleTime = 8;
            else if (code == 30) TakeDamage(hero.HpMax / 6);
            else
            {
                criticalCount = 0;
                TakeDamage(Math.Max(1, enemy.Attack - HeroDefense));
            }
            return 0;
        }
        if (code is >= 0 and <= 19)
        {
            if (attack != (code <= 9))
            {
                criticalCount = 0;
                TakeDamage((int)MathF.Floor(MathF.Max(1f, frac * (enemy.Attack - HeroDefense))));
                return 0;
            }
            tally.Strikes++;
            var diff = HeroAttack - enemy.Defense;
            if (criticalCount > 10)
            {
                criticalCount = 0;
                return (int)MathF.Floor(MathF.Max(15f, frac * diff * 3));
            }
            criticalCount++;
            return (int)MathF.Floor(MathF.Max(1f, frac * diff));
        }
        if (code == 20) shuffleTime = attack ? 8 : 4;
        else if (code == 30) TakeDamage(hero.HpMax / (attack ? 8 : 12));
        return 0; // 31 and anything else: nothing happens when answered in time
    }
}
