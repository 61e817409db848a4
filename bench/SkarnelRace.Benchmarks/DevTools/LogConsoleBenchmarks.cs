using BenchmarkDotNet.Attributes;
using Engine;
using Trevik.InGame.Editor;

namespace SkarnelRace.Benchmarks.DevTools;

/// <summary>The log console holding 100,000 lines: a refresh, a text filter, and capture from 8 threads.</summary>
[MemoryDiagnoser]
public class LogConsoleBenchmarks
{
    private HeadlessHost _host;
    private LogSystem _console;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Log.WriteToConsole = false;
        StaffGate.Override = _ => true;
        var ui = EditorWindowBuilder.Build();
        ui.GameObject.SetActive(true);
        _host.Step(1);
        _console = (LogSystem)ui.console;
        _console.Closed = false;
        for (int i = 0; i < 100_000; i++) _console.HandleLog("line " + i, i % 10 == 0 ? "at X\n" : "", (LogType)(i % 5));
        _console.Transfer();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A refresh with the list up to date (the once-a-second transfer found nothing new).</summary>
    [Benchmark]
    public void Refresh() => _console.UpdateViewport();

    /// <summary>The once-a-second transfer of 100 new lines and the refresh that follows it.</summary>
    [Benchmark]
    public void TransferAndRefresh()
    {
        for (int i = 0; i < 100; i++) _console.HandleLog("new " + i, "", LogType.Log);
        _console.Transfer();
    }

    /// <summary>A level filter switched off and on: each rebuilds the shown list from the per-level lists.</summary>
    [Benchmark]
    public void LevelFilterRescan()
    {
        _console.SwitchFilter("Warning");
        _console.SwitchFilter("Warning");
    }

    /// <summary>A text filter with nothing searched before to narrow from: every line is searched.</summary>
    [Benchmark]
    public void FilterAndRefresh()
    {
        _console.FilterIndex.SetFilter(string.Empty);
        _console.FilterIndex.ForgetRecent();
        _console.filterInput.SetTextWithoutNotify("line 99");
        _console.FilterText();
    }

    /// <summary>The costliest keystroke: a first letter every line holds, searched over every line.</summary>
    [Benchmark]
    public void FilterMatchingEveryLine()
    {
        _console.FilterIndex.SetFilter(string.Empty);
        _console.FilterIndex.ForgetRecent();
        _console.filterInput.SetTextWithoutNotify("l");
        _console.FilterText();
    }

    private static readonly string[] Keystrokes = { "l", "li", "lin", "line", "line ", "line 9", "line 99", "line 9", "line ", "line" };

    /// <summary>"line 99" typed from an empty field and backspaced to "line", per keystroke; the first searches every line.</summary>
    [Benchmark(OperationsPerInvoke = 10)]
    public void TypeAndBackspacePerKey()
    {
        _console.FilterIndex.SetFilter(string.Empty);
        _console.FilterIndex.ForgetRecent();
        foreach (var text in Keystrokes)
        {
            _console.filterInput.SetTextWithoutNotify(text);
            _console.FilterText();
        }
    }

    /// <summary>A level filter switched off and on while a text filter is in force.</summary>
    [Benchmark]
    public void LevelFilterUnderTextFilter()
    {
        if (_console.FilterString != "line 9")
        {
            _console.filterInput.SetTextWithoutNotify("line 9");
            _console.FilterText();
        }
        _console.SwitchFilter("Warning");
        _console.SwitchFilter("Warning");
    }

    [Benchmark]
    public int CaptureFrom8Threads()
    {
        int before = _console.Logs.Count;
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() => { for (int i = 0; i < 1000; i++) _console.HandleLog("t", "", LogType.Log); })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        _console.Transfer();
        int got = _console.Logs.Count - before;
        if (got != 8000) throw new InvalidOperationException($"lost lines: {8000 - got}");
        return got;
    }
}
