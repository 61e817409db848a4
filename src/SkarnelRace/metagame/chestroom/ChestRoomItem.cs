/*
 * Describes a single reward and records whether its chest has been opened. The constructors fix
 * its kind: isUnique separates items from counted coins, while a model template or a linked shop
 * item decides how ChestRoomItemUI draws it. A tap on a chest leads to Discover, which marks the
 * reward, spends a key in the room's current state and then raises the room's OnChestOpen event.
 */
using Engine;
using Engine.UI;
using Shell.Tools.Extensions;
using Trevik.QOR.Shop;
using Trevik.Tools.UI;

namespace Trevik.QOR.ChestRoom
{
    /// <summary>One reward of the chest room: coins, or an item (a picture, a 3D model, or a shop item).</summary>
    [Serializable]
    public class ChestRoomItem
    {
        public string id;
        public string name;
        public Sprite image;
        public GameObject modelTemplate;
        public bool isUnique;
        public int numberOfUnits;
        public CameraSettings cameraSettings;
        public ShopItem linkedShopItem;
        public ShopItemStatus shopItemStatus;
        public bool hasBeenDiscovered;
        public bool isBestReward;
        public bool overridenCameraSettings;

        public bool is3D => modelTemplate != null;
        /// <summary>
        /// Also true for a reward made from a shop item, as it has no model template; drawing code
        /// must therefore test linkedShopItem first.
        /// </summary>
        public bool is2D => !is3D;

        public ChestRoomItem(string id, Sprite image, bool isUnique)
        {
            cameraSettings = new CameraSettings();
            this.id = id;
            this.image = image;
            this.isUnique = isUnique;
            hasBeenDiscovered = false;
        }

        /// <summary>
        /// The type of the third argument picks the kind: a number makes a counted, non-unique
        /// reward, and a name makes a unique one.
        /// </summary>
        public ChestRoomItem(string id, Sprite image, int numberOfUnits) : this(id, image, false) => this.numberOfUnits = numberOfUnits;

        public ChestRoomItem(string id, Sprite image, string name) : this(id, image, true) => this.name = name;

        /// <summary>
        /// With both a name and a number the reward is non-unique, so it is drawn in the coins slot
        /// with its count.
        /// </summary>
        public ChestRoomItem(string id, Sprite image, string name, int numberOfUnits) : this(id, image, false)
        {
            this.name = name;
            this.numberOfUnits = numberOfUnits;
        }

        public ChestRoomItem(string id, GameObject modelTemplate, bool isUnique, CameraSettings cameraSettings = null)
        {
            this.cameraSettings = new CameraSettings();
            this.isUnique = isUnique;
            this.id = id;
            this.modelTemplate = modelTemplate;
            overridenCameraSettings = cameraSettings != null;
            // Without settings of its own, the reward shares the room's default object, so
            // changing it through one reward changes it for the others that share it. With no room
            // at this moment it gets fresh settings.
            this.cameraSettings = cameraSettings ?? ChestRoomController.Existing?.defaultCameraSettings ?? new CameraSettings();
            hasBeenDiscovered = false;
        }

        public ChestRoomItem(string id, GameObject modelTemplate, int numberOfUnits, CameraSettings cameraSettings = null)
            : this(id, modelTemplate, false, cameraSettings) => this.numberOfUnits = numberOfUnits;

        public ChestRoomItem(string id, GameObject modelTemplate, string name, CameraSettings cameraSettings = null)
            : this(id, modelTemplate, true, cameraSettings) => this.name = name;

        public ChestRoomItem(string id, GameObject modelTemplate, string name, int numberOfUnits, CameraSettings cameraSettings = null)
            : this(id, modelTemplate, false, cameraSettings)
        {
            this.name = name;
            this.numberOfUnits = numberOfUnits;
        }

        public ChestRoomItem(ShopItem shopItem, ShopItemStatus status)
        {
            cameraSettings = new CameraSettings();
            id = shopItem?.id;
            name = shopItem?.Name;
            linkedShopItem = shopItem;
            isUnique = true;
            shopItemStatus = status;
        }

        /// <summary>The chest holding this reward is opened: a key is spent and the room reports it.</summary>
        public virtual void Discover()
        {
            // Must come before UseKey, which counts the rewards not yet discovered. A repeated
            // call would spend another key, so callers check this flag first, as
            // ChestRoomItemUI.OnClick does.
            hasBeenDiscovered = true;
            var controller = ChestRoomController.Existing;
            if (controller == null) return;
            // The key is spent first, so the events for used keys or opened chests reach listeners
            // before OnChestOpen does.
            controller.currentState?.UseKey();
            controller.OnChestOpen.Invoke(this);
        }

        public void SetBestReward(bool best) => isBestReward = best;

        public override string ToString() => id;
    }

    /// <summary>An event carrying the opened reward.</summary>
    [Serializable]
    public class ChestRoomItemEvent : SerializableEvent<ChestRoomItem> { }
}
