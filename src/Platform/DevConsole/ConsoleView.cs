/*
 * Models a console screen as a tree of nodes holding data and callbacks, with no drawing.
 * ConsoleView's Add methods create nodes and hang them under a parent or among the roots. Toggle,
 * Edit and Press act only if the node has the matching kind and its view is usable; they then
 * update the node and run its callback. A view becomes usable once DebugConsole.Push has given it
 * its console and while that console is open, so it can be filled beforehand.
 */
namespace Platform.DevConsole;

public enum ConsoleNodeKind { Category, Checkbox, TextInput, Button, Text }

/// <summary>A node of a console view; its actions do nothing unless the console is open and allowed.</summary>
public sealed class ConsoleNode
{
    private readonly List<ConsoleNode> _children = new();

    /// <summary>
    /// The parent is only recorded here; ConsoleView.Add also puts the node into the parent's child
    /// list.
    /// </summary>
    internal ConsoleNode(ConsoleView view, ConsoleNodeKind kind, string label, ConsoleNode parent)
    {
        View = view;
        Kind = kind;
        Label = label ?? string.Empty;
        Parent = parent;
    }

    public ConsoleView View { get; }
    public ConsoleNodeKind Kind { get; }
    public string Label { get; set; }
    public ConsoleNode Parent { get; }
    public IReadOnlyList<ConsoleNode> Children => _children;
    public bool Expanded { get; set; } = true;
    public bool State { get; private set; }
    public string Text { get; private set; }
    public bool Numeric { get; private set; }
    public string Id { get; private set; }
    /// <summary>Something the node carries, such as the scene object a search result stands for.</summary>
    public object Tag { get; set; }

    internal Action<bool> OnToggle;
    internal Action<string> OnEdit;
    internal Action OnPress;

    /// <summary>
    /// Overwrites all four values, so an argument left out resets its property to the default. No
    /// callback runs, which lets a node receive its starting state silently.
    /// </summary>
    internal ConsoleNode With(bool state = false, string text = null, bool numeric = false, string id = null)
    {
        State = state;
        Text = text;
        Numeric = numeric;
        Id = id;
        return this;
    }

    internal void AddChild(ConsoleNode n) => _children.Add(n);

    public bool Toggle()
    {
        if (Kind != ConsoleNodeKind.Checkbox || !View.Usable) return false;
        // The state flips before the callback, so a callback that reads the node sees the new
        // value.
        State = !State;
        OnToggle?.Invoke(State);
        return true;
    }

    public bool Edit(string text)
    {
        if (Kind != ConsoleNodeKind.TextInput || !View.Usable) return false;
        // The text is stored as given even on a numeric input; Numeric is only a flag, so the
        // callback has to parse and check.
        Text = text;
        OnEdit?.Invoke(text);
        return true;
    }

    public bool Press()
    {
        // True means the press was accepted, even if the button has no callback.
        if (Kind != ConsoleNodeKind.Button || !View.Usable) return false;
        OnPress?.Invoke();
        return true;
    }
}

/// <summary>A view pushed on the console, built from nodes.</summary>
public class ConsoleView
{
    private readonly List<ConsoleNode> _roots = new();

    public ConsoleView(string title = null) => Title = title ?? GetType().Name;

    public string Title { get; set; }
    public DebugConsole Console { get; internal set; }
    public IReadOnlyList<ConsoleNode> Nodes => _roots;

    /// <summary>
    /// Reading IsOpen asks the gate again, and a refusal closes the console and empties its view
    /// stack, so this check can itself change state.
    /// </summary>
    internal bool Usable => Console != null && Console.IsOpen;

    public void Clear() => _roots.Clear();

    public ConsoleNode AddCategory(string label, ConsoleNode parent = null) => Add(ConsoleNodeKind.Category, label, parent);

    public ConsoleNode AddCheckbox(string label, bool state, Action<bool> changed, ConsoleNode parent = null)
    {
        var n = Add(ConsoleNodeKind.Checkbox, label, parent).With(state: state);
        n.OnToggle = changed;
        return n;
    }

    public ConsoleNode AddTextInput(string label, string text, bool numeric, Action<string> edited, string id = "", ConsoleNode parent = null)
    {
        var n = Add(ConsoleNodeKind.TextInput, label, parent).With(text: text, numeric: numeric, id: id);
        n.OnEdit = edited;
        return n;
    }

    public ConsoleNode AddButton(string label, Action pressed, ConsoleNode parent = null)
    {
        var n = Add(ConsoleNodeKind.Button, label, parent);
        n.OnPress = pressed;
        return n;
    }

    /// <summary>
    /// The text goes into both Label and Text; changing Label later leaves Text as it was.
    /// </summary>
    public ConsoleNode AddText(string text, ConsoleNode parent = null) => Add(ConsoleNodeKind.Text, text, parent).With(text: text);

    /// <summary>Collapses every node below <paramref name="node"/>.</summary>
    public static void CollapseAllChildren(ConsoleNode node)
    {
        // The given node keeps its own Expanded value; only its descendants are collapsed, at any
        // depth.
        foreach (var c in node.Children)
        {
            c.Expanded = false;
            CollapseAllChildren(c);
        }
    }

    private ConsoleNode Add(ConsoleNodeKind kind, string label, ConsoleNode parent)
    {
        // A node asks its own View whether it may act, so a tree mixed from two views would answer
        // to the wrong one.
        if (parent != null && parent.View != this) throw new ArgumentException("The parent belongs to another view.", nameof(parent));
        var n = new ConsoleNode(this, kind, label, parent);
        if (parent == null) _roots.Add(n); else parent.AddChild(n);
        return n;
    }
}
