using System.Text;

namespace Trevik.Libs.JSON;

/// <summary>
/// Compact writer for containers. It keeps its own stack instead of recursing, so a tree of
/// any depth (a parsed text can nest 100,000 brackets) is written without overflowing the stack.
/// </summary>
internal static class JSONWriter
{
    private struct Frame
    {
        public JSONNode Node;
        public int Index;
        public int End;
        public bool Written;
    }

    [ThreadStatic] private static Frame[] t_Frames;

    public static void Write(JSONNode root, StringBuilder sb)
    {
        var frames = t_Frames ?? new Frame[16];
        t_Frames = null; // a model's ToJSON may write another tree on this thread meanwhile
        int depth = 0;
        Open(root, sb, ref frames, ref depth);
        while (depth > 0)
        {
            ref Frame top = ref frames[depth - 1];
            if (top.Index >= top.End)
            {
                sb.Append(top.Node is JSONObject ? '}' : ']');
                top.Node = null;
                depth--;
                continue;
            }
            JSONNode child;
            if (top.Node is JSONObject obj)
            {
                // An object is walked by slot: a removed member leaves a hole to step over.
                var member = obj.m_Dict.GetSlot(top.Index++);
                if (member.Key == null) continue;
                if (top.Written) sb.Append(',');
                JSONNode.WriteQuoted(sb, member.Key);
                sb.Append(':');
                child = member.Value;
            }
            else
            {
                if (top.Written) sb.Append(',');
                child = ((JSONArray)top.Node).m_List[top.Index++];
            }
            top.Written = true;
            if (child is JSONObject or JSONArray) Open(child, sb, ref frames, ref depth);
            else if (child is null) sb.Append("null");
            else child.WriteToStringBuilder(sb, 0, 0, JSON_TEXTMODE.Compact);
        }
        t_Frames = frames;
    }

    private static void Open(JSONNode node, StringBuilder sb, ref Frame[] frames, ref int depth)
    {
        if (depth == frames.Length) Array.Resize(ref frames, frames.Length * 2);
        int start = 0, end;
        if (node is JSONObject obj) { sb.Append('{'); start = obj.m_Dict.SlotStart; end = obj.m_Dict.SlotEnd; }
        else { sb.Append('['); end = ((JSONArray)node).m_List.Count; }
        frames[depth++] = new Frame { Node = node, Index = start, End = end };
    }
}
