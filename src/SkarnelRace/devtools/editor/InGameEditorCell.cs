/*
 * Drives one row of the editor's tree: its look, its value and its favourite mark. InGameEditorUI
 * makes the row from a template, sets editorUI, then runs one Setup method, which fixes the kind:
 * group and instance rows have no representation, while a member row has one plus a field,
 * property or method. Value reads and writes the member by reflection, and enabling the row runs
 * Refresh to repaint it. The favourite flag is kept in DataCache under a key made from record and
 * instance, and a tree row and its favourite copy find each other through editorUI.
 */
using System.Reflection;
using Engine;
using Engine.UI;
using Trevik.Services.UI.UltimateConsole;
using Trevik.Services.DevTools.Cache;

namespace Trevik.InGame.Editor;

[Serializable]
public sealed class InGameEditorCellRefs
{
    public Color groupColor = new(0.16f, 0.17f, 0.2f, 1f);
    public Color instanceColor = new(0.12f, 0.13f, 0.15f, 1f);
    public Color evenColor = new(0.08f, 0.08f, 0.09f, 1f);
    public Color oddColor = new(0.13f, 0.13f, 0.15f, 1f);
    public float indentSize = 25f;
    public RectTransform cellContent;
    public RectTransform cellSubContentHolder;
    public RectTransform indentedContent;
    public Text text;
    public Button button;
    public Image bgImage;
    public Image arrowImage;
    public Button favButton;
    public Image favButtonImg;
    public GameObject favSelectedImg;
    public GameObject favNotSelectedImg;
    public Button methodInvokeButton;
    public RectTransform serializationHolder;
}

/// <summary>A row of the editor: a group, an instance, a member, or the favourite copy of a member.</summary>
public sealed class InGameEditorCell : Behaviour
{
    public InGameEditorCellRefs refs = new();

    public string groupName;
    /// <summary>
    /// Null on group rows and also on rows of static members, so it can't tell the two apart;
    /// IsMember does that.
    /// </summary>
    public object instance;
    public Type classType;
    public MethodInfo methodInfo;
    public FieldInfo fieldInfo;
    public PropertyInfo propertyInfo;
    public ParentExposedRepresentation representation;
    public TypeSerialization typeSerialization;
    public bool isInFavoriteView;

    /// <summary>The editor that made the row, for the favourite copies.</summary>
    [NonSerialized] public InGameEditorUI editorUI;

    public Type ValueType => fieldInfo?.FieldType ?? propertyInfo?.PropertyType;

    public object Value
    {
        // A static member is read with a null target. Rows without a field or property give null.
        get => fieldInfo != null ? fieldInfo.GetValue(fieldInfo.IsStatic ? null : instance)
            : propertyInfo != null ? propertyInfo.GetValue(propertyInfo.GetMethod.IsStatic ? null : instance) : null;
        set
        {
            // Writing to a property without a setter does nothing and raises no error;
            // CreateGenericCellFor makes the widget read-only for that case.
            if (fieldInfo != null) fieldInfo.SetValue(fieldInfo.IsStatic ? null : instance, value);
            else if (propertyInfo != null && propertyInfo.CanWrite && propertyInfo.SetMethod != null)
                propertyInfo.SetValue(propertyInfo.SetMethod.IsStatic ? null : instance, value);
        }
    }

    public bool IsMember => representation != null;

    // ---- set-up ----

    public void SetupGroupCell(string name)
    {
        groupName = name;
        refs.text.Content = name ?? string.Empty;
        refs.text.Color = name == null ? Color.White : GetUniqueColor(name, 0.6f, 1f);
        SetIndent(0);
        if (refs.favButton != null) refs.favButton.GameObject.SetActive(false);
    }

    public void SetupInstanceCell(string group, object o, string label, Color groupColor)
    {
        groupName = group;
        instance = o;
        refs.text.Content = label;
        refs.text.Color = groupColor;
        SetIndent(1);
        if (refs.favButton != null) refs.favButton.GameObject.SetActive(false);
    }

    public void SetupFieldCell(ParentExposedRepresentation r, object o, string group)
    {
        // With the wrong kind of record the row keeps no representation, so later calls treat it
        // as a non-member: no label and no favourite mark.
        if (r is not ExposedFieldRepresentation f)
        {
            ShellLog.LogError("Field null!!!");
            return;
        }
        SetupMember(r, o, group);
        fieldInfo = f.field;
    }

    public void SetupPropertyCell(ParentExposedRepresentation r, object o, string group)
    {
        if (r is not ExposedPropertyRepresentation p)
        {
            ShellLog.LogError("Property null!!!");
            return;
        }
        SetupMember(r, o, group);
        propertyInfo = p.property;
    }

    public void SetupMethodCell(ExposedMethodRepresentation r, object o, string group)
    {
        SetupMember(r, o, group);
        methodInfo = r.method;
        if (refs.methodInvokeButton != null) refs.methodInvokeButton.OnClick.AddListener(Invoke);
    }

    /// <summary>
    /// Shared by the three member kinds. The listener is added without clearing earlier ones, so
    /// set-up must run once per row: two listeners would toggle the favourite twice per click and
    /// cancel out.
    /// </summary>
    private void SetupMember(ParentExposedRepresentation r, object o, string group)
    {
        representation = r;
        instance = o;
        groupName = group;
        classType = r.type;
        SetIndent(2);
        if (refs.favButton != null) refs.favButton.OnClick.AddListener(ToggleFavorite);
    }

    /// <summary>Sets the label; called once the row knows whether it is a favourite copy.</summary>
    public void UpdateLabel()
    {
        if (representation == null) return;
        string name = representation.MemberName + (representation is ExposedMethodRepresentation ? "()" : string.Empty);
        refs.text.Content = isInFavoriteView ? "[" + GetInstanceName(instance) + "] " + name : name;
    }

    public void Invoke()
    {
        // Runs the method without arguments, which fits because CreateGenericCellFor refuses
        // methods with parameters. An exception thrown inside the method arrives wrapped, so the
        // inner one is logged.
        if (methodInfo == null) return;
        try { methodInfo.Invoke(methodInfo.IsStatic ? null : instance, null); }
        catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
    }

    private void SetIndent(int level)
    {
        if (refs.indentedContent == null) return;
        // Moves the left edge and keeps the bottom offset: with indentSize 25, groups start at 0,
        // instances at 25 and members at 50.
        var min = refs.indentedContent.OffsetMin;
        refs.indentedContent.OffsetMin = new Vector2(refs.indentSize * level, min.Y);
    }

    /// <summary>The row form of an instance's name: "Static" for none, an engine object's name, "" otherwise.</summary>
    public static string GetInstanceName(object o) => o switch
    {
        null => "Static",
        EngineObject e => e.Name,
        _ => string.Empty,
    };

    // ---- activation refresh ----

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (refs.bgImage != null)
        {
            // Member rows are striped by their position under the parent: index 0 takes evenColor,
            // index 1 oddColor.
            if (representation == null) refs.bgImage.Color = instance == null ? refs.groupColor : refs.instanceColor;
            else refs.bgImage.Color = Transform.GetSiblingIndex() % 2 == 1 ? refs.oddColor : refs.evenColor;
        }
        UpdateVisualValue();
        UpdateFavoriteUI();
    }

    public void UpdateVisualValue()
    {
        // Method rows have no widget, and group and instance rows no member, so they stop here.
        // When a getter throws, the error is logged and the widget keeps what it showed before.
        if (typeSerialization == null || (fieldInfo == null && propertyInfo == null)) return;
        object v;
        try { v = Value; }
        catch (Exception ex) when (ex is TargetInvocationException or ArgumentException)
        {
            Log.Exception(ex.InnerException ?? ex);
            return;
        }
        typeSerialization.DisplayValue(v);
    }

    // ---- folding ----

    public void SetChildrenVisibility(bool visible)
    {
        // Changes the fold state but requests no layout pass; callers do that afterwards, so
        // folding many rows costs one request.
        if (refs.cellSubContentHolder != null) refs.cellSubContentHolder.GameObject.SetActive(visible);
        if (refs.arrowImage != null) refs.arrowImage.Transform.LocalEulerAngles = visible ? new Vector3(0, 0, -90) : Vector3.Zero;
    }

    public bool ChildrenVisible => refs.cellSubContentHolder != null && refs.cellSubContentHolder.GameObject.ActiveSelf;

    public void SwitchChildrenVisibility()
    {
        SetChildrenVisibility(!ChildrenVisible);
        editorUI?.RebuildLayout();
    }

    // ---- favourites ----

    /// <summary>"favorite-" + class + "." + member + "_" + the instance's suffix.</summary>
    public string GetFavoriteKey() => representation.GetFavoriteKey() + "_" + FavoriteSuffix(instance);

    /// <summary>
    /// Built from names, so renaming or moving an object gives a new key and its stored flag is no
    /// longer found. A component Foo on object B under root A gives "A.B.Foo".
    /// </summary>
    public static string FavoriteSuffix(object o) => o switch
    {
        null => "static",
        Component c => c.GameObject.GetHierarchyNameOf() + "." + c.GetType().Name,
        ScriptableAsset a => a.GetType().Name + "." + a.Name + "." + a.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => string.Empty,
    };

    /// <summary>
    /// ForceFavorite outranks the stored flag: such a member stays a favourite even after
    /// UnsetFavorite has stored false.
    /// </summary>
    public bool IsFavorite => representation != null
        && (representation.exposeAttribute.ForceFavorite || DataCache.GetBool(GetFavoriteKey(), false));

    public void ToggleFavorite()
    {
        if (IsFavorite) UnsetFavorite(); else SetFavorite();
    }

    public void SetFavorite()
    {
        // The flag is stored first because a new copy refreshes its mark while it is being built,
        // and reads that mark from the cache.
        DataCache.SetBool(GetFavoriteKey(), true);
        var copy = editorUI?.GetOrCreateFavoriteCell(this);
        editorUI?.UpdateFavoriteView();
        UpdateFavoriteUI();
        // The counterpart shows the same mark: the tree row for a copy, the copy for a tree row.
        Counterpart(copy)?.UpdateFavoriteUI();
    }

    public void UnsetFavorite()
    {
        DataCache.SetBool(GetFavoriteKey(), false);
        // Looked up before RemoveFavorite, which drops the copy from the editor's maps. Either row
        // may be the one destroyed, hence the checks on this and counterpart before their marks
        // are touched.
        var counterpart = Counterpart(null);
        if (!representation.exposeAttribute.ForceFavorite) editorUI?.RemoveFavorite(this);
        if (this) UpdateFavoriteUI();
        if (counterpart) counterpart.UpdateFavoriteUI();
    }

    private InGameEditorCell Counterpart(InGameEditorCell knownCopy)
    {
        if (editorUI == null) return null;
        return isInFavoriteView ? editorUI.FindTreeCell(representation, instance) : knownCopy ?? editorUI.FindFavoriteCell(representation, instance);
    }

    public void UpdateFavoriteUI()
    {
        if (representation == null) return;
        bool fav = IsFavorite;
        refs.favSelectedImg?.SetActive(fav);
        refs.favNotSelectedImg?.SetActive(!fav);
    }

    /// <summary>A stable colour for a text, from its hash as a hue.</summary>
    public static Color GetUniqueColor(string text, float saturation, float value)
    {
        // FNV-1a over the UTF-16 units, wrapping at 32 bits. string.GetHashCode would not do,
        // since .NET seeds it per process and the colours would change between runs. The remainder
        // picks a whole degree: a hash of 725 gives 725 % 360 = 5.
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return Color.HSVToRGB(h % 360 / 360f, saturation, value);
    }
}

internal static class HierarchyNames
{
    public static string GetHierarchyNameOf(this GameObject go)
    {
        var name = go.Name;
        // Walks up to the root and puts each parent in front, so the result reads root first.
        for (var p = go.Transform.Parent; p != null; p = p.Parent) name = p.GameObject.Name + "." + name;
        return name;
    }
}
