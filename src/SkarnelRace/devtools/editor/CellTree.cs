/*
 * Indexes the editor's rows so that they can be found again once they are built. CellTree maps a
 * group name to a CellGroup, and the group maps an object, wrapped in ObjectKey, to its instance
 * row, which holds the cell of each exposed member. Static members have no object, so their row
 * sits apart in staticInstance.
 */
namespace Trevik.InGame.Editor;

/// <summary>The editor's rows: groups by name, each with its instance rows and one static row.</summary>
public sealed class CellTree
{
    public readonly Dictionary<string, CellGroup> groups = new();

    public CellGroup GetGroup(string name) => groups.GetValueOrDefault(name);

    public IEnumerable<CellGroupInstance> GetAllInstances() =>
        groups.Values.SelectMany(g => g.groupInstances.Values.Concat(g.staticInstance == null ? [] : new[] { g.staticInstance }));

    /// <summary>
    /// Gives null for an unknown group or an object with no row. A null o asks for the static row,
    /// so no ObjectKey is built from null here.
    /// </summary>
    public CellGroupInstance GetInstance(object o, string groupName)
    {
        var g = GetGroup(groupName);
        if (g == null) return null;
        return o == null ? g.staticInstance : g.groupInstances.GetValueOrDefault(new ObjectKey(o));
    }
}

public sealed class CellGroup
{
    public InGameEditorCell cell;
    public readonly Dictionary<ObjectKey, CellGroupInstance> groupInstances = new();
    public CellGroupInstance staticInstance;
}

public sealed class CellGroupInstance
{
    public InGameEditorCell cell;
    public object instance;
    public Type type;
    public readonly Dictionary<ParentExposedRepresentation, InGameEditorCell> representations = new();
}

/// <summary>An object compared by identity, whatever its own equality says.</summary>
public readonly struct ObjectKey : IEquatable<ObjectKey>
{
    public ObjectKey(object o) => Value = o;
    public object Value { get; }
    public bool Equals(ObjectKey other) => ReferenceEquals(Value, other.Value);
    public override bool Equals(object obj) => obj is ObjectKey k && Equals(k);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Value);
}
