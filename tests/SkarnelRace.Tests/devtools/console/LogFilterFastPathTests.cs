/*
 * Plays scripted sequences of steps on the real console and on Rescan, a plain model that judges
 * lines one at a time, and compares the shown indices after each step. The test splits a sequence
 * at its spaces, applies each step to both sides and stops at the first difference. A new kind of
 * step therefore needs a case in the switch and, if it can change what is shown, a matching change
 * in the model.
 */
using Engine;
using TestSupport;
using Trevik.InGame.Editor;

namespace SkarnelRace.Tests.devtools.console;

/// <summary>
/// The shown list after any sequence of arrivals, level switches, typed filters and clears is what judging
/// every line afresh gives. Steps: "+n" n lines arrive, "L"/"W"/"E" flip a level, "t:x" types x in the
/// search field, "s:x" sets the filter text without a rescan, "c" clears, "f" forgets earlier searches.
/// </summary>
public class LogFilterFastPathTests
{
    /// <summary>
    /// Chosen to strain the search: mixed case, letters outside ASCII, "alp ha", which matches
    /// "alp" but not "alpha", and an empty word that leaves just a space and the number.
    /// </summary>
    private static readonly string[] Words = { "Alpha", "beta", "ALPHABET", "gamma beta", "Ünïcode", "alp ha", "BetaGamma", "" };
    /// <summary>
    /// Seven entries against eight words share no common factor, so each word meets each slot here
    /// within 56 lines.
    /// </summary>
    private static readonly LogType[] Types = { LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception, (LogType)7, LogType.Log };

    /// <summary>
    /// The rows lengthen, shorten and repeat a search, start in mid-word ("ph", then "lphab"), and
    /// mix in arrivals, level flips and clears, since each of these could leave an earlier result
    /// stale.
    /// </summary>
    public static TheoryData<string> Sequences => new()
    {
        "+50 t:a t:al t:alp t:alph +20 t:alpha W +10 t:alph t:al t: +5",
        "+30 t:beta +10 t:bet +10 t:beta E +10 t:be L t:b +3 t:be t:bet",
        "+40 t:ph t:alpha t:lphab t:ALPHA t:Alphabet t:ph +7 t:lph",
        "+40 t:gam c +10 t:gamma c t: +10 W W E +4",
        "+60 W E L +10 W L E +5 L W E",
        "+20 t:alpha s:beta +10 t:alp t:alpha +5 t:alp",
        "+25 t:ünï t:Ü t:ÜNÏCODE f t:ünïc +6 t:ü",
        "t:a +10 t:ab t:a +10 c +10 t:",
        "+30 t:be t:bet f t:beta +10 t:be W t:b E t: L",
        // Enough lines that searches are split in parts.
        "+40000 t:a t:alp W t:alpha +10 t:al f t:be t: E",
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Every_step_shows_what_a_full_rescan_shows(string sequence)
    {
        using var host = new HeadlessHost();
        var sys = LogSystemTests.Console(host);
        sys.Transfer();
        sys.ClearLogs();
        var model = new Rescan();
        // Not reset by a clear, so after "c" the number in a line's text no longer equals its
        // index.
        int k = 0;
        foreach (var step in sequence.Split(' '))
        {
            switch (step[0])
            {
                case '+':
                    for (int n = int.Parse(step[1..]); n > 0; n--, k++)
                    {
                        string text = Words[k % Words.Length] + " " + k;
                        var type = Types[k % Types.Length];
                        sys.HandleLog(text, "", type);
                        model.Arrive(text, type);
                    }
                    sys.Transfer();
                    break;
                case 'L' or 'W' or 'E':
                    string name = step == "L" ? "Log" : step == "W" ? "Warning" : "Error";
                    sys.SwitchFilter(name);
                    model.Flip(name);
                    break;
                case 't':
                    // For a bare "t:" the rest is the empty string, which turns the text filter
                    // off.
                    sys.filterInput.Text = step[2..];
                    sys.FilterText();
                    model.Type(step[2..]);
                    break;
                case 's':
                    // Changes the text for later arrivals only. After "+20 t:alpha s:beta +10" the
                    // first 20 lines keep their "alpha" hits and the last 10 are judged by "beta".
                    sys.FilterString = step[2..];
                    model.Filter = step[2..];
                    break;
                case 'c':
                    sys.ClearLogs();
                    model.Clear();
                    break;
                case 'f':
                    // The model has no counterpart, because forgetting earlier searches must not
                    // change what is shown.
                    sys.FilterIndex.ForgetRecent();
                    break;
            }
            Assert.True(model.Shown().SequenceEqual(sys.DisplayedIndices), $"after '{step}' in '{sequence}'");
        }
        Assert.Equal(model.Lines.Count, sys.Logs.Count);
        Assert.All(sys.Logs.Select((e, i) => (e, i)), p => Assert.Equal(p.i, p.e._index));
    }

    /// <summary>The console's rules judged line by line: text hits are taken over every line when a filter is typed, and new lines are judged by the filter text in force.</summary>
    private sealed class Rescan
    {
        public readonly List<(string Text, LogType Type)> Lines = new();
        private readonly HashSet<int> _hits = new();
        /// <summary>
        /// Kept apart from Filter, since "s:" changes the text without switching text filtering on
        /// or off.
        /// </summary>
        private bool _textOn;
        private bool _info = true, _warning = true, _error = true;
        public string Filter = string.Empty;

        private bool Matches(int i) => Lines[i].Text.ToLowerInvariant().Contains(Filter.ToLowerInvariant(), StringComparison.Ordinal);

        public void Arrive(string text, LogType type)
        {
            Lines.Add((text, type));
            // Only the new line is judged; earlier hits stay as the last typed filter left them.
            if (_textOn && Matches(Lines.Count - 1)) _hits.Add(Lines.Count - 1);
        }

        public void Flip(string name)
        {
            if (name == "Log") _info = !_info;
            else if (name == "Warning") _warning = !_warning;
            else _error = !_error;
        }

        public void Type(string text)
        {
            // Must be set before the loop below, because Matches reads it.
            Filter = text;
            _textOn = text.Length > 0;
            _hits.Clear();
            for (int i = 0; i < Lines.Count; i++) if (_textOn && Matches(i)) _hits.Add(i);
        }

        public void Clear()
        {
            // Levels, filter text and _textOn survive, so lines arriving after a clear are still
            // filtered.
            Lines.Clear();
            _hits.Clear();
        }

        /// <summary>
        /// A line needs both its level switched on and, while text filtering is on, a hit. Level
        /// flips thus leave the hits alone.
        /// </summary>
        public IEnumerable<int> Shown() => Enumerable.Range(0, Lines.Count).Where(i =>
            LogSystem.GroupOf(Lines[i].Type) switch { LogGroup.Info => _info, LogGroup.Warning => _warning, _ => _error }
            && (!_textOn || _hits.Contains(i)));
    }
}
