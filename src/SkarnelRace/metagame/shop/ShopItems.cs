/*
 * Models a cosmetic shop item together with what it leans on: a key-value store, a gateway to
 * analytics and notifications, and its 3D render data. A click either selects the item or starts
 * the way it is obtained, and a successful unlock writes a flag under the item's id, refreshes the
 * shop and reports the event. Status is worked out on demand, from the shop's current selection
 * first and the stored flag second. Sprite, tint, model and container then follow from that
 * status. Renders are cached per status, and statuses with equal templates share one model.
 */
using System.Reflection;
using Engine;
using Engine.Promises;
using Engine.UI;
using Shell.Tools.Extensions;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.UI.UltimateConsole;
using Trevik.Tools.UI;

#pragma warning disable CS0618 // the shop keeps its values in the data cache's JSON layer

namespace Trevik.QOR.Shop;

public enum ShopItemType
{
    Normal = 0,
    Rewarded = 1,
    MultiRewarded = 2,
    Social = 3,
}

public enum ShopItemStatus
{
    Locked = 0,
    Unlocked = 1,
    Selected = 2,
}

/// <summary>
/// The numeric value is the index into ShopItem.SocialPages, so the two must keep the same order:
/// Twitter = 2 opens the third entry.
/// </summary>
public enum ShopItemSocialNetwork
{
    Trevik = 0,
    Facebook = 1,
    Twitter = 2,
    Instagram = 3,
    Youtube = 4,
}

public enum ShopType
{
    None = 0,
    Shop2D = 1,
    Shop2DAnimated = 2,
    Shop3D = 3,
    Shop3DAnimated = 4,
}

/// <summary>The shop's stored values: JSON layer, never expiring, not kept on log-out.</summary>
internal static class ShopStore
{
    /// <summary>
    /// The fallback is returned when the cache holds nothing usable for the key, so a caller cannot
    /// tell a missing value from a stored one equal to the fallback.
    /// </summary>
    public static bool GetBool(string key, bool fallback)
    {
        var node = DataCache.GetValue(key);
        return JSONNode.IsNullLike(node) ? fallback : node.AsBool;
    }

    public static int GetInt(string key, int fallback)
    {
        var node = DataCache.GetValue(key);
        return JSONNode.IsNullLike(node) ? fallback : node.AsInt;
    }

    public static string GetString(string key, string fallback)
    {
        var node = DataCache.GetValue(key);
        return JSONNode.IsNullLike(node) ? fallback : node.Value;
    }

    public static void Set(string key, JSONNode value) => DataCache.CacheValue(key, value, -1, TIME_UNIT.Milliseconds, false);

    public static void Remove(string key) => DataCache.RemoveOne(key);
}

/// <summary>
/// Seams to the services the shop reports to: analytics (game-play events and user properties) and the
/// event dispatcher's named notifications. Each is a hook until those services carry the calls.
/// </summary>
public static class ShopServices
{
    /// <summary>User properties ("nb items unlocked", "shop item"): key, value.</summary>
    public static event Action<string, object> UserPropertySet;

    /// <summary>The dispatcher's notifications ("QOR-…"): name, value (an item id or null).</summary>
    public static event Action<string, string> NotificationRaised;

    /// <summary>
    /// Static events outlive the objects that subscribe to them, so the reset hook drops all
    /// handlers; subscribers must register again after a reset.
    /// </summary>
    static ShopServices() => EngineRuntime.AddResetHook(() => { UserPropertySet = null; NotificationRaised = null; });

    /// <summary>
    /// Without a running analytics service the event is dropped silently, since Service returns
    /// null and the call is skipped.
    /// </summary>
    public static void SendGamePlayEvent(string key, float value, Dictionary<string, object> parameters)
        => Service<Trevik.Services.ExternalServices.Analytics.AnalyticsCenter>()?.SendGamePlayEvent(key, value, parameters);

    /// <summary>
    /// Local subscribers are told first, then the analytics route. Unlike game-play events, this
    /// call does not go through the Service lookup.
    /// </summary>
    public static void SetUserProperty(string key, object value)
    {
        UserPropertySet?.Invoke(key, value);
        Trevik.Services.ExternalServices.Analytics.AnalyticsRoutes.SetGamePlayUserProperty(key, value);
    }

    public static void Trigger(string name, string value = null)
    {
        NotificationRaised?.Invoke(name, value);
        Trevik.Services.DevTools.Event.EventDispatcher.Trigger(name, value);
    }

    /// <summary>
    /// Returns null until the services manager exists and reports itself instantiated, so each
    /// caller has to cope with a missing service.
    /// </summary>
    public static T Service<T>() where T : class
    {
        var services = Trevik.ServicesManager.ServicesManager.Instance;
        return services != null && services.IsInstantiated ? services.GetService<T>() : null;
    }

    internal static void Log(string text) => ShellLog.Log(ShellLog.LogSource.Shop, text);
    internal static void Warn(string text) => ShellLog.LogWarning(ShellLog.LogSource.Shop, text);
}

/// <summary>One cosmetic item of the shop: its names, looks, how it is obtained and its stored state.</summary>
public abstract class GenericShopItem : ScriptableAsset
{
    /// <summary>
    /// Each key prefix is completed with the item id, for example "TrevikShopItemUnlocked-hat" for
    /// id "hat". Changing a prefix or an item's id orphans the values already stored for players.
    /// </summary>
    public const string ItemUnlockedKey = "TrevikShopItemUnlocked-";
    public const string ItemRemainingrewardedKey = "TrevikShopItemRemainingRewarded-";
    public static string ShowUnlockNotificationUIKey = "TrevikShopShowUnlockNotificationUI-";

    /// <summary>
    /// Identity of the item: it completes the storage keys, names the renderers and is compared to
    /// find the selected item, so it must be unique and stable.
    /// </summary>
    public string id;
    public string itemName;
    public string description;
    public Sprite previewImage;
    public Color spriteColor = Color.White;
    public Color spriteLockedColor = Color.White;
    public Color SpriteSelectedColor = Color.White;
    public bool useLockedSprite;
    public Sprite lockedSprite;
    public bool useSelectedSprite;
    public Sprite selectedSprite;
    public int pageIndex;
    public ShopItemType type = ShopItemType.Normal;
    public ShopItemSocialNetwork socialNetwork = ShopItemSocialNetwork.Trevik;
    /// <summary>
    /// Starting number of rewarded views for a MultiRewarded item. It applies only while no
    /// remaining count is stored; after that the stored count wins, even if this value is changed.
    /// </summary>
    public int nbRewarded = 2;
    public string categoryName = ShopCategory.MAIN_CATEGORY_NAME;
    public ShopItemUI shopItemUi;
    public ShopController _shopController;
    public List<ClassFieldsData> subTypeData;
    public string customSubClassName = "";

    public ShopController shopController
    {
        // Looks the controller up on first use and keeps it; a null result is not kept, so the
        // search is repeated until a shop exists.
        get
        {
            if (_shopController == null) _shopController = ShopController.Existing;
            return _shopController;
        }
        set => _shopController = value;
    }

    public ShopItemStatus status
    {
        get
        {
            var shop = ShopController.Existing;
            if (shop != null)
            {
                var selected = shop.GetSelectedItem(categoryName);
                // Selection is tested before the flag and by id, so a selected item reports
                // Selected even when no unlock flag is stored for it. Without a shop the answer
                // can only be Unlocked or Locked.
                if (selected != null && selected.id == id) return ShopItemStatus.Selected;
            }
            return IsUnlocked() ? ShopItemStatus.Unlocked : ShopItemStatus.Locked;
        }
        set
        {
            // The setter only ever writes the unlock flag. Assigning Selected does not select the
            // item, and assigning Locked stores nothing, which is why Lock removes the key itself.
            if (value is ShopItemStatus.Unlocked or ShopItemStatus.Selected) ShopStore.Set(ItemUnlockedKey + id, true);
        }
    }

    public override string ToString() => id;

    /// <summary>
    /// Resolves the category by name at each call; the result is null when there is no shop.
    /// </summary>
    public ShopCategory GetCategory() => ShopController.Existing?.GetCategory(categoryName);

    public virtual void OnClick()
    {
        ShopServices.Log("Item cell clicked: " + id);
        // An item that is already selected also goes to Select, so the controller decides what a
        // repeated click does.
        if (status != ShopItemStatus.Locked) Select();
        else ClickedLocked();
    }

    /// <summary>
    /// Returns true when the item ends up unlocked, including when it already was; in that case no
    /// refresh, event or notification follows. False means CanUnlock refused.
    /// </summary>
    public virtual bool Unlock(bool displayNotificationUI)
    {
        // The stored flag decides: a selected item whose flag was removed must be unlockable again.
        if (IsUnlocked())
        {
            ShopServices.Log("Item already unlocked" + id);
            return true;
        }
        if (!CanUnlock())
        {
            ShopServices.Log("Item not unlockable: Can not unlock " + id);
            return false;
        }
        // The flag is stored before any refresh because the shop, the cells and the count below
        // read the status back from the store.
        ShopStore.Set(ItemUnlockedKey + id, true);
        if (shopItemUi != null)
        {
            shopItemUi.EnableNewItemNotificationUI(displayNotificationUI);
            // A cell that is already active in the scene gets its badge hidden again right away.
            if (shopItemUi.GameObject.ActiveInHierarchy && shopItemUi.notificationUIImage != null) shopItemUi.notificationUIImage.SetActive(false);
        }
        status = ShopItemStatus.Unlocked;
        shopController?.UpdateShopUI(false);
        if (shopItemUi != null) shopItemUi.UpdateUI();
        ShopServices.Log("Item Unlocked: " + id);
        ShopServices.SendGamePlayEvent("shop unlocked item", 1f, new Dictionary<string, object> { ["item"] = id });
        var shop = ShopController.Existing;
        if (shop != null)
        {
            // Counted after the flag was written, so this item is included: with three items
            // unlocked before, the property becomes 4.
            ShopServices.SetUserProperty("nb items unlocked", shop.items.Count(i => i != null && i.IsUnlocked()));
            shop.OnItemUnlocked.Invoke(id);
        }
        return true;
    }

    public virtual bool Lock()
    {
        // Status is read once, up front, because the steps below change what it would return.
        var s = status;
        if (s == ShopItemStatus.Locked)
        {
            ShopServices.Log("Item already locked" + id);
            return true;
        }
        // The selection moves to the category's default item before the flag goes; otherwise the
        // status getter would keep answering Selected for this item.
        if (s == ShopItemStatus.Selected) ShopController.Existing?.SelectDefaultItem(GetCategory());
        ShopStore.Remove(ItemUnlockedKey + id);
        ShopStore.Remove(ShowUnlockNotificationUIKey + id);
        status = ShopItemStatus.Locked;
        shopController?.UpdateShopUI(false);
        if (shopItemUi != null)
        {
            shopItemUi.UpdateUI();
            shopItemUi.EnableNewItemNotificationUI(false);
        }
        return true;
    }

    /// <summary>
    /// Hook for subclasses to refuse an unlock; it is asked only when the item is not yet unlocked.
    /// </summary>
    public virtual bool CanUnlock() => true;

    public virtual bool IsUnlocked() => ShopStore.GetBool(ItemUnlockedKey + id, false);

    public abstract bool Select();

    public abstract void ClickedLocked();

    public virtual void UpdateUI()
    {
        if (shopItemUi != null) shopItemUi.UpdateUI();
    }

    /// <summary>
    /// Shows no ad: it resolves at once with the current unlock state. ShopItem adds an overload
    /// taking a callback, which is the one that displays an ad.
    /// </summary>
    public virtual Promise<bool> WatchRewarded(string source) => Promise<bool>.Resolved(IsUnlocked());

    /// <summary>
    /// Rewarded derives its answer from the unlock flag, as one view is enough. MultiRewarded reads
    /// the stored count, so an untouched item with nbRewarded = 2 answers 2. The other types need
    /// no views and give 0.
    /// </summary>
    public virtual int GetRemainingRewardedToUnlock() => type switch
    {
        ShopItemType.Rewarded => IsUnlocked() ? 0 : 1,
        ShopItemType.MultiRewarded => ShopStore.GetInt(ItemRemainingrewardedKey + id, nbRewarded),
        _ => 0,
    };

    public virtual void SetRemainingRewardedToUnlock(int value)
    {
        ShopStore.Set(ItemRemainingrewardedKey + id, value);
        // The cell's counter is updated here directly, and the invariant culture keeps the digits
        // the same on every device language.
        if (shopItemUi != null && shopItemUi.multiRewardedCountText != null)
            shopItemUi.multiRewardedCountText.Content = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

public abstract class ShopItem2D : GenericShopItem { }

/// <summary>
/// Trigger names are sent to an animator by name, so they must match the parameters of the assigned
/// controllers.
/// </summary>
public abstract class ShopItem2DAnimated : ShopItem2D
{
    public AnimatorController selectedAnimatorController;
    public AnimatorController cellAnimatorController;
    public bool overrideGlobalnimatorTriggers;
    public string selectedUnlockedTrigger = "Unlocked";
    public string selectedLockedTrigger = "Locked";
    public string cellUnlockedTrigger = "Unlocked";
    public string cellUnlockingTrigger = "Unlocking";
    public string cellLockedTrigger = "Locked";
}

public abstract class ShopItem3D : GenericShopItem
{
    public GameObject modelTemplate;
    public bool useLockedTemplate;
    public GameObject lockedTemplate;
    public bool useSelectedTemplate;
    public GameObject selectedTemplate;
    public bool overrideGlobalCameraSettings;
    public CameraSettings cameraSettings = new();
    public bool overrideGlobal3DItemContainers;
    public Shop3DItemContainer selected3DItemContainer;
    public Shop3DItemContainer unlocked3DItemContainer;
    public Shop3DItemContainer locked3DItemContainer;
    /// <summary>
    /// Runtime cache of one render per status, filled by ShopItem.GetRendererFor. Entries can
    /// outlive the renderer they point to, so they are checked against the 3D controller before
    /// reuse.
    /// </summary>
    [NonSerialized] public Dictionary<ShopItemStatus, ShopSpecificRenderItem> renderers = new();
}

public abstract class ShopItem3DAnimated : ShopItem3D
{
    public AnimatorController selectedAnimatorController;
    public AnimatorController cellAnimatorController;
    public bool overrideGlobalnimatorTriggers;
    public string selectedUnlockedTrigger = "Unlocked";
    public string selectedLockedTrigger = "Locked";
    public string cellUnlockedTrigger = "Unlocked";
    public string cellUnlockingTrigger = "Unlocking";
    public string cellLockedTrigger = "Locked";
    /// <summary>
    /// When false, SubShopItemUI leaves the model's animator alone and the three object3D triggers
    /// below go unused there.
    /// </summary>
    public bool animate3DObject = true;
    public string object3DUnlockedTrigger = "Unlocked";
    public string object3DUnlockingTrigger = "Unlocking";
    public string object3DLockedTrigger = "Locked";
}

/// <summary>The concrete item the controller's list holds.</summary>
public class ShopItem : ShopItem3DAnimated, IConvertible
{
    /// <summary>Page address per social network, opened with "http://" in front.</summary>
    public static readonly string[] SocialPages =
    {
        "www.trevik-games.example",
        "www.facebook.com/trevikgames",
        "twitter.com/trevikgames",
        "www.instagram.com/trevikgames",
        "www.trevik-games.example",
    };

    /// <summary>
    /// Returns false when there is no shop to select in.
    /// </summary>
    public override bool Select() => shopController != null && shopController.SelectItem(this);

    /// <summary>
    /// Each item type has its own way to be obtained. Normal items are handed to the shop
    /// controller; the others unlock from a callback, so the item is still locked when this method
    /// returns.
    /// </summary>
    public override void ClickedLocked()
    {
        switch (type)
        {
            case ShopItemType.Normal:
                shopController?.ClickedLocked(this);
                break;
            case ShopItemType.Rewarded:
                WatchRewarded(() => Unlock(false));
                break;
            case ShopItemType.MultiRewarded:
                WatchRewarded(() =>
                {
                    // Each completed view lowers the stored count by one. With nbRewarded = 2 the
                    // first view stores 1 and the item stays locked; the second stores 0 and
                    // unlocks it. The count is saved each time, so progress is not tied to this
                    // object's lifetime.
                    int n = GetRemainingRewardedToUnlock() - 1;
                    SetRemainingRewardedToUnlock(n);
                    if (n <= 0) Unlock(false);
                });
                break;
            case ShopItemType.Social:
                OpenSocial();
                // The unlock runs half a second after the page is opened and asks for the new-item
                // badge, unlike the ad rewards, which pass false.
                Sequence.Create().AddDelay(0.5f).AddAction(() => Unlock(true)).Run();
                break;
        }
    }

    /// <summary>
    /// The promise resolves just before onSuccess runs, so a continuation must not assume that the
    /// unlock or countdown has already happened. Both happen only inside the ad's reward callback.
    /// </summary>
    public Promise<bool> WatchRewarded(Action onSuccess)
    {
        var promise = new Promise<bool>();
        var ads = ShopServices.Service<Trevik.Services.Monetization.Ads.AdsManager>();
        ads?.DisplayRewarded("shop_" + id, () =>
        {
            promise.Resolve(true);
            onSuccess?.Invoke();
        }, true);
        return promise;
    }

    public void OpenSocial()
    {
        int n = (int)socialNetwork;
        Application.OpenURL("http://" + (n >= 0 && n < SocialPages.Length ? SocialPages[n] : ""));
    }

    public bool IsNewlyUnlocked() => ShopStore.GetBool(ShowUnlockNotificationUIKey + id, false);

    /// <summary>
    /// The cell is detached before the base call, because afterwards the status getter no longer
    /// names the old look.
    /// </summary>
    public override bool Unlock(bool displayNotificationUI)
    {
        DetachCellFrom(status, ShopItemStatus.Unlocked);
        return base.Unlock(displayNotificationUI);
    }

    /// <summary>
    /// Same order as in Unlock: compare the renders while the item still reports its old status,
    /// then let the base remove the flag.
    /// </summary>
    public override bool Lock()
    {
        DetachCellFrom(status, ShopItemStatus.Locked);
        return base.Lock();
    }

    // The cell stops showing the old model when the new status renders another one.
    private void DetachCellFrom(ShopItemStatus current, ShopItemStatus next)
    {
        if (shopItemUi == null || shopItemUi.rawImageToDrawTexture == null || ShopController.Existing == null) return;
        // The zero size makes GetRendererFor measure the cell's raw image instead. These calls may
        // also create the render of the next status, not just look it up.
        var now = GetRendererFor(current, Vector2.Zero, false);
        var then = GetRendererFor(next, Vector2.Zero, false);
        // Statuses with equal templates share one root object, and then the cell keeps drawing it
        // without interruption. Rendering stops only if the next status has no render or another
        // root.
        if (now != null && (then == null || now.rootObject != then.rootObject))
            now.rendererController?.StopRendering(now, shopItemUi.rawImageToDrawTexture);
    }

    // ---- looks per status ----

    public Sprite GetSpriteFor(ShopItemStatus s) => s switch
    {
        ShopItemStatus.Locked => useLockedSprite ? lockedSprite : previewImage,
        ShopItemStatus.Selected => useSelectedSprite ? selectedSprite : previewImage,
        _ => previewImage,
    };

    public Sprite GetSprite() => GetSpriteFor(status);

    /// <summary>
    /// The tint goes with the sprite: the locked and selected colours count only when the matching
    /// use...Sprite flag is on. With useLockedSprite off, a locked item takes spriteColor along
    /// with previewImage.
    /// </summary>
    public Color GetSpriteColorFor(ShopItemStatus s) => s switch
    {
        ShopItemStatus.Locked => useLockedSprite ? spriteLockedColor : spriteColor,
        ShopItemStatus.Selected => useSelectedSprite ? SpriteSelectedColor : spriteColor,
        _ => spriteColor,
    };

    public Color GetSpriteColor() => GetSpriteColorFor(status);

    /// <summary>
    /// The flag alone decides, with no fallback: if useLockedTemplate is on and lockedTemplate is
    /// empty, the locked status has no model.
    /// </summary>
    public GameObject Get3DTemplateFor(ShopItemStatus s) => s switch
    {
        ShopItemStatus.Locked => useLockedTemplate ? lockedTemplate : modelTemplate,
        ShopItemStatus.Selected => useSelectedTemplate ? selectedTemplate : modelTemplate,
        _ => modelTemplate,
    };

    public GameObject Get3DTemplate() => Get3DTemplateFor(status);

    /// <summary>
    /// Containers have no flag and no shared default, so a status without one is rendered as the
    /// bare model.
    /// </summary>
    public Shop3DItemContainer Get3DContainerTemplateFor(ShopItemStatus s) => s switch
    {
        ShopItemStatus.Locked => locked3DItemContainer,
        ShopItemStatus.Selected => selected3DItemContainer,
        _ => unlocked3DItemContainer,
    };

    public Shop3DItemContainer Get3DContainerTemplate() => Get3DContainerTemplateFor(status);

    /// <summary>
    /// A sprite or an animator controller is enough to need the 2D image; which controller counts
    /// depends on whether the cell or the selected-item view is asking.
    /// </summary>
    public bool ShouldEnable2DImageFor(ShopItemStatus s, bool isCellView)
        => GetSpriteFor(s) != null || (isCellView ? cellAnimatorController : selectedAnimatorController) != null;

    /// <summary>
    /// Produces ids such as "hat_Locked". The enum's name is part of the id, which keeps the
    /// renders of one item apart in the shared 3D controller.
    /// </summary>
    public string GetSpecific3DRendererIdFor(ShopItemStatus s) => id + "_" + s;

    public ShopSpecificRenderItem GetRenderer(Vector2 size, bool forceCreate) => GetRendererFor(status, size, forceCreate);

    /// <summary>
    /// Finds a status's render in four steps: this item's cache, the 3D controller by id, sharing
    /// with another status of this item, and finally creation. It returns null if the status has
    /// neither model nor container, or if the shop has no 3D renderer. The forceCreate argument
    /// matters only once the two lookups have found nothing live.
    /// </summary>
    public ShopSpecificRenderItem GetRendererFor(ShopItemStatus s, Vector2 size, bool forceCreate)
    {
        string rid = GetSpecific3DRendererIdFor(s);
        var template = Get3DTemplateFor(s);
        var container = Get3DContainerTemplateFor(s);
        if (template == null && container == null) return null;
        // A squared length under 1e-10 means a size shorter than 0.00001, which is treated as "not
        // given"; the cell's raw image then supplies it, or zero if there is no cell.
        if (size.LengthSquared() < 1e-10f)
        {
            var raw = shopItemUi != null ? shopItemUi.rawImageToDrawTexture : null;
            size = raw != null ? raw.RectTransform.Rect.Size : Vector2.Zero;
        }
        var shop = shopController ?? ShopController.Existing;
        var renderer3D = shop?.renderer3D;
        if (renderer3D == null) return null;
        renderers ??= new();
        if (renderers.TryGetValue(s, out var held))
        {
            // An entry whose renderer was dropped (destroyed, rebuilt) counts as empty.
            if (held != null && renderer3D.GetRenderer(held.id) == held)
            {
                // The caller may ask for another size than last time, so the texture is checked on
                // reuse too.
                held.CreateRenderTextureIfNeeded(size);
                return held;
            }
        }
        else if (renderer3D.GetRenderer(rid) is ShopSpecificRenderItem known)
        {
            known.CreateRenderTextureIfNeeded(size);
            renderers[s] = known;
            return known;
        }
        ShopSpecificRenderItem result;
        // Looks for another status of this item built from the same model and container templates,
        // so that Locked and Unlocked can show one object instead of two.
        var similar = GetSimilarRenderer(template, container);
        if (similar == null || forceCreate || renderer3D.GetRenderer(similar.id) != similar)
            result = renderer3D.GetOrCreateRendererFor(rid, template, container, size, forceCreate, cameraSettings);
        else
        {
            // The new entry has its own id and status but points to the same model, container and
            // texture as the similar one. Changing or destroying those through one entry affects
            // the other.
            result = new ShopSpecificRenderItem(rid, renderer3D)
            {
                status = s,
                enabled = true,
                cameraSettings = cameraSettings,
                object3D = similar.object3D,
                object3DTemplate = similar.object3DTemplate,
                container = similar.container,
                containerTemplate = similar.containerTemplate,
                renderTexture = similar.renderTexture,
            };
            // Registration is required: the cache check above accepts an entry only if the
            // controller returns that very object for its id.
            renderer3D.AddRenderer(result);
        }
        if (result == null) return null;
        result.status = s;
        result.CreateRenderTextureIfNeeded(size);
        renderers[s] = result;
        return result;
    }

    /// <summary>
    /// Searches only this item's own renders, so sharing happens between statuses and not between
    /// items. Both templates must match; two missing containers count as equal.
    /// </summary>
    public ShopSpecificRenderItem GetSimilarRenderer(GameObject objTemplate, Shop3DItemContainer containerTemplate)
    {
        if (renderers == null) return null;
        foreach (var r in renderers.Values)
            if (r != null && r.object3DTemplate == objTemplate && r.containerTemplate == containerTemplate) return r;
        return null;
    }

    // ---- text dump and conversion ----

    public override string ToString()
    {
        // Cuts the namespace off: "Trevik.QOR.Shop.ShopItem" becomes "ShopItem". With no dot,
        // LastIndexOf gives -1 and the slice starts at 0, keeping the whole name. This dump
        // replaces the id that the base class returns, so use id itself for keys.
        var name = GetType().FullName ?? GetType().Name;
        var sb = new System.Text.StringBuilder(name[(name.LastIndexOf('.') + 1)..]).Append("\n{\n");
        foreach (var field in this.GetPublicFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static, null))
            sb.Append('\t').Append(field).Append('\n');
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Only ToType performs a conversion; the scalar conversions throw, so an item must not be
    /// passed where IConvertible is expected to yield a number, date or text.
    /// </summary>
    public TypeCode GetTypeCode() => throw new NotImplementedException();
    public bool ToBoolean(IFormatProvider provider) => throw new NotImplementedException();
    public char ToChar(IFormatProvider provider) => throw new NotImplementedException();
    public sbyte ToSByte(IFormatProvider provider) => throw new NotImplementedException();
    public byte ToByte(IFormatProvider provider) => throw new NotImplementedException();
    public short ToInt16(IFormatProvider provider) => throw new NotImplementedException();
    public ushort ToUInt16(IFormatProvider provider) => throw new NotImplementedException();
    public int ToInt32(IFormatProvider provider) => throw new NotImplementedException();
    public uint ToUInt32(IFormatProvider provider) => throw new NotImplementedException();
    public long ToInt64(IFormatProvider provider) => throw new NotImplementedException();
    public ulong ToUInt64(IFormatProvider provider) => throw new NotImplementedException();
    public float ToSingle(IFormatProvider provider) => throw new NotImplementedException();
    public double ToDouble(IFormatProvider provider) => throw new NotImplementedException();
    public decimal ToDecimal(IFormatProvider provider) => throw new NotImplementedException();
    public DateTime ToDateTime(IFormatProvider provider) => throw new NotImplementedException();
    public string ToString(IFormatProvider provider) => throw new NotImplementedException();

    /// <summary>
    /// Builds a new item of the requested type and copies the public fields by name. Accepted are
    /// ShopItem and its concrete subclasses; anything else, null included, throws
    /// InvalidCastException.
    /// </summary>
    public object ToType(Type conversionType, IFormatProvider provider)
    {
        if (conversionType == null || !typeof(ShopItem).IsAssignableFrom(conversionType) || conversionType.IsAbstract)
            throw new InvalidCastException("Converting type \"ShopItem\" to type \"" + conversionType?.Name + "\" is not supported.");
        var copy = CreateInstance(conversionType);
        foreach (var field in GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var target = conversionType.GetField(field.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
            // Fields the target lacks are skipped: turning a SubShopItem into a ShopItem loses
            // trail and TownType. The copy is shallow, so lists, the cell reference and the
            // renderers dictionary are the same objects in both items.
            if (target != null && target.FieldType.IsAssignableFrom(field.FieldType)) target.SetValue(copy, field.GetValue(this));
        }
        return copy;
    }
}

/// <summary>A per-status holder template: the item's model is placed at <see cref="holder"/>.</summary>
public class Shop3DItemContainer : Behaviour
{
    public Transform holder;
}

/// <summary>A rendered shop object: its status and, when it has one, the container it sits in.</summary>
public class ShopSpecificRenderItem : RenderObjectData
{
    public ShopItemStatus status;
    public Shop3DItemContainer container;
    public Shop3DItemContainer containerTemplate;

    public ShopSpecificRenderItem(string id, Renderer3DController controller) : base(id, controller) { }

    /// <summary>
    /// The outermost object of the render. It is the container when there is one, so the model
    /// inside moves and switches with it, and DetachCellFrom compares it to tell whether two
    /// statuses share a model.
    /// </summary>
    public override GameObject rootObject => container != null ? container.GameObject : object3D;

    // The model inside a container waits inactive until it is displayed.
    public override void Enable(bool enable)
    {
        // Only enabling touches the model's own active state; disabling is left to the base class.
        if (enable && container != null && object3D != null && !object3D.ActiveSelf) object3D.SetActive(true);
        base.Enable(enable);
    }
}
