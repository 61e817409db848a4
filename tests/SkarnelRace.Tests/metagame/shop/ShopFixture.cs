using Engine;
using Engine.Promises;
using Trevik.Libs.JSON;
using Trevik.QOR.Shop;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.Monetization.Ads;
using Trevik.ServicesManager;

#pragma warning disable CS0618

namespace SkarnelRace.Tests.Metagame.Shop;

/// <summary>An ad manager whose rewarded ads are granted (or not) by the test.</summary>
public sealed class ShopFakeAds : AdsManager
{
    public bool Ready = true;
    public readonly List<string> Shown = new();
    public Action PendingReward;

    public override bool IsRewardedReady => Ready;

    public override Promise<bool> DisplayRewarded(string location, Action rewardedCallback, bool loadingScreen)
    {
        Shown.Add(location);
        PendingReward = rewardedCallback;
        return new Promise<bool>();
    }

    public void Grant()
    {
        var reward = PendingReward;
        PendingReward = null;
        reward?.Invoke();
        RaiseRewardedClosed();
    }
}

/// <summary>
/// A small shop built by the game's own content code: per category (Skins, Trails, Tags) a default
/// item, then items of every way of unlocking over two pages, with services for ads and analytics.
/// </summary>
public sealed class ShopFixture
{
    public ShopContent.Built Built;
    public SubShopController Shop => Built.Shop;
    public ShopFakeAds Ads;
    public readonly List<(string name, Dictionary<string, object> p)> Events = new();
    public readonly List<(string key, object value)> Properties = new();
    public readonly List<(string name, string value)> Notifications = new();

    public static ShopFixture Start(Func<Transform, List<SubShopItem>> items = null, bool activate = true, bool realAds = false)
    {
        var f = new ShopFixture();
        var services = new GameObject("Services");
        services.SetActive(false);
        var settings = new ServicesManagerSettings().Add(typeof(AnalyticsCenter));
        settings.registeredServices.Add(typeof(AdsManager).FullName);
        // realAds: the game's own ad manager over the platform's mediation SDK.
        settings.servicesAssemblyNames.Add((realAds ? typeof(AdsManager) : typeof(ShopFakeAds)).AssemblyQualifiedName);
        services.AddComponent<ServicesManager>().Settings = settings;
        services.SetActive(true);
        f.Ads = ServicesManager.Instance.GetService<AdsManager>() as ShopFakeAds;
        ServicesManager.Instance.GetService<AnalyticsCenter>().GamePlayEventSent += (n, _, p) => f.Events.Add((n, p));
        ShopServices.UserPropertySet += (k, v) => f.Properties.Add((k, v));
        ShopServices.NotificationRaised += (n, v) => f.Notifications.Add((n, v));
        new GameObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
        var templates = new GameObject("Templates");
        templates.SetActive(false);
        f.Built = ShopContent.Build(templates.Transform, null, (items ?? Small)(templates.Transform));
        if (activate) f.Shop.GameObject.SetActive(true);
        return f;
    }

    /// <summary>Per category: default, coins ×3 (page 0, 0, 1), rewarded (page 0), rewarded (page 1), multi-ad, social.</summary>
    public static List<SubShopItem> Small(Transform templates)
    {
        var list = new List<SubShopItem>();
        foreach (var c in new[] { "Skins", "Trails", "Tags" })
        {
            string p = c.ToLowerInvariant();
            list.Add(Item(templates, c, p + "_default", 0, ShopItemType.Normal, TownType.Default));
            list.Add(Item(templates, c, p + "_coin1", 0, ShopItemType.Normal, TownType.Coins));
            list.Add(Item(templates, c, p + "_coin2", 0, ShopItemType.Normal, TownType.Coins));
            list.Add(Item(templates, c, p + "_coin3", 1, ShopItemType.Normal, TownType.Coins));
            list.Add(Item(templates, c, p + "_ad", 0, ShopItemType.Rewarded, TownType.Rewarded));
            list.Add(Item(templates, c, p + "_ad2", 1, ShopItemType.Rewarded, TownType.Rewarded));
            list.Add(Item(templates, c, p + "_multi", 1, ShopItemType.MultiRewarded, TownType.Default));
            list.Add(Item(templates, c, p + "_social", 1, ShopItemType.Social, TownType.Default));
        }
        return list;
    }

    public static SubShopItem Item(Transform templates, string category, string id, int page, ShopItemType type, TownType town)
    {
        var model = new GameObject("Model " + id);
        model.Transform.SetParent(templates, false);
        GameObject.CreatePrimitive(PrimitiveType.Cube).Transform.SetParent(model.Transform, false);
        model.SetActive(false);
        var item = category == "Skins" ? ShopContent.SkinItem(id, id, model)
            : category == "Trails" ? ShopContent.TrailItem(id, id, model, templates, Color.White)
            : ShopContent.TagItem(id, id, ShopContent.TagPattern(id, Color.White, Color.Black, 0), templates);
        item.pageIndex = page;
        item.type = type;
        item.TownType = town;
        item.socialNetwork = ShopItemSocialNetwork.Instagram;
        return item;
    }

    public static bool StoredFlag(string key) => DataCache.GetValue(key) is { } n && !JSONNode.IsNullLike(n) && n.AsBool;

    public static bool HasKey(string key) => !JSONNode.IsNullLike(DataCache.GetValue(key));

    public static string StoredText(string key) => DataCache.GetValue(key)?.Value;
}
