/*
 * Developer console commands that change item states in the running shop. They act through
 * ShopController.Existing and do nothing when there is no shop or it has no items. The two bulk
 * commands walk copies of the lists, so a change to a list during the loop does not break the
 * enumeration.
 */
using Platform.DevConsole;
using Trevik.QOR.Shop;

/// <summary>"Shop/Unlock All": every item unlocked, with the new-item badge when asked.</summary>
public sealed class ShopUnlockAllItemsConsoleCommand : ConsoleCommand
{
    public bool markItemsAsNew;

    public override string Name => "Shop/Unlock All";

    public override void Execute()
    {
        var shop = ShopController.Existing;
        if (shop == null || shop.items.Count == 0) return;
        // Calls the item directly instead of ShopController.UnlockItem, so that method's
        // notification and SaveItem call are not made from here.
        foreach (var item in shop.items.ToList()) item.Unlock(markItemsAsNew);
    }
}

/// <summary>"Shop/Lock All": each category's default item selected, then everything but the first item locked.</summary>
public sealed class ShopLockAllItemsConsoleCommand : ConsoleCommand
{
    public override string Name => "Shop/Lock All";

    public override void Execute()
    {
        var shop = ShopController.Existing;
        if (shop == null || shop.items.Count == 0) return;
        foreach (var category in shop.categories.ToList()) shop.SelectDefaultItem(category);
        var items = shop.items.ToList();
        // Starts at 1: the item at index 0 is left as the selection step above made it.
        for (int i = 1; i < items.Count; i++) items[i].Lock();
    }
}

/// <summary>"Shop/Set Item": one item locked, unlocked (with the badge) or unlocked and selected.</summary>
public sealed class ShopSetItemConsoleCommand : ConsoleCommand
{
    public ShopItemStatus status = ShopItemStatus.Unlocked;

    [ConsoleDropdown(nameof(GetSkinsIds))]
    public string itemId;

    public override string Name => "Shop/Set Item";

    /// <summary>
    /// Fills the dropdown of itemId; without a shop the list is empty instead of null.
    /// </summary>
    public string[] GetSkinsIds() => ShopController.Existing?.items.Select(i => i.id).ToArray() ?? Array.Empty<string>();

    public override void Execute()
    {
        var shop = ShopController.Existing;
        if (shop == null || shop.items.Count == 0) return;
        var item = shop.GetItem(itemId);
        if (item == null) return;
        switch (status)
        {
            case ShopItemStatus.Locked: item.Lock(); break;
            case ShopItemStatus.Unlocked: item.Unlock(true); break;
            case ShopItemStatus.Selected:
                // Unlocking comes first because ShopController.SelectItem refuses an item that is
                // not unlocked.
                item.Unlock(true);
                item.Select();
                break;
        }
    }
}
