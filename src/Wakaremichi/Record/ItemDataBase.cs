namespace Wakaremichi.Record;

/// <summary>The item catalogue: the 36 items by id.</summary>
public sealed class ItemDataBase
{
    public List<Item> itemLists = new();

    public List<Item> GetItemLists() => itemLists;
}
