namespace Wakaremichi.Record;

/// <summary>The item ids the rules name; the catalogue holds the 36 items by these ids.</summary>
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
}
