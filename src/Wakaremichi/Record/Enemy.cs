/*
 * Holds one enemy's numbers, names and action table as public fields with plain getters over them;
 * Database finds an entry by list index or by exact, case-sensitive enemyName.
 */
namespace Wakaremichi.Record;

/// <summary>One entry of the enemy catalogue; read-only during play.</summary>
public sealed class Enemy
{
    /// <summary>
    /// The numbers index the rows of the ordinary bands in Encounters, so renumbering them changes
    /// who is met.
    /// </summary>
    public enum KindOfEnemy { Human = 0, Amorphous = 1, Creature = 2, Monster = 3 }

    public KindOfEnemy kindOfEnemy;
    public string sprite = "";
    public string enemyName = "";
    public int hp;
    public int attack;
    public int defense;
    public int exp;
    public int dropGold;
    public int[] actionPattern = new int[12];

    public KindOfEnemy GetKindOfEnemy() => kindOfEnemy;
    public string GetSprite() => sprite;
    public string GetEnemyName() => enemyName;
    public int GetHp() => hp;
    public int GetAttack() => attack;
    public int GetDefense() => defense;
    public int GetExp() => exp;
    public int GetDropGold() => dropGold;
    public int GetActPattern(int num) => actionPattern[num];

    public override string ToString() => enemyName;
}
