namespace Wakaremichi.Record;

/// <summary>The item ids the rules name; the catalogue holds the 36 items by these ids, and an item's kind is fixed by its id.</summary>
public static class ItemId
{
    public const int None = 0;           // the empty item: nothing held in that place
    public const int FirstWeapon = 1;    // weapons are 1 to 16, weakest first
    public const int LastWeapon = 16;
    public const int FirstArmour = 17;   // armours are 17 to 32, weakest first
    public const int LastArmour = 32;
    public const int FireRing = 33;
    public const int IceRing = 34;
    public const int Potion = 35;

    public static bool IsWeapon(int id) => id is >= FirstWeapon and <= LastWeapon;

    public static bool IsArmour(int id) => id is >= FirstArmour and <= LastArmour;

    public static bool IsRing(int id) => id is FireRing or IceRing;
}
