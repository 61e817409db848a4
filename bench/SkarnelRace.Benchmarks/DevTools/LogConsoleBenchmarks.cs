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

    [Benchmark]
    public void Refresh() => _console.UpdateViewport();

    [Benchmark]
    public void FilterAndRefresh()
    {
        _console.FilterString = "line 99";
        _console.filterInput.SetTextWithoutNotify("line 99");
        _console.FilterText();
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
