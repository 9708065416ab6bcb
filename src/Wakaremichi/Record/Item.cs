/*
 * Holds one item's values as plain data; its id is its position in the catalogue list, not a field
 * here.
 */
namespace Wakaremichi.Record;

/// <summary>One entry of the item catalogue; read-only during play.</summary>
public sealed class Item
{
    public enum KindOfItem { Weapon = 0, Armour = 1, Ring = 2, Potion = 3, Other = 4 }

    public KindOfItem kindOfItem;
    public string icon = "";
    public string itemName = "";
    /// <summary>
    /// EquipItem swaps a weapon or armour only for a strictly higher power; a weapon of 10 gives
    /// attack 10 + 15 = 25.
    /// </summary>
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
