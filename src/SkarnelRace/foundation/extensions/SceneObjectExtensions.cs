using Engine;
using Engine.UI;

namespace Trevik.Tools.Extensions;

public static class SceneObjectExtensions
{
    /// <summary>The engine's null test: true when the reference is null or the object was destroyed.</summary>
    public static bool IsDestroyed(this GameObject obj) => obj is null || obj.IsDestroyed;

    /// <summary>The objects of the direct children, in child order.</summary>
    public static GameObject[] GetChildren(this GameObject obj)
    {
        var t = obj.Transform;
        var children = new GameObject[t.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = t.GetChild(i).GameObject;
        return children;
    }

    /// <summary>Sets the layer of the object and of its whole subtree, parents first.</summary>
    public static void SetLayerToAllChildren(this GameObject obj, int layer)
    {
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetLayerToAllChildren(layer);
    }

    public static void SetActiveIfNeeded(this GameObject obj, bool active)
    {
        if (obj.IsDestroyed() || obj.ActiveSelf == active) return;
        obj.SetActive(active);
    }

    /// <summary>Alive and not flagged exactly not-editable (8) or hide-and-don't-save (61).</summary>
    public static bool IsSceneObject(this GameObject obj)
        => !obj.IsDestroyed() && obj.HideFlags != HideFlags.NotEditable && obj.HideFlags != HideFlags.HideAndDontSave;

    /// <summary>The names from the root down to the object, joined with ".".</summary>
    public static string GetHierarchyName(this GameObject obj) => obj.Transform.GetHierarchyName();

    /// <summary>The object's transform when it is a rect transform, else null.</summary>
    public static RectTransform GetRectTransform(this GameObject obj) => obj.Transform as RectTransform;

    /// <summary>The same as <see cref="GetRectTransform(GameObject)"/>.</summary>
    public static RectTransform GetLayoutRect(this GameObject obj) => obj.GetRectTransform();

    public static string GetHierarchyName(this Transform transform)
    {
        var name = transform.GameObject.Name;
        for (var p = transform.Parent; p != null; p = p.Parent) name = p.GameObject.Name + "." + name;
        return name;
    }
}

public static class SceneObjectUtils<T> where T : class
{
    public static bool HasComponent(GameObject obj) => obj.GetComponent<T>() != null;

    public static bool HasComponent(Component component) => HasComponent(component.GameObject);
}
