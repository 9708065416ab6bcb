namespace Wakaremichi.Record;

/// <summary>One entry of the item catalogue; read-only during play.</summary>
public sealed class Item
{
    public enum KindOfItem { Weapon = 0, Armour = 1, Ring = 2, Potion = 3, Other = 4 }

    public KindOfItem kindOfItem;
    public string icon = "";
    public string itemName = "";
    public int itemPower;
    public int itemValue;
    public string information = "";

    public KindOfItem GetKindOfItem() => kindOfItem;
    public string GetIcon() => icon;
    public string GetItemName() => itemName;
    public int GetPower() => itemPower;
    public int GetValue() => itemValue;
    public string GetInformation() => information;

    public override string ToString() => itemName;
}

/// <summary>One entry of the enemy catalogue; read-only during play.</summary>
public sealed class Enemy
{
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

public sealed class ItemDataBase
{
    public List<Item> itemLists = new();

    public List<Item> GetItemLists() => itemLists;
}

public sealed class EnemyDataBase
{
    public List<Enemy> enemyLists = new();

    public List<Enemy> GetEnemyLists() => enemyLists;
}
