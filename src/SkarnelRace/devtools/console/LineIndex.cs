using System.Runtime.InteropServices;

namespace Trevik.InGame.Editor;

/// <summary>
/// What the console's filters work from, kept once per line as it arrives: its level group and its
/// lower-cased text, plus the lines that match the text filter in force (ascending). A filter change then
/// merges or walks these instead of looking at every entry again, and a typed filter that contains one
/// already searched (the usual next keystroke, or a backspace to an earlier one) only searches that one's hits.
/// </summary>
internal sealed class LineIndex
{
    private sealed class Hits
    {
        public required string Filter;
        public required List<int> Lines;
        // Lines [0, Judged) have been searched for Filter.
        public int Judged;
    }

    // Enough for a word typed and backspaced away; the long ones hold few hits, the short ones are reused most.
    private const int RecentLimit = 16;

    private byte[] _groups = new byte[1024];
    // Every line's lower-cased text end to end, each followed by a '\0', so one vectorised search runs
    // over many lines; line i is [_start[i], _start[i + 1] - 1).
    private char[] _text = new char[16384];
    private int[] _start = new int[1025];
    private int _count;
    private Hits _active;
    // False once lines were judged by a filter other than the active one's own (the filter text was set
    // without a rescan): such a list is right for the shown list but must not be reused for its filter.
    private bool _activeReusable;
    private readonly List<Hits> _recent = new();

    public int Count => _count;
    public bool TextActive => _active != null;

    public void Add(LogGroup group, string text)
    {
        if (_count == _groups.Length)
        {
            Array.Resize(ref _groups, _count * 2);
            Array.Resize(ref _start, _count * 2 + 1);
        }
        text ??= string.Empty;
        int at = _start[_count];
        if (at + text.Length + 1 > _text.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, at + text.Length + 1));
        text.AsSpan().ToLowerInvariant(_text.AsSpan(at, text.Length));
        _text[at + text.Length] = '\0';
        _groups[_count] = (byte)group;
        _start[++_count] = at + text.Length + 1;
    }

    /// <summary>Judges lines added since the last call by <paramref name="filterText"/> when a text filter is active.</summary>
    public void ExtendHits(string filterText)
    {
        if (_active == null || _active.Judged == _count) return;
        string f = (filterText ?? string.Empty).ToLowerInvariant();
        if (f != _active.Filter) _activeReusable = false;
        Search(f, _active.Judged, _count, _active.Lines);
        _active.Judged = _count;
    }

    /// <summary>Makes <paramref name="text"/> the filter in force over every line; empty turns text filtering off.</summary>
    public void SetFilter(string text)
    {
        if (_active != null && _activeReusable) Remember(_active);
        _active = null;
        if (string.IsNullOrEmpty(text)) return;
        string f = text.ToLowerInvariant();
        _activeReusable = true;

        Hits narrowest = null;
        for (int k = _recent.Count - 1; k >= 0; k--)
        {
            var h = _recent[k];
            if (h.Filter == f)
            {
                _recent.RemoveAt(k);
                CatchUp(h);
                _active = h;
                return;
            }
            if (f.Contains(h.Filter, StringComparison.Ordinal) && (narrowest == null || h.Lines.Count < narrowest.Lines.Count)) narrowest = h;
        }

        var lines = new List<int>();
        if (narrowest != null)
        {
            // A line holding f holds every part of it, so only the narrower filter's hits can match.
            CatchUp(narrowest);
            // Only read while the parts run.
            var candidates = narrowest.Lines;
            SearchChunked(candidates.Count, lines, (lo, hi, into) =>
            {
                for (int k = lo; k < hi; k++)
                    if (Line(candidates[k]).IndexOf(f) >= 0) into.Add(candidates[k]);
            });
        }
        else Search(f, 0, _count, lines);
        _active = new Hits { Filter = f, Lines = lines, Judged = _count };
    }

    /// <summary>Forgets every line; a text filter in force stays in force.</summary>
    public void Clear()
    {
        _count = 0;
        _recent.Clear();
        if (_active != null)
        {
            _active.Lines.Clear();
            _active.Judged = 0;
        }
    }

    /// <summary>Forgets the filters searched before, so the next filter searches every line.</summary>
    public void ForgetRecent() => _recent.Clear();

    /// <summary>Appends the lines from <paramref name="from"/> on whose group is in <paramref name="groupMask"/> and that pass the text filter.</summary>
    public void AppendShown(int from, int groupMask, List<int> into)
    {
        var groups = _groups;
        if (_active == null)
        {
            for (int i = from; i < _count; i++)
                if (((groupMask >> groups[i]) & 1) != 0) into.Add(i);
            return;
        }
        var lines = CollectionsMarshal.AsSpan(_active.Lines);
        int k = from == 0 ? 0 : lines.BinarySearch(from);
        if (k < 0) k = ~k;
        for (; k < lines.Length; k++)
        {
            int i = lines[k];
            if (((groupMask >> groups[i]) & 1) != 0) into.Add(i);
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> (empty) with the ascending union of the shown groups' lines; each list
    /// is ascending and a line sits in exactly one.
    /// </summary>
    public static void Merge(int groupMask, List<int> info, List<int> warning, List<int> error, List<int> into)
    {
        ReadOnlySpan<int> a = (groupMask & 1) != 0 ? CollectionsMarshal.AsSpan(info) : default;
        ReadOnlySpan<int> b = (groupMask & 2) != 0 ? CollectionsMarshal.AsSpan(warning) : default;
        ReadOnlySpan<int> c = (groupMask & 4) != 0 ? CollectionsMarshal.AsSpan(error) : default;
        int total = a.Length + b.Length + c.Length;
        int start = into.Count;
        CollectionsMarshal.SetCount(into, start + total);
        var dst = CollectionsMarshal.AsSpan(into)[start..];
        int ia = 0, ib = 0, ic = 0;
        for (int o = 0; o < total; o++)
        {
            int va = ia < a.Length ? a[ia] : int.MaxValue;
            int vb = ib < b.Length ? b[ib] : int.MaxValue;
            int vc = ic < c.Length ? c[ic] : int.MaxValue;
            if (va < vb && va < vc) { dst[o] = va; ia++; }
            else if (vb < vc) { dst[o] = vb; ib++; }
            else { dst[o] = vc; ic++; }
        }
    }

    private void CatchUp(Hits h)
    {
        Search(h.Filter, h.Judged, _count, h.Lines);
        h.Judged = _count;
    }

    private void Remember(Hits h)
    {
        _recent.Remove(h);
        _recent.Add(h);
        if (_recent.Count > RecentLimit) _recent.RemoveAt(0);
    }

    private ReadOnlySpan<char> Line(int i) => _text.AsSpan(_start[i], _start[i + 1] - _start[i] - 1);

    private void Search(string f, int from, int to, List<int> into) =>
        SearchChunked(to - from, into, (lo, hi, part) => SearchRange(f, from + lo, from + hi, part));

    private void SearchRange(string f, int from, int to, List<int> into)
    {
        if (f.Contains('\0'))
        {
            // Such a filter could run across two lines in the joined text; judge line by line.
            for (int i = from; i < to; i++) if (Line(i).IndexOf(f) >= 0) into.Add(i);
            return;
        }
        var text = _text;
        var start = _start;
        int pos = start[from], end = start[to], line = from;
        while (pos < end)
        {
            int k = text.AsSpan(pos, end - pos).IndexOf(f);
            if (k < 0) break;
            int at = pos + k;
            while (start[line + 1] <= at) line++;
            into.Add(line);
            pos = start[++line];
        }
    }

    // A big search is split over the thread pool so the frame waits a fraction of it; the parts are
    // joined in order, so the result is the one a single pass gives.
    private const int ChunkSize = 8192;

    private static void SearchChunked(int n, List<int> into, Action<int, int, List<int>> search)
    {
        if (n < ChunkSize * 2)
        {
            search(0, n, into);
            return;
        }
        int chunks = (n + ChunkSize - 1) / ChunkSize;
        var parts = new List<int>[chunks];
        Parallel.For(0, chunks, c =>
        {
            var part = new List<int>();
            search(c * ChunkSize, Math.Min(n, (c + 1) * ChunkSize), part);
            parts[c] = part;
        });
        int total = into.Count;
        foreach (var p in parts) total += p.Count;
        into.EnsureCapacity(total);
        foreach (var p in parts) into.AddRange(p);
    }
}
