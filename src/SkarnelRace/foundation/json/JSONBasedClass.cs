using System.Text;

namespace Trevik.Libs.JSON;

/// <summary>
/// A model object that is itself a node: it reads as an object whose content is
/// <see cref="ToJSON"/>, so it can sit in a container and is written as its current state.
/// </summary>
public abstract class JSONBasedClass : JSONNode
{
    public abstract void Init(JSONObject json);

    public virtual void Init(JSONObject json, string id) => Init(json);

    public abstract JSONObject ToJSON();

    public virtual string GetPageIndex(string pageIndexKey) => throw new NotImplementedException();

    public virtual bool IsSame(JSONBasedClass other) => false;

    public virtual bool Update(JSONBasedClass other) => true;

    // A model built without Init may have no object yet: it writes as an empty one.
    private JSONObject Content => ToJSON() ?? new JSONObject();

    public override string ToString() => Content.Value;

    public override string Value => Content.Value;

    public override string Stringified => Content.Value;

    public override JSONNode this[int aIndex] { get => null; set { } }

    public override JSONNode this[string aKey] { get => null; set { } }

    public override void Add(string aKey, JSONNode aItem) { }

    public override void Add(JSONNode aItem) { }

    public override JSONNode Accumulate(string aKey, JSONNode aItem) => null;

    public override JSONNode Remove(string aKey) => null;

    public override JSONNode Remove(int aIndex) => null;

    public override JSONNode Remove(JSONNode aNode) => null;

    public override int Count => 0;

    public override bool IsNull => false;

    public override bool IsArray => false;

    public override bool IsObject => true;

    public override IEnumerable<JSONNode> Children => Array.Empty<JSONNode>();

    public override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSON_TEXTMODE aMode) =>
        Content.WriteToStringBuilder(aSB, aIndent, aIndentInc, aMode);

    public override double AsDouble => 0;

    public override int AsInt => 0;

    public override long AsLong => 0;

    public override float AsFloat => 0;

    public override string AsString => null;

    public override bool AsBool => false;

    public override JSONArray AsArray => null;

    public override JSONObject AsObject => ToJSON();
}
