/*
 * Builds and runs the editor window: rows for exposed classes, favourites, panes, layout and the
 * open button. CreateUI makes the content: it clears old rows, lets CreateClassesCells fill tree
 * through the GetOrCreate methods, folds the rows, then sizes the favourites area.
 * CreateGenericCellFor makes member rows for both the tree and the favourites area, and two maps
 * record the favourite copies. Layout passes run in routines, guarded by one flag for the tree and
 * one for the favourites, and need an active window. OnEnable sets up the button and the counter
 * but does not build the tree.
 */
using System.Collections;
using System.Reflection;
using Engine;
using Engine.UI;
using Platform.Desktop;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.InGame.Editor;

/// <summary>What the editor needs of the log console living in its console pane.</summary>
public interface ILogConsole
{
    bool Closed { get; set; }
    void FilterText();
    void UpdateViewport();
}

[Serializable]
public sealed class OpenButtonRefs
{
    public RectTransform openButtonRect;
    public CanvasGroup openButtonAlphaGroup;
    public GameObject squareSprite;
    public GameObject rectSprite;
}

/// <summary>The editor's window: the tree of exposed values, its favourites, and the log console pane.</summary>
public sealed class InGameEditorUI : Behaviour
{
    public const string NothingToDisplay = "NOTHING TO DISPLAY";
    public const string StaticName = "STATIC";

    public OpenButtonRefs openButtonRefs = new();
    public FPSCounter FPSCounterRef;

    public Type[] classes = [];
    /// <summary>
    /// Replaced as a whole by CreateClassesCells, so a reference kept across CreateUI leads to rows
    /// that are gone.
    /// </summary>
    public CellTree tree = new();
    /// <summary>
    /// Stays at -1 until CreateUI measures the template; FavoriteAreaHeight is computed from it.
    /// </summary>
    public float cellHeight = -1;
    public bool toogle;
    /// <summary>
    /// Caps the height of the favourites area, counted in rows, not the number of favourites.
    /// </summary>
    public int maxCells = 5;

    /// <summary>Favourite copies: record → instance → copy; static members by record.</summary>
    public readonly Dictionary<ParentExposedRepresentation, Dictionary<ObjectKey, InGameEditorCell>> favoriteCells = new();
    /// <summary>
    /// Static members have no object to make an ObjectKey from, so their copies are keyed by record
    /// alone.
    /// </summary>
    public readonly Dictionary<ParentExposedRepresentation, InGameEditorCell> favoriteStaticCells = new();

    public GameObject mainView, background, editor, editorFooter, consoleElements, logContainer, consoleFooter, favoriteView;
    public RectTransform cellsHolder, scrollViewRect, favCellsHolder, favoriteToggleImgTransform;
    public Button parametersButton, logsButton;
    public GameObject parametersImage, logsImage;
    public RectTransform cellTemplateRect;

    /// <summary>
    /// True from a rebuild request until its last pass; further requests in that time are dropped.
    /// </summary>
    public bool isWaitingToRebuild, isWaitingToRebuildFavorite;

    /// <summary>The log console of the console pane; none until one attaches.</summary>
    [NonSerialized] public ILogConsole console;

    /// <summary>How many layout rebuilds of the rows ran (for the deferred-rebuild check).</summary>
    [NonSerialized] public int rowRebuilds;

    /// <summary>
    /// Reflection results by type, filled on first request and kept across CreateUI calls, since a
    /// loaded type's members don't change while the program runs.
    /// </summary>
    private Dictionary<Type, ExposedFieldRepresentation[]> _fields = new();
    private Dictionary<Type, ExposedPropertyRepresentation[]> _properties = new();
    private Dictionary<Type, ExposedMethodRepresentation[]> _methods = new();
    private Type[] _types;

    /// <summary>Where exposed classes are looked for; all loaded types unless a test narrows it.</summary>
    [NonSerialized] public Func<IEnumerable<Type>> typeSource;

    protected override void OnEnable()
    {
        // When the gate refuses, the button and counter are not set up and the whole object is
        // destroyed after two frames.
        if (!StaffGate.IsAllowed())
        {
            StartRoutine(DestroyAfterFrames(2));
            return;
        }
        SetupButton();
        SetupFPSCounter();
    }

    private IEnumerator DestroyAfterFrames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
        Destroy(GameObject);
    }

    // ---- discovery caches ----

    public Type[] GetExposedTypes() => _types ??= ExposureDiscovery.FindExposedClasses(typeSource?.Invoke() ?? TypesGetter.GetAllTypes());
    public ExposedFieldRepresentation[] GetExposedFields(Type t) => Cached(_fields, t, ExposureDiscovery.FindExposedFields);
    public ExposedPropertyRepresentation[] GetExposedProperties(Type t) => Cached(_properties, t, ExposureDiscovery.FindExposedProperties);
    public ExposedMethodRepresentation[] GetExposedMethods(Type t) => Cached(_methods, t, ExposureDiscovery.FindExposedMethods);

    /// <summary>
    /// An empty result is stored too, so a type without such members is scanned once.
    /// </summary>
    private static T[] Cached<T>(Dictionary<Type, T[]> cache, Type t, Func<Type, T[]> find)
    {
        if (!cache.TryGetValue(t, out var v)) cache[t] = v = find(t);
        return v;
    }

    /// <summary>Live objects of the type: components that are scene objects, or loaded data assets.</summary>
    public static List<object> GetInstancesOfType(Type t)
    {
        // Inactive objects are included, so a switched-off component can still be edited. The
        // scene check drops components whose object is not part of a scene.
        if (ExposureDiscovery.IsComponentType(t))
            return EngineObject.FindObjectsOfType(t, includeInactive: true).OfType<Component>()
                .Where(c => Trevik.Tools.Extensions.SceneObjectExtensions.IsSceneObject(c.GameObject) && !IsEditorPart(c))
                .Cast<object>().ToList();
        if (ExposureDiscovery.IsAssetType(t))
            return Resources.FindObjectsOfTypeAll<ScriptableAsset>().Where(t.IsInstanceOfType).Cast<object>().ToList();
        Log.Info("Could not find instances of '" + ExposureDiscovery.ShortName(t) + "': This type is not supported yet!");
        return [];
    }

    // The editor's own rows are not content to edit.
    private static bool IsEditorPart(Component c) => c.GameObject.GetComponentInParent<InGameEditorUI>(true) != null;

    /// <summary>The window form: "STATIC" for none, an engine object's name, "NO_NAME" otherwise.</summary>
    public static string GetInstanceName(object o) => o switch
    {
        null => StaticName,
        EngineObject e => e.Name,
        _ => "NO_NAME",
    };

    // ---- the tree ----

    public void CreateUI()
    {
        // Must be set before UpdateFavoriteView below, which multiplies it; 156 serves when the
        // template is missing or has no height.
        cellHeight = cellTemplateRect != null && cellTemplateRect.Rect.Height > 0 ? cellTemplateRect.Rect.Height : 156f;
        DestroyChildren(cellsHolder);
        DestroyChildren(favCellsHolder);
        // Both maps still point at the copies just destroyed. They are cleared before
        // CreateClassesCells, which fills them again as it meets members that are favourites.
        favoriteCells.Clear();
        favoriteStaticCells.Clear();
        classes = GetExposedTypes();
        CreateClassesCells();
        SetAllGroupsVisibility(false);
        SetAllInstancesVisibility(false);
        UpdateFavoriteView();
    }

    private static void DestroyChildren(RectTransform holder)
    {
        if (holder == null) return;
        // Runs backwards because detaching a child shifts the indices of those after it.
        for (int i = holder.ChildCount - 1; i >= 0; i--)
        {
            var child = holder.GetChild(i).GameObject;
            // Detached at once, so the new rows are the only children from here on; destroyed at the frame's end.
            child.Transform.SetParent(null, false);
            child.SetActive(false);
            Destroy(child);
        }
    }

    public void CreateClassesCells()
    {
        tree = new CellTree();
        foreach (var t in classes)
        {
            // A class without live instances gets no rows, not even for its static members.
            var instances = GetInstancesOfType(t);
            if (instances.Count == 0) continue;
            // The order here becomes the order of the rows: fields, then properties, then methods.
            var records = GetExposedFields(t).Cast<ParentExposedRepresentation>()
                .Concat(GetExposedProperties(t)).Concat(GetExposedMethods(t));
            foreach (var r in records)
            {
                // Classes that give the same GroupName share one group; without a name, the
                // class's short name is used.
                string group = string.IsNullOrEmpty(r.exposeAttribute.GroupName) ? t.Name : r.exposeAttribute.GroupName;
                // A static member gets one row, another member one per instance: one static and
                // two instance fields with three live objects make 1 + 2 * 3 = 7 member rows.
                if (r.isStatic) GetOrCreateCellFor(t, r, null, group);
                else foreach (var o in instances) GetOrCreateCellFor(t, r, o, group);
            }
        }
        if (tree.groups.Count == 0)
        {
            var g = GetOrCreateGroup(NothingToDisplay);
            g.cell.refs.arrowImage.GameObject.SetActive(false);
        }
    }

    public CellGroup GetOrCreateGroup(string name)
    {
        var g = tree.GetGroup(name);
        if (g != null) return g;
        var cell = EditorTemplates.Cell(cellsHolder, name, member: false, method: false);
        cell.editorUI = this;
        cell.SetupGroupCell(name);
        return tree.groups[name] = new CellGroup { cell = cell };
    }

    public CellGroupInstance GetInstanceCellFor(object o, string group) => tree.GetInstance(o, group);

    /// <summary>
    /// The lookup takes object and group together, so an object whose members are spread over two
    /// groups has an instance row in each. A null object means the row for static members, held in
    /// staticInstance instead of the keyed map.
    /// </summary>
    public CellGroupInstance GetOrCreateInstanceCell(Type t, object o, string group)
    {
        var existing = GetInstanceCellFor(o, group);
        if (existing != null) return existing;
        var g = GetOrCreateGroup(group);
        var cell = EditorTemplates.Cell(g.cell.refs.cellSubContentHolder, GetInstanceName(o), member: false, method: false);
        cell.editorUI = this;
        cell.SetupInstanceCell(group, o, GetInstanceName(o), g.cell.refs.text.Color);
        var gi = new CellGroupInstance { cell = cell, instance = o, type = t };
        if (o == null) g.staticInstance = gi; else g.groupInstances[new ObjectKey(o)] = gi;
        return gi;
    }

    public InGameEditorCell GetCellFor(ParentExposedRepresentation r, object o, string group) =>
        GetInstanceCellFor(o, group)?.representations.GetValueOrDefault(r);

    /// <summary>
    /// Makes missing parents on demand: a member row needs an instance row, which needs a group. A
    /// refused method returns null and is not recorded.
    /// </summary>
    public InGameEditorCell GetOrCreateCellFor(Type t, ParentExposedRepresentation r, object o, string group)
    {
        var existing = GetCellFor(r, o, group);
        if (existing != null) return existing;
        var gi = GetOrCreateInstanceCell(t, o, group);
        var cell = CreateGenericCellFor(t, r, o, gi.cell.refs.cellSubContentHolder, favorite: false, group);
        if (cell != null) gi.representations[r] = cell;
        return cell;
    }

    /// <summary>
    /// This and the next two typed forms pass straight to CreateGenericCellFor, which picks the
    /// kind of row from the record itself.
    /// </summary>
    public InGameEditorCell CreateFieldCellFor(Type t, ExposedFieldRepresentation r, object o, Transform parent, bool favorite, string group)
        => CreateGenericCellFor(t, r, o, parent, favorite, group);

    public InGameEditorCell CreatePropertyCellFor(Type t, ExposedPropertyRepresentation r, object o, Transform parent, bool favorite, string group)
        => CreateGenericCellFor(t, r, o, parent, favorite, group);

    public InGameEditorCell CreateMethodCellFor(Type t, ExposedMethodRepresentation r, object o, Transform parent, bool favorite, string group)
        => CreateGenericCellFor(t, r, o, parent, favorite, group);

    /// <summary>
    /// Builds a member row for the tree or, with favorite set, a copy for the favourites area. The
    /// order matters, since later steps read what earlier ones stored: create the row, link the
    /// editor, set up the member, mark the view, then do the label and the widget. Returns null for
    /// a method with parameters.
    /// </summary>
    public InGameEditorCell CreateGenericCellFor(Type t, ParentExposedRepresentation r, object o, Transform parent, bool favorite, string group = null)
    {
        group ??= string.IsNullOrEmpty(r.exposeAttribute.GroupName) ? t.Name : r.exposeAttribute.GroupName;
        InGameEditorCell cell;
        if (r is ExposedMethodRepresentation m)
        {
            if (m.method.GetParameters().Length > 0)
            {
                Log.Info("Method '" + m.method.Name + "' has one or more parameters... This is not yet supported.");
                return null;
            }
            cell = EditorTemplates.Cell(parent, m.method.Name, member: true, method: true);
            cell.editorUI = this;
            cell.SetupMethodCell(m, o, group);
        }
        else
        {
            // A record that is neither a method nor a field must be a property here; another kind
            // would fail in the cast.
            var valueType = r is ExposedFieldRepresentation f ? f.field.FieldType : ((ExposedPropertyRepresentation)r).property.PropertyType;
            cell = GetCellForType(valueType, parent, r.MemberName);
            cell.editorUI = this;
            if (r is ExposedFieldRepresentation) cell.SetupFieldCell(r, o, group); else cell.SetupPropertyCell(r, o, group);
        }
        // UpdateLabel reads this flag for the instance prefix and SetupNumerics for the shape of
        // the slider handle, so it is set before both.
        cell.isInFavoriteView = favorite;
        cell.UpdateLabel();
        // Range and step are set before Setup attaches its listeners, so changing the slider's
        // limits does not run those handlers.
        if (cell.typeSerialization is BaseNumericsSerialization n) n.SetupNumerics(r.editableExposeAttribute);
        if (cell.typeSerialization != null)
        {
            cell.typeSerialization.Setup();
            // A property with no setter is read-only whatever the attribute says. SetMethod also
            // returns a non-public setter, so a private one counts as writable.
            bool writable = r is not ExposedPropertyRepresentation p || p.property.SetMethod != null;
            cell.typeSerialization.SetReadOnly(r.editableExposeAttribute?.ReadOnly == true || !writable);
        }
        // A tree row that is already a favourite makes its copy here. The copy comes back through
        // this method with favorite set and takes the first branch, which ends the recursion.
        if (favorite) cell.Refresh();
        else if (cell.IsFavorite) GetOrCreateFavoriteCell(cell);
        return cell;
    }

    /// <summary>A member row whose widget is chosen by the value's type.</summary>
    public InGameEditorCell GetCellForType(Type valueType, Transform parent, string name)
    {
        var cell = EditorTemplates.Cell(parent, name, member: true, method: false);
        var widget = EditorTemplates.Widget(valueType, cell.refs.serializationHolder);
        // Linked both ways: the row shows its value through the widget, and the widget reads the
        // row's state through cell.
        cell.typeSerialization = widget;
        widget.cell = cell;
        return cell;
    }

    // ---- folding ----

    public void SetAllGroupsVisibility(bool v)
    {
        foreach (var g in tree.groups.Values) g.cell.SetChildrenVisibility(v);
        RebuildLayout();
    }

    public void SetAllInstancesVisibility(bool v)
    {
        foreach (var gi in tree.GetAllInstances()) gi.cell.SetChildrenVisibility(v);
        RebuildLayout();
    }

    // ---- favourites ----

    public InGameEditorCell FindFavoriteCell(ParentExposedRepresentation r, object o)
    {
        if (o == null) return favoriteStaticCells.GetValueOrDefault(r);
        return favoriteCells.TryGetValue(r, out var m) ? m.GetValueOrDefault(new ObjectKey(o)) : null;
    }

    public InGameEditorCell FindTreeCell(ParentExposedRepresentation r, object o)
    {
        // Must follow the same naming rule as CreateClassesCells, or the lookup searches the wrong
        // group and finds nothing.
        string group = string.IsNullOrEmpty(r.exposeAttribute.GroupName) ? r.type.Name : r.exposeAttribute.GroupName;
        return GetCellFor(r, o, group);
    }

    /// <summary>
    /// Records the copy and requests a layout pass but does not resize the area; SetFavorite and
    /// CreateUI call UpdateFavoriteView afterwards for that.
    /// </summary>
    public InGameEditorCell GetOrCreateFavoriteCell(InGameEditorCell original)
    {
        var r = original.representation;
        var existing = FindFavoriteCell(r, original.instance);
        // The test also fails for a copy the engine has destroyed, so its entry is then replaced
        // by a new row.
        if (existing) return existing;
        var copy = CreateGenericCellFor(r.type, r, original.instance, favCellsHolder, favorite: true, original.groupName);
        if (copy == null) return null;
        if (original.instance == null) favoriteStaticCells[r] = copy;
        else
        {
            if (!favoriteCells.TryGetValue(r, out var m)) favoriteCells[r] = m = new();
            m[new ObjectKey(original.instance)] = copy;
        }
        RebuildFavoriteLayout();
        return copy;
    }

    /// <summary>Destroys a favourite copy if there is one; never builds one just to destroy it.</summary>
    public void RemoveFavorite(InGameEditorCell cell)
    {
        // The argument may be the tree row or the copy itself, as both hold the same record and
        // instance.
        var r = cell.representation;
        var copy = FindFavoriteCell(r, cell.instance);
        if (copy == null) return;
        if (cell.instance == null) favoriteStaticCells.Remove(r);
        else if (favoriteCells.TryGetValue(r, out var m))
        {
            m.Remove(new ObjectKey(cell.instance));
            if (m.Count == 0) favoriteCells.Remove(r);
        }
        // The maps are already updated, so UpdateFavoriteView below counts without this copy.
        // Detaching it now keeps it out of the next layout pass, although its destruction comes
        // later.
        copy.Transform.SetParent(null, false);
        copy.GameObject.SetActive(false);
        Destroy(copy.GameObject);
        UpdateFavoriteView();
    }

    public int FavoriteCount => favoriteCells.Values.Sum(m => m.Count) + favoriteStaticCells.Count;

    /// <summary>
    /// With rows of 156 and maxCells 5, three favourites give 468, while eight stop at 780 and the
    /// rest must be scrolled to. Folded, the height is 0.
    /// </summary>
    public float FavoriteAreaHeight => toogle ? 0 : MathF.Min(cellHeight * FavoriteCount, cellHeight * maxCells);

    public void UpdateFavoriteView()
    {
        if (favoriteView == null) return;
        favoriteView.SetActive(FavoriteCount > 0);
        if (scrollViewRect != null)
        {
            scrollViewRect.SizeDelta = new Vector2(scrollViewRect.SizeDelta.X, FavoriteAreaHeight);
            // The column sizes its rows from their layout element: the height goes there too, or the area stays shut.
            var element = scrollViewRect.GetComponent<LayoutElement>();
            if (element != null) element.PreferredHeight = FavoriteAreaHeight;
        }
        RebuildFavoriteLayout();
    }

    public void ToggleFavoriteShrink()
    {
        // An open area has some height, so this folds it; a folded one has height 0, so toogle
        // becomes false and it opens. Without favourites the height is 0 as well, and toogle ends
        // up false.
        toogle = FavoriteAreaHeight >= 1;
        if (favoriteToggleImgTransform != null) favoriteToggleImgTransform.LocalEulerAngles = toogle ? new Vector3(0, 0, 90) : Vector3.Zero;
        UpdateFavoriteView();
    }

    // ---- panes ----

    public void UpdatePaneView(bool c)
    {
        // True shows the console pane, false the parameters pane. The button of the pane on show
        // is made non-interactable, leaving the other one to switch with.
        editor?.SetActive(!c);
        editorFooter?.SetActive(!c);
        consoleFooter?.SetActive(c);
        logContainer?.SetActive(c);
        consoleElements?.SetActive(c);
        if (parametersButton != null) parametersButton.Interactable = c;
        parametersImage?.SetActive(!c);
        if (logsButton != null) logsButton.Interactable = !c;
        logsImage?.SetActive(c);
    }

    // ---- deferred layout ----

    public void RebuildLayout()
    {
        // A request made while the window is inactive is dropped, not queued, so it has to be
        // repeated once the window is active.
        if (isWaitingToRebuild || !IsActiveAndEnabled) return;
        isWaitingToRebuild = true;
        // CreateUI asks twice in a row through its two folding calls, but the second meets the
        // flag: one routine runs three passes and rowRebuilds rises by 3.
        StartRoutine(Rebuild(() => { rowRebuilds++; LayoutRebuilder.ForceRebuildLayoutImmediate(cellsHolder); }, () => isWaitingToRebuild = false));
    }

    public void RebuildFavoriteLayout()
    {
        if (isWaitingToRebuildFavorite || !IsActiveAndEnabled) return;
        isWaitingToRebuildFavorite = true;
        StartRoutine(Rebuild(() => LayoutRebuilder.ForceRebuildLayoutImmediate(favCellsHolder), () => isWaitingToRebuildFavorite = false));
    }

    /// <summary>
    /// Spreads three passes over several frames, so the later ones pick up sizes that changed after
    /// the first. The callback sits in finally because a pass that threw would otherwise leave the
    /// waiting flag set, and later requests would be ignored.
    /// </summary>
    private static IEnumerator Rebuild(Action rebuild, Action done)
    {
        try
        {
            rebuild();
            yield return null;
            yield return new WaitForEndOfFrame();
            rebuild();
            yield return null;
            yield return new WaitForEndOfFrame();
            rebuild();
        }
        finally { done(); }
    }

    // ---- the open button and the frame-rate counter ----

    public void SetupButton()
    {
        var v = InGameEditor.Instance.openEditorButtonVariables;
        var r = openButtonRefs;
        if (r.openButtonRect == null) return;
        r.openButtonRect.GameObject.SetActive(v.enabled);
        if (!v.enabled) return;
        // Invisible differs from disabled: the alpha becomes 0 while the button's object stays
        // active.
        if (r.openButtonAlphaGroup != null) r.openButtonAlphaGroup.Alpha = v.isInvisible ? 0f : 1f;
        // Anchors use 0 for left or bottom and 1 for right or top. The two centre positions take
        // the wide shape, and the default arm gives the bottom right corner.
        var (anchor, wide) = v.position switch
        {
            EditorButtonPosition.TopLeft => (new Vector2(0, 1), false),
            EditorButtonPosition.TopCenter => (new Vector2(0.5f, 1), true),
            EditorButtonPosition.TopRight => (new Vector2(1, 1), false),
            EditorButtonPosition.BottomLeft => (new Vector2(0, 0), false),
            EditorButtonPosition.BottomCenter => (new Vector2(0.5f, 0), true),
            _ => (new Vector2(1, 0), false),
        };
        r.squareSprite?.SetActive(!wide);
        r.rectSprite?.SetActive(wide);
        var rt = r.openButtonRect;
        // Pivot and both anchors share one point, so the offsets define the size: 600 by 162 or
        // 200 by 200. The offsets also move the rectangle; at the top right they would place it
        // outside the corner, so the position is set back to zero last.
        rt.Pivot = anchor;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = wide ? new Vector2(600, 162) : new Vector2(200, 200);
        rt.AnchoredPosition = Vector2.Zero;
    }

    public void SetupFPSCounter()
    {
        // Follows the setting at the time of the call; a later change shows after the next enable
        // or call.
        if (FPSCounterRef != null) FPSCounterRef.GameObject.SetActive(InGameEditor.Instance.showFPSCounter.enabled);
    }
}
