/*
 * Finds or builds the render items that draw shop models into render textures. The
 * GetOrCreateRendererFor overloads look for an existing item first, by id or by templates and
 * camera settings. On a miss they go through CreateRendererFor to SubCreateRendererFor, which
 * instantiates the container and the model, puts both on the renderer's layer and registers the
 * result with AddRenderer. The render texture is requested only after that, by the
 * GetOrCreateRendererFor callers or by the RenderObjectData override. The overloads without
 * forceCreate derive it from ReuseExistingObjects.
 */
using Engine;
using Trevik.QOR.Shop;
using Trevik.Tools.UI;

/// <summary>
/// The shop's renderer: every object is a shop render item, placed inside its per-status container
/// (at the container's holder) when the item has one.
/// </summary>
public class ShopRendererController : Renderer3DController
{
    public static ShopRendererController GetOrCreateRenderer(string id, bool reuseExistingObjects, bool destroyNonrenderedObjects, bool checkIfRawImageIsVisibleOnScreen)
        => GetOrCreate<ShopRendererController>(id, reuseExistingObjects, destroyNonrenderedObjects, checkIfRawImageIsVisibleOnScreen);

    public ShopSpecificRenderItem GetOrCreateRendererFor(string id, GameObject template, Shop3DItemContainer containerTemplate, Vector2 size, CameraSettings cameraSettings)
        => GetOrCreateRendererFor(id, template, containerTemplate, size, !ReuseExistingObjects, cameraSettings);

    /// <summary>
    /// The id alone decides a hit: template, container and camera settings are not compared with
    /// those of the found item, so a caller that changes them under the same id needs forceCreate
    /// for them to be used. An id held by another kind of render item counts as a miss.
    /// </summary>
    public virtual ShopSpecificRenderItem GetOrCreateRendererFor(string id, GameObject template, Shop3DItemContainer containerTemplate, Vector2 size, bool forceCreate, CameraSettings cameraSettings)
    {
        cameraSettings ??= new CameraSettings();
        if (!forceCreate && GetRenderer(id) is ShopSpecificRenderItem existing)
        {
            existing.CreateRenderTextureIfNeeded(size);
            return existing;
        }
        var created = CreateRendererFor(id, template, containerTemplate, cameraSettings, size);
        // With neither a template nor a container nothing is created, and that null goes on to the
        // caller.
        created?.CreateRenderTextureIfNeeded(size);
        return created;
    }

    public ShopSpecificRenderItem GetOrCreateRendererFor(GameObject template, Shop3DItemContainer containerTemplate, Vector2 size, CameraSettings cameraSettings)
        => GetOrCreateRendererFor(template, containerTemplate, size, !ReuseExistingObjects, cameraSettings);

    public virtual ShopSpecificRenderItem GetOrCreateRendererFor(GameObject template, Shop3DItemContainer containerTemplate, Vector2 size, bool forceCreate, CameraSettings cameraSettings)
    {
        cameraSettings ??= new CameraSettings();
        if (!forceCreate)
        {
            var existing = GetRendererFor(template, containerTemplate, cameraSettings);
            if (existing != null)
            {
                existing.CreateRenderTextureIfNeeded(size);
                return existing;
            }
        }
        // No id was given, so the new item gets a random one; later calls find it through its
        // templates and settings object instead.
        var created = CreateRendererFor(NewRandomId(), template, containerTemplate, cameraSettings, size);
        created?.CreateRenderTextureIfNeeded(size);
        return created;
    }

    /// <summary>
    /// Both templates must be the same objects. Camera settings match by reference, so a second
    /// CameraSettings with equal values is a miss, while null accepts whatever settings the item
    /// has.
    /// </summary>
    public ShopSpecificRenderItem GetRendererFor(GameObject template, Shop3DItemContainer containerTemplate, CameraSettings cameraSettings)
    {
        foreach (var r in GetAllRenderers())
            if (r is ShopSpecificRenderItem s && s.object3DTemplate == template && s.containerTemplate == containerTemplate
                && (cameraSettings == null || ReferenceEquals(s.cameraSettings, cameraSettings))) return s;
        return null;
    }

    // A container alone (no item model) is still worth a renderer: it holds the container.
    public ShopSpecificRenderItem CreateRendererFor(string id, GameObject template, Shop3DItemContainer containerTemplate, CameraSettings cameraSettings, Vector2 size)
    {
        if (template == null && containerTemplate == null) return null;
        return SubCreateRendererFor(new ShopSpecificRenderItem(id, this), template, containerTemplate, cameraSettings, size);
    }

    /// <summary>
    /// Fills the given renderer and registers it. The size is not read here; callers pass it to
    /// CreateRenderTextureIfNeeded afterwards.
    /// </summary>
    public virtual ShopSpecificRenderItem SubCreateRendererFor(ShopSpecificRenderItem renderer, GameObject template, Shop3DItemContainer containerTemplate, CameraSettings cameraSettings, Vector2 size)
    {
        if (renderer == null || (template == null && containerTemplate == null)) return null;
        renderer.cameraSettings = cameraSettings ?? new CameraSettings();
        renderer.enabled = true;
        var rotation = Rotations.Euler(renderer.cameraSettings.Item3DRotation);
        var at = GetPositionToCreateObject();
        if (containerTemplate != null)
        {
            var container = Instantiate(containerTemplate, at, rotation, Transform);
            container.GameObject.Name = renderer.id + " Container";
            SetLayerToAll(container.GameObject, rendererLayer);
            renderer.container = container;
            renderer.containerTemplate = containerTemplate;
        }
        if (template != null)
        {
            // The container has to exist before this point, because the model is parented to its
            // holder, or to the container's own transform when no holder is set. Without a
            // container the model sits directly under this controller at the position reserved
            // above.
            var holder = renderer.container != null ? renderer.container.holder ?? renderer.container.Transform : null;
            var instance = holder != null
                ? Instantiate(template, holder.Position, rotation, holder)
                : Instantiate(template, at, rotation, Transform);
            instance.Name = renderer.id;
            SetLayerToAll(instance, rendererLayer);
            instance.SetActive(false);
            renderer.object3D = instance;
            renderer.object3DTemplate = template;
        }
        AddRenderer(renderer);
        // The container stays active until AddRenderer has run, whereas the model was already
        // switched off before it. Keep that order when adding steps here.
        if (renderer.container != null) renderer.container.GameObject.SetActive(false);
        return renderer;
    }

    /// <summary>
    /// Brings the base class's creation path into the shop's own: only the id of the passed
    /// renderer is kept, a new shop item takes its place and there is no container, so a null
    /// template yields null.
    /// </summary>
    public override RenderObjectData SubCreateRendererFor(RenderObjectData renderer, GameObject template, CameraSettings cameraSettings, Vector2 renderTextureSize)
    {
        var created = SubCreateRendererFor(new ShopSpecificRenderItem(renderer?.id ?? NewRandomId(), this), template, null, cameraSettings, renderTextureSize);
        created?.CreateRenderTextureIfNeeded(renderTextureSize);
        return created;
    }
}
