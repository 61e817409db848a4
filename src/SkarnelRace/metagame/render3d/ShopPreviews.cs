/*
 * Shows shop items and progress on interface panels. When its page opens, ShopPreviewManager
 * renders a copy of the SkinPreview template through a Renderer3DController, then follows the
 * shop's selection events and refreshes skin, trail or tag. SkinPreview does the dressing, reading
 * the selected items from the shop controllers each time instead of being handed them.
 * ShopItemDisplayer and UnlockedItemsText likewise start their work when enabled and undo it when
 * disabled.
 */
using Engine;
using Engine.UI;
using Trevik.QOR.Shop;
using Trevik.Services.DevTools;
using Trevik.Tools.UI;

/// <summary>The big preview of the runner wearing the selected skin, trail and tag, on the shop canvas.</summary>
public class ShopPreviewManager : Behaviour
{
    /// <summary>
    /// A fixed id, so reopening the page finds the same preview object instead of creating another.
    /// </summary>
    public const string PreviewId = "preview";

    public RawImage rawImg;
    public SkinPreview previewTemplate;
    public CameraSettings previewCameraSettings = new();
    /// <summary>
    /// The component on the rendered copy, not on previewTemplate; updates must go to this one to
    /// be seen.
    /// </summary>
    [NonSerialized] public SkinPreview _previewInstance;
    [NonSerialized] public Renderer3DController _previewRenderer;
    /// <summary>
    /// Hashes of the trigger names, filled in Awake before any trigger is set.
    /// </summary>
    [NonSerialized] public int SkinTrigger, TrailTrigger, TagTrigger;

    protected override void Awake()
    {
        SkinTrigger = Animator.StringToHash("PreviewSkin");
        TrailTrigger = Animator.StringToHash("PreviewTrail");
        TagTrigger = Animator.StringToHash("PreviewTag");
        // Reuses objects, keeps the preview when it is not shown, and renders without testing
        // whether the image is on screen.
        _previewRenderer = Renderer3DController.GetOrCreate3DRenderer("ShopPreview", true, false, false);
    }

    protected override void OnEnable()
    {
        // Without one of these there is nothing to show, and the selection listener is not added
        // either.
        if (_previewRenderer == null || previewTemplate == null || rawImg == null) return;
        var r = _previewRenderer.StartRendering(PreviewId, previewTemplate.GameObject, Renderer3DController.ScreenSizeOf(rawImg.RectTransform), rawImg, false, previewCameraSettings);
        _previewInstance = r?.rootObject != null ? r.rootObject.GetComponent<SkinPreview>() : null;
        // The selection may have changed while the page was closed; updating the skin also renews
        // trail and tag.
        _previewInstance?.UpdateSkin();
        // The pose is chosen one frame later from the category active by then. The manager may be
        // destroyed in between, hence the check inside.
        Sequence.Create().AddFrameDelay(1).AddAction(() =>
        {
            var shop = ShopController.Existing;
            if (shop != null && !IsDestroyed) SetAnimatorTriggerForCategory(shop.GetActiveCategory()?.name);
        }).Run();
        var s = ShopController.Existing;
        // The flag keeps a second enable from adding the listener twice, which would handle each
        // selection twice.
        if (s != null && !_listening)
        {
            s.OnItemSelected.AddListener(OnItemSelected);
            _listening = true;
        }
    }

    [NonSerialized] private bool _listening;

    protected override void OnDisable()
    {
        // The renderer is only disabled after this, as its controller does not destroy objects
        // without a display.
        if (_previewRenderer != null && rawImg != null) _previewRenderer.StopRendering(PreviewId, rawImg);
        var s = ShopController.Existing;
        if (s != null && _listening) s.OnItemSelected.RemoveListener(OnItemSelected);
        _listening = false;
    }

    /// <summary>
    /// Null or any other category sets no trigger, so the current pose goes on.
    /// </summary>
    public void SetAnimatorTriggerForCategory(string categoryName)
    {
        var animator = _previewInstance?.GetAnimator();
        if (animator == null) return;
        switch (categoryName)
        {
            case "Skins": animator.SetTrigger(SkinTrigger); break;
            case "Trails": animator.SetTrigger(TrailTrigger); break;
            case "Tags": animator.SetTrigger(TagTrigger); break;
        }
    }

    public void OnItemSelected(string id)
    {
        // Selections made while the page is hidden are skipped; OnEnable catches up with them.
        if (!GameObject.ActiveInHierarchy || _previewRenderer == null || _previewInstance == null) return;
        var item = ShopController.Existing?.GetItem(id);
        if (item == null) return;
        switch (item.categoryName)
        {
            case "Skins":
                _previewInstance.UpdateSkin();
                // Needed after the skin update because, without a preview animator, the animator
                // belongs to the model just created, which has not received the trigger.
                _previewInstance.GetAnimator()?.SetTrigger(SkinTrigger);
                break;
            case "Trails": _previewInstance.UpdateTrail(); break;
            case "Tags": _previewInstance.UpdateTag(); break;
        }
    }
}

/// <summary>The preview object: the selected skin model, dressed with the selected trail and tag.</summary>
public class SkinPreview : Behaviour
{
    [NonSerialized] public GameObject _currentPlayerSkin;
    [NonSerialized] public Animator _currentAnimator;
    [NonSerialized] public SkinReferences _currentSkinReferences;
    /// <summary>Where the skin goes (a turning pivot), and the animator that plays the category poses; the skin's own otherwise.</summary>
    public Transform skinHolder;
    public Animator previewAnimator;

    /// <summary>
    /// The layer given to this object when it was created for rendering; parts added later must
    /// take it or the preview camera will not draw them.
    /// </summary>
    private int Layer => GameObject.Layer;

    public void UpdateSkin()
    {
        var skin = ShopController.Existing?.GetSelectedItem("Skins");
        EquipSkin(skin?.modelTemplate);
    }

    public void EquipSkin(GameObject skin)
    {
        // With no skin selected or no model the current one stays on.
        if (skin == null) return;
        // Destroyed at once, not at the end of the frame, so the old and new models are not
        // rendered together.
        if (_currentPlayerSkin != null) DestroyImmediate(_currentPlayerSkin);
        _currentPlayerSkin = Instantiate(skin, skinHolder != null ? skinHolder : Transform);
        _currentPlayerSkin.Transform.LocalPosition = Vector3.Zero;
        _currentPlayerSkin.Transform.LocalRotation = Quaternion.Identity;
        _currentPlayerSkin.SetActive(true);
        _currentAnimator = _currentPlayerSkin.GetComponent<Animator>();
        // Must be set before the two updates below, which dress the model through it and do
        // nothing when it is null.
        _currentSkinReferences = _currentPlayerSkin.GetComponent<SkinReferences>();
        UpdateTrail();
        UpdateTag();
        // Comes last so that it also covers what trail and tag have added under the skin.
        Renderer3DController.SetLayerToAll(_currentPlayerSkin, Layer);
    }

    public void UpdateTrail()
    {
        if (_currentSkinReferences == null) return;
        var shop = SubShopController.Instance;
        var selected = shop?.GetSelectedItem("Trails");
        // The shop gives the selected id and the sub-shop item with that id holds the trail; a
        // missing link yields null, which is still passed on to EquipTrail.
        var trail = selected != null ? shop.GetSubShopItem(selected.id)?.trail : null;
        _currentSkinReferences.EquipTrail(trail);
        // The bracelets need the layer here as well, since a trail selected alone is not followed
        // by the pass over the whole skin.
        if (_currentSkinReferences._currentLeftBracelet != null) Renderer3DController.SetLayerToAll(_currentSkinReferences._currentLeftBracelet, Layer);
        if (_currentSkinReferences._currentRightBracelet != null) Renderer3DController.SetLayerToAll(_currentSkinReferences._currentRightBracelet, Layer);
    }

    public void UpdateTag()
    {
        if (_currentSkinReferences == null) return;
        var tag = ShopController.Existing?.GetSelectedItem("Tags");
        _currentSkinReferences.EquipTag(tag?.previewImage);
    }

    public void ChangeAnimationPerCategory(string category)
    {
        var animator = GetAnimator();
        // Builds the name from the category, so "Skins" sets "SkinsTrigger".
        if (animator != null) animator.SetTrigger(category + "Trigger");
    }

    /// <summary>
    /// The holder's animator takes precedence; the skin's own changes with each EquipSkin, so
    /// callers ask again instead of keeping it.
    /// </summary>
    public Animator GetAnimator() => previewAnimator != null ? previewAnimator : _currentAnimator;

    public GameObject GetSkin() => _currentPlayerSkin;
}

/// <summary>A panel that shows one shop item.</summary>
public class ShopItemDisplayer : Behaviour
{
    public ShopItem item;
    public Image img;
    public RawImage rawImg;

    protected override void OnEnable()
    {
        if (item != null) ShopController.StartRendering(item, ShopItemStatus.Unlocked, img, rawImg, false, null, null, null, false);
    }

    protected override void OnDisable()
    {
        if (item != null) ShopController.StopRendering(item, ShopItemStatus.Unlocked, rawImg);
    }

    public void SetItem(ShopItem newItem)
    {
        // Stops the old item before the field changes, since the call needs that item to find its
        // rendering.
        if (item != null) ShopController.StopRendering(item, ShopItemStatus.Unlocked, rawImg);
        item = newItem;
        // On an inactive panel only the item is stored; OnEnable starts the rendering later.
        if (item != null && GameObject.ActiveInHierarchy) ShopController.StartRendering(item, ShopItemStatus.Unlocked, img, rawImg, false, null, null, null, false);
    }
}

/// <summary>"n/total": the unlocked items of one category and group.</summary>
public class UnlockedItemsText : Behaviour
{
    public string category;
    public TownType type;
    [NonSerialized] public Text _text;
    /// <summary>
    /// The controller actually listened to, so OnDisable removes the listener from that one even if
    /// another exists by then.
    /// </summary>
    [NonSerialized] private ShopController _subscribed;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void OnEnable()
    {
        // Counts afresh, because unlocks that happened while the text was disabled were not heard.
        UpdateCount();
        var shop = ShopController.Existing;
        if (shop != null)
        {
            shop.OnItemUnlocked.AddListener(OnShopItemUnlocked);
            _subscribed = shop;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.OnItemUnlocked.RemoveListener(OnShopItemUnlocked);
        _subscribed = null;
    }

    public void UpdateCount()
    {
        var shop = SubShopController.Instance;
        if (shop == null || _text == null) return;
        // Both numbers come from this one list: 12 matching items with 5 unlocked show "5/12", and
        // no match shows "0/0".
        var matching = shop.GetAllSubShopItem().Where(i => i != null && i.categoryName == category && i.TownType == type).ToList();
        _text.Content = matching.Count(i => i.IsUnlocked()) + "/" + matching.Count;
    }

    public void OnShopItemUnlocked(string id)
    {
        var it = SubShopController.Instance?.GetSubShopItem(id);
        // Recounts only when the unlocked item belongs to this category and group; an unknown id
        // is ignored.
        if (it != null && it.categoryName == category && it.TypeMatches(type)) UpdateCount();
    }
}

internal static class SubShopItemExtensions
{
    public static bool TypeMatches(this SubShopItem item, TownType type) => item.TownType == type;
}
