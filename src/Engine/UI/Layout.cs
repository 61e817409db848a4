/*
 * Runs UI layout in four passes: widths are gathered, widths are set, heights are gathered,
 * heights are set. LayoutRebuilder lists the active rectangles parent first, walks that list
 * backwards to gather sizes and forwards to set them, so heights can depend on finished widths.
 * Groups and LayoutElement report sizes, LayoutUtility merges the reports of one object into one
 * number, and groups and ContentSizeFitter turn those numbers into rectangles. A group fills its
 * child list in the horizontal input pass and reuses it in the other three, so the order of calls
 * matters. Property setters only mark the layout dirty through UIRuntime.
 */
namespace Engine.UI;

/// <summary>Something that reports the size it needs to the layout (graphics, layout groups, layout elements).</summary>
public interface ILayoutElement
{
    /// <summary>
    /// LayoutRebuilder calls this on children before parents, so a group can read sizes its
    /// children have already worked out.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Runs after SetLayoutHorizontal has gone through the whole subtree, so an implementation may
    /// derive its height from its own final width.
    /// </summary>
    void CalculateLayoutInputVertical();
    /// <summary>
    /// In this and the other five sizes a negative value means "no opinion": LayoutUtility skips it
    /// and lets another component of the object decide.
    /// </summary>
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>
    /// Compared only between components of the same object; the higher number wins for each size
    /// separately.
    /// </summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles during the layout pass.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rectangle (run before the groups of the same object).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>
/// Lets a component take its object out of the parent group's arrangement; LayoutGroup asks for it
/// while collecting children.
/// </summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

[Serializable]
public sealed class RectOffset
{
    /// <summary>
    /// Insets from each edge. Changing these fields on a group's padding does not mark the layout
    /// dirty; assigning LayoutGroup.Padding does.
    /// </summary>
    public int Left, Right, Top, Bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Sizes an object reports to the layout, read across its layout elements (highest priority wins).</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Axis 0 means width and any other value means height, the convention used for axis numbers
    /// throughout the layout code.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0);
    /// <summary>
    /// The minimum is a floor: with a minimum of 120 and a preferred width of 80 the result is 120.
    /// Groups rely on preferred never being below minimum when they interpolate between the two.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0);

    /// <summary>
    /// Picks one size among the object's active layout elements. Example: a LayoutElement at
    /// priority 1 with preferred width 200 beats a group at priority 0 reporting 350, but if its
    /// value is left at -1 it is skipped and the 350 stands.
    /// </summary>
    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        if (rect == null) return 0;
        float value = fallback;
        int best = int.MinValue;
        // Read in place: the sizes a layout element reports change no components.
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].Destroyed) continue;
            if (e is Behaviour b && !b.IsActiveAndEnabled) continue;
            float v = read(e);
            // Must come before the priority test, otherwise an unset value of high priority would
            // hide a real one of lower priority.
            if (v < 0) continue;
            int p = e.LayoutPriority;
            // A higher priority replaces the value even when it is smaller; on equal priority the
            // larger value is kept, so component order does not affect the result.
            if (p > best) { best = p; value = v; }
            else if (p == best && v > value) value = v;
        }
        return value;
    }
}

/// <summary>Runs the layout of a subtree: sizes wanted bottom-up, rectangles set top-down, width before height.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="layoutRoot"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot == null) return;
        UIRuntime.SyncCanvases();
        Rebuild(layoutRoot);
    }

    // Lists kept from pass to pass; a pass started from inside another takes lists of its own.
    private static readonly Stack<List<RectTransform>> SpareOrders = new();
    /// <summary>
    /// Plain static collections without locking, so layout passes have to run on one thread.
    /// </summary>
    private static readonly Stack<List<Component>> SpareComponents = new();

    internal static void Rebuild(RectTransform root)
    {
        // A root inside an inactive hierarchy is left as it is.
        if (root == null || !root.GameObject.ActiveInHierarchy) return;
        var order = SpareOrders.Count > 0 ? SpareOrders.Pop() : new List<RectTransform>();
        // The list is fixed here for all four passes, so an object created by a layout call is not
        // visited until a later pass.
        Collect(root, order);
        // Paired with EndLayout in the finally block, so the layout state is closed even when a
        // step throws.
        UIRuntime.BeginLayout();
        try
        {
            // Anchors are applied before anything is measured, so the passes start from rectangles
            // that match their parents.
            RefreshAnchors(order);
            // Backwards through a parent-first list reaches each child before its parent, which is
            // what lets a group add up its children's sizes.
            for (int i = order.Count - 1; i >= 0; i--) Each(order[i], Pass.InputHorizontal);
            // Forwards, because a parent decides its children's widths before they divide that
            // width among their own children.
            foreach (var rt in order) Controllers(rt, horizontal: true);
            // Cannot be merged with the horizontal input pass: GridLayoutGroup, for one, counts
            // its rows from the width just set.
            for (int i = order.Count - 1; i >= 0; i--) Each(order[i], Pass.InputVertical);
            foreach (var rt in order) Controllers(rt, horizontal: false);
        }
        finally
        {
            UIRuntime.EndLayout();
            // Emptied before it goes back, so the next pass starts with a clean list and the spare
            // holds no references to rectangles.
            order.Clear();
            SpareOrders.Push(order);
        }
    }

    /// <summary>
    /// Number of the current anchor pass. Rectangles remember it in AnchoredInPass, which saves
    /// clearing a flag on each of them between passes.
    /// </summary>
    private static int _anchorPass;

    // Applies the anchors of every rectangle of the pass, each once: a parent's refresh already placed its
    // rectangle children, and went on below those that stretch. Placing reads only sizes, never
    // positions, so a second application of the same anchors would change nothing.
    private static void RefreshAnchors(List<RectTransform> order)
    {
        // Kept in a local so that the comparisons and marks below use one number throughout the
        // loop.
        int pass = ++_anchorPass;
        foreach (var rt in order)
        {
            // Parents come earlier in the list, so a matching number means the parent was handled
            // in this pass. The root's parent is not in the list, so the root normally takes the
            // full Refresh.
            if (rt.Parent is RectTransform p && p.AnchoredInPass == pass)
            {
                // A stretching child needs nothing here, as its parent's refresh already went on
                // below it. A child that does not stretch was placed, but the rectangles under it
                // still have to be refreshed.
                if (!rt.Stretches) rt.RefreshBelow();
            }
            else rt.Refresh();
            rt.AnchoredInPass = pass;
        }
    }

    /// <summary>
    /// Self and group passes are kept apart so that Takes can pick different components for them,
    /// although both end in the same SetLayout calls.
    /// </summary>
    private enum Pass { InputHorizontal, InputVertical, SelfHorizontal, SelfVertical, GroupHorizontal, GroupVertical }

    private static void Collect(Transform t, List<RectTransform> into)
    {
        // Cuts off the whole branch, so nothing below an inactive object is laid out.
        if (!t.GameObject.ActiveInHierarchy) return;
        // Adding the object before going into its children gives the parent-first order the passes
        // depend on. A plain Transform is not added, yet its children are still searched.
        if (t is RectTransform rt) into.Add(rt);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    private static void Controllers(RectTransform rt, bool horizontal)
    {
        // Self controllers such as ContentSizeFitter go first because a group on the same object
        // divides the size they set.
        Each(rt, horizontal ? Pass.SelfHorizontal : Pass.SelfVertical);
        Each(rt, horizontal ? Pass.GroupHorizontal : Pass.GroupVertical);
    }

    // The calls may add or remove components, so they run over a copy of the object's list.
    private static void Each(RectTransform rt, Pass pass)
    {
        var comps = rt.GameObject.Components;
        // Taken from the pool rather than held in one shared list, because a layout call may start
        // another pass while this copy is still being walked.
        var copy = SpareComponents.Count > 0 ? SpareComponents.Pop() : new List<Component>();
        for (int i = 0; i < comps.Count; i++)
            if (Takes(comps[i], pass)) copy.Add(comps[i]);
        try
        {
            for (int i = 0; i < copy.Count; i++)
            {
                var c = copy[i];
                // Tested at call time and not while copying, since an earlier component in the
                // list may have destroyed or disabled this one.
                if (c.Destroyed || c is Behaviour b && !b.IsActiveAndEnabled) continue;
                // The try sits inside the loop so that one failing component is logged and the
                // others still get their call.
                try
                {
                    switch (pass)
                    {
                        case Pass.InputHorizontal: ((ILayoutElement)c).CalculateLayoutInputHorizontal(); break;
                        case Pass.InputVertical: ((ILayoutElement)c).CalculateLayoutInputVertical(); break;
                        case Pass.SelfHorizontal or Pass.GroupHorizontal: ((ILayoutController)c).SetLayoutHorizontal(); break;
                        default: ((ILayoutController)c).SetLayoutVertical(); break;
                    }
                }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            copy.Clear();
            SpareComponents.Push(copy);
        }
    }

    /// <summary>
    /// Decides which components a pass copies, which is also what makes the casts in Each valid.
    /// Self controllers are excluded from the group case; otherwise they would be called twice per
    /// axis.
    /// </summary>
    private static bool Takes(Component c, Pass pass) => pass switch
    {
        Pass.InputHorizontal or Pass.InputVertical => c is ILayoutElement,
        Pass.SelfHorizontal or Pass.SelfVertical => c is ILayoutSelfController,
        _ => c is ILayoutController and not ILayoutSelfController,
    };

    /// <summary>Asks for a layout pass before the next draw or pointer test.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => UIRuntime.MarkLayoutDirty(rect);
}

/// <summary>Overrides the sizes an object reports to the layout, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool _ignoreLayout;
    /// <summary>
    /// -1 marks a size as not overridden; LayoutUtility.Get then falls through to other components
    /// on the object. Zero is a real override.
    /// </summary>
    [SerializeField] private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// Above the 0 that groups report, so by default an override here wins over a group on the same
    /// object.
    /// </summary>
    [SerializeField] private int _layoutPriority = 1;

    /// <summary>
    /// Like the other setters here, requests a pass and does not lay out at once.
    /// </summary>
    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; UIRuntime.MarkLayoutDirty(Transform); } }

    /// <summary>
    /// Nothing to compute: the sizes are set by hand and do not depend on children.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Enabling or disabling changes which sizes count for this object, so both ask for a new pass.
    /// </summary>
    private protected override void EngineEnable() => UIRuntime.MarkLayoutDirty(Transform);
    private protected override void EngineDisable() => UIRuntime.MarkLayoutDirty(Transform);
}

/// <summary>Base of layout groups: arranges the active children that take part in layout.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Filled by CalculateLayoutInputHorizontal and read by the three later steps, so they all
    /// arrange the same set of children.
    /// </summary>
    [NonSerialized] private readonly List<RectTransform> _children = new();
    /// <summary>
    /// Totals from the last input passes, X for widths and Y for heights. They include padding,
    /// except the flexible ones, which are weights.
    /// </summary>
    [NonSerialized] private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding
    {
        get => _padding;
        // Null becomes zero padding, so the size calculations can read the offsets without a
        // check.
        set { _padding = value ?? new RectOffset(); UIRuntime.MarkLayoutDirty(Transform); }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set { _childAlignment = value; UIRuntime.MarkLayoutDirty(Transform); }
    }

    /// <summary>
    /// Adds a RectTransform when the object has only a plain Transform, so subclasses can measure
    /// without a null check.
    /// </summary>
    protected RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The children laid out this pass, in sibling order.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => _children;

    /// <summary>
    /// Subclasses that override this must call the base first, since it rebuilds the child list
    /// that their own totals are computed from.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform rt || !rt.GameObject.ActiveInHierarchy) continue;
            bool ignored = false;
            var comps = rt.GameObject.Components;
            // One active ignorer answering true is enough, and the search stops there. Disabled or
            // destroyed ones have no say. An ignored child is merely not placed by this group;
            // LayoutRebuilder still lays out its own subtree.
            for (int k = 0; k < comps.Count && !ignored; k++)
                if (comps[k] is ILayoutIgnorer ig && !comps[k].Destroyed && (ig is not Behaviour b || b.IsActiveAndEnabled) && ig.IgnoreLayout) ignored = true;
            if (!ignored) _children.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    /// <summary>
    /// Lower than LayoutElement's default of 1, so an override on the same object takes precedence
    /// over the computed totals.
    /// </summary>
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => RectTransform.Get(_totalMin, axis);
    protected float GetTotalPreferredSize(int axis) => RectTransform.Get(_totalPreferred, axis);
    protected float GetTotalFlexibleSize(int axis) => RectTransform.Get(_totalFlexible, axis);

    /// <summary>
    /// Stores one axis and leaves the other untouched, because widths and heights are computed in
    /// separate passes.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _totalMin = RectTransform.With(_totalMin, axis, min);
        _totalPreferred = RectTransform.With(_totalPreferred, axis, preferred);
        _totalFlexible = RectTransform.With(_totalFlexible, axis, flexible);
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>
    /// Finds where a block of content starts, counted from the left or top edge. Example: width
    /// 300, padding 10 on both sides and content 180 leave a surplus of 100, so centred content
    /// starts at 10 + 50 = 60. If the content is too large the surplus is negative and a centred
    /// block overflows on both sides.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Get(RectTransform.Rect.Size, axis);
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the parent's top-left corner, <paramref name="pos"/> along the axis (down for vertical).</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        if (child == null) return;
        // Without a given size the child keeps its own, which is how groups move children they do
        // not control.
        float s = size ?? RectTransform.Get(child.SizeDelta, axis);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, s);
    }

    private protected override void EngineEnable() => UIRuntime.MarkLayoutDirty(Transform);
    private protected override void EngineDisable() => UIRuntime.MarkLayoutDirty(Transform);
}

/// <summary>Children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Gap between neighbours along the main axis only; it plays no part across it.
    /// </summary>
    [SerializeField] private float _spacing;
    [SerializeField] private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    [SerializeField] private bool _childControlWidth = true, _childControlHeight = true;
    [SerializeField] private bool _reverseArrangement;

    public float Spacing { get => _spacing; set { _spacing = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; UIRuntime.MarkLayoutDirty(Transform); } }
    /// <summary>When set, the group sets the children's widths from their layout sizes; otherwise it keeps them.</summary>
    public bool ChildControlWidth { get => _childControlWidth; set { _childControlWidth = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public bool ChildControlHeight { get => _childControlHeight; set { _childControlHeight = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public bool ReverseArrangement { get => _reverseArrangement; set { _reverseArrangement = value; UIRuntime.MarkLayoutDirty(Transform); } }

    /// <summary>
    /// Computes the group's own totals for one axis from its children. Along the main axis sizes
    /// add up; across it the largest child decides.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when the axis runs across the arrangement: width for a column, height for a row.
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        foreach (var child in children)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Example: total padding 10, minimums 20 and 30, spacing 5 give 10 + 25 + 35 = 70,
                // and taking off the one gap too many below leaves 65.
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, so the last one is removed; with no children there
        // is none to remove.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children for one axis. It uses the totals stored by CalcAlongAxis for that axis,
    /// so the matching input pass must have run first.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Get(RectTransform.Rect.Size, axis);
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                // A flexible child may fill the inner space, another stops at its preferred size.
                // With inner 180 and preferred 100 the slot is 180 or 100 respectively.
                float required = Math.Clamp(inner, min, flexible > 0 ? size : MathF.Max(min, preferred));
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - RectTransform.Get(child.SizeDelta, axis)) * alignment);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        // Space beyond the preferred total. It is either used to shift the whole block by the
        // alignment or shared out by flexible weight, not both.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // Padding is taken off the total because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far children grow from minimum to preferred. With minimum total 50, preferred 110
        // and size 80 it is 0.5; below the minimum it is 0 and the children overflow, above the
        // preferred total it is 1.
        float minMaxLerp = 0;
        // Equal totals would divide by zero, so the factor then stays 0 and the children start
        // from their minimum.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int k = 0; k < children.Count; k++)
        {
            // Reversing changes only which child takes the next slot; slots are still filled from
            // left or top.
            var child = children[_reverseArrangement ? children.Count - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            // Example: a surplus of 60 over weights 1 and 2 gives a multiplier of 20, so the
            // children gain 20 and 40 on top of their preferred sizes.
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignment);
            // Advances by the slot, not by the child's own size, so an uncontrolled child smaller
            // than its slot leaves the rest of it empty.
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// Shared by measuring and placing, so both see the same three numbers for a child as long as
    /// its settings do not change between them.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // An uncontrolled child reports its current size as both minimum and preferred, so it
            // is neither shrunk nor grown.
            min = RectTransform.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion gives each child a weight of at least 1. For an uncontrolled child that
        // widens the slot only, and alignment then decides its place within it.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Has to come first: it collects the children that CalcAlongAxis sums up.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// The child list from the horizontal pass is reused here, so it is not collected again.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Collects the children before the widths are compared; for a column, width is the cross
        // axis and the widest child counts.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Children in cells of one size, row by row or column by column.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    [SerializeField] private Corner _startCorner;
    [SerializeField] private Axis _startAxis;
    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private Constraint _constraint;
    [SerializeField] private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set { _startCorner = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public Constraint ConstraintMode { get => _constraint; set { _constraint = value; UIRuntime.MarkLayoutDirty(Transform); } }
    /// <summary>
    /// Kept at 1 or more because the column and row calculations divide by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); UIRuntime.MarkLayoutDirty(Transform); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        // A fixed row count turns into columns by rounding up: 7 children in 3 rows need 3
        // columns. In flexible mode the minimum is one column and the preferred count makes a
        // rough square, so 10 children prefer 4 columns.
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // There is one gap less than there are columns: 3 cells of 100 with spacing 10 take 330 -
        // 10 = 320. The flexible size of -1 means the grid does not ask for extra space.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            // Already the final width, since this pass runs after widths were set; the row count
            // depends on it.
            float width = RectTransform.Rect.Width;
            // Spacing is added because the last cell needs no gap after it, and 0.001 keeps an
            // exact fit from being rounded down. Width 320 without padding gives 330.001 / 110, so
            // 3 cells per row.
            int perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)perRow);
        }
        float space = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // Sizes first; positions need both axes and are set in the vertical pass.
        foreach (var child in RectChildren)
        {
            // Both anchors meet in the parent's upper left corner, so the cell does not stretch
            // with the parent.
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.SizeDelta = _cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        var children = RectChildren;
        int n = children.Count;
        // Besides having nothing to place, zero children would make the clamps below run with a
        // maximum under their minimum, which throws.
        if (n == 0) return;
        var size = RectTransform.Rect.Size;
        int cellsX = 1, cellsY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellsX = _constraintCount;
            // Whole-number division rounded up: 7 children in 3 columns give 2 full rows and 1
            // more for the rest.
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // When cell plus spacing is not positive, any number of cells fits and the division is
            // avoided; the count is cut to the number of children further down.
            cellsX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellsY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        // Splits the corner into right (1) or left (0) and lower (1) or upper (0): LowerLeft is 2,
        // giving 0 and 1.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            // Children before a new line starts. The actual counts are limited to what the
            // children fill, so two children in a row with space for four are aligned as a block
            // of two.
            perMainAxis = cellsX;
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        // Size of the block really occupied, without padding, as GetStartOffset expects.
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == Axis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirrors within the occupied columns, so with 3 of them column 2 becomes 0 and the
            // first child starts at the right.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            // Grows downwards, since vertical positions are measured from the top edge.
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to what its content needs (a list that grows and shrinks with its rows).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    /// <summary>
    /// The default, Unconstrained, leaves that axis of the rectangle alone.
    /// </summary>
    [SerializeField] private FitMode _horizontalFit, _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; UIRuntime.MarkLayoutDirty(Transform); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; UIRuntime.MarkLayoutDirty(Transform); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    /// <summary>
    /// Reads sizes gathered in the input pass of the same axis, so the object needs a group or
    /// another layout element to report them; with none the size becomes 0.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on RectTransform.Axis numbering horizontal as 0 and vertical as 1, like
        // the axis numbers used here.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private protected override void EngineEnable() => UIRuntime.MarkLayoutDirty(Transform);
}
