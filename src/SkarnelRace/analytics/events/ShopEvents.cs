/*
 * Turns shop actions and pop-ups into game-play events with fixed names and a value of 1, the
 * details going in the parameters. The public methods only build the parameter map; the shop ones
 * hand it to Send, which looks the analytics centre up on each call, and no state is kept.
 */
namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>Shop activity as game-play events.</summary>
public static class ShopEvents
{
    /// <summary>
    /// With no services manager or no centre the event is dropped silently; it is not queued for
    /// later.
    /// </summary>
    private static void Send(string key, Dictionary<string, object> parameters)
        => global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>()?.SendGamePlayEvent(key, 1f, parameters);

    public static void ResourcesEarned(string name, float amount, string itemType, string itemId) => ResourcesEvents(name, amount, itemType, itemId, "earned");

    public static void ResourcesSpent(string name, float amount, string itemType, string itemId) => ResourcesEvents(name, amount, itemType, itemId, "spent");

    /// <summary>
    /// The transaction type becomes part of the event name, giving "resources earned" or "resources
    /// spent", so a new type creates a new event.
    /// </summary>
    public static void ResourcesEvents(string name, float amount, string itemType, string itemId, string transactionType)
        => Send("resources " + transactionType, new Dictionary<string, object>
        {
            ["resource_type"] = name,
            ["amount"] = amount,
            ["item_type"] = itemType,
            ["item_id"] = itemId,
        });

    public static void TryBuy(string item) => Send("try buy", new Dictionary<string, object> { ["item"] = item });

    public static void Bought(string item) => Send("buy", new Dictionary<string, object> { ["item"] = item });

    public static void FailBuy(string item, string failReason) => Send("error buy", new Dictionary<string, object> { ["item"] = item, ["reason"] = failReason });

    public static void UnlockSkin(string skinName) => Unlock("skin", skinName);

    /// <summary>
    /// The name travels under "skin_name" whatever the type, so "type" tells what was unlocked.
    /// </summary>
    public static void Unlock(string type, string name) => Send("unlock", new Dictionary<string, object> { ["type"] = type, ["skin_name"] = name });
}

/// <summary>Pop-ups as game-play events.</summary>
public static class PopupEvents
{
    public static void ShowRatingPopUp(string location) => ShowPopup("rating", location);

    public static void ShowPopup(string name, string location)
        => global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>()
            ?.SendGamePlayEvent("show popup", 1f, new Dictionary<string, object> { ["popup"] = name, ["location"] = location });
}
