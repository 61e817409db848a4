using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;

#pragma warning disable CS0618 // the JSON layer is what the game writes through

namespace SkarnelRace.Benchmarks.Storage;

/// <summary>A game with its preferences in a real file, in a folder of its own.</summary>
public abstract class CacheBenchmarkBase
{
    protected HeadlessHost Host;
    private string _dir;

    protected void StartGame()
    {
        Log.WriteToConsole = false;
        _dir = Directory.CreateTempSubdirectory("skarnel-cache-bench-").FullName;
        Host = new HeadlessHost(new FilePreferenceStore(Path.Combine(_dir, "preferences.json")));
        // Some progress already stored, as in a game played for a while.
        for (int i = 0; i < 100; i++) DataCache.CacheValue("progress" + i, "stage " + i);
        Host.Step();
    }

    protected void EndGame()
    {
        Host.Quit();
        Host.Dispose();
        Directory.Delete(_dir, true);
    }
}

/// <summary>The main thread's share of a frame in which 100 values are cached.</summary>
[MemoryDiagnoser]
public class CacheWriteFrameBenchmarks : CacheBenchmarkBase
{
    private int _round;

    [GlobalSetup]
    public void Setup() => StartGame();

    [GlobalCleanup]
    public void Cleanup() => EndGame();

    [Benchmark(Description = "frame with 100 cache writes (main thread)")]
    public void HundredWritesOnTheMainThread()
    {
        _round++;
        for (int i = 0; i < 100; i++) DataCache.CacheValue("k" + i, _round);
        Host.Step();
    }
}

/// <summary>The frame that follows 100 cache writes made on a worker thread.</summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class CacheWorkerFrameBenchmarks : CacheBenchmarkBase
{
    private int _round;

    [GlobalSetup]
    public void Setup() => StartGame();

    [GlobalCleanup]
    public void Cleanup() => EndGame();

    [IterationSetup]
    public void WriteFromAWorker()
    {
        _round++;
        int round = _round;
        var worker = new Thread(() => { for (int i = 0; i < 100; i++) DataCache.CacheValue("w" + i, round); });
        worker.Start();
        worker.Join();
    }

    [Benchmark(Description = "next frame after 100 worker writes")]
    public void FrameAfterWorkerWrites() => Host.Step();
}

/// <summary>The log-out clean-up of 300 listed entries, and the frame that follows it.</summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 10, invocationCount: 1)]
public class CacheRemoveAllBenchmarks : CacheBenchmarkBase
{
    [GlobalSetup]
    public void Setup() => StartGame();

    [GlobalCleanup]
    public void Cleanup() => EndGame();

    [IterationSetup]
    public void ListThreeHundred()
    {
        for (int i = 0; i < 300; i++) DataCache.CacheValue("listed" + i, i);
        Host.Step();
    }

    [Benchmark(Description = "RemoveAll of 300 keys")]
    public void RemoveAll()
    {
        DataCache.RemoveAll();
        Host.Step();
    }
}

/// <summary>Reading an entry whose value is a 2,000-element array, after it is in memory.</summary>
[MemoryDiagnoser]
public class CacheReadBenchmarks : CacheBenchmarkBase
{
    [GlobalSetup]
    public void Setup()
    {
        StartGame();
        var items = new JSONArray();
        for (int i = 0; i < 2000; i++)
        {
            var item = new JSONObject();
            item.Add("id", i);
            item.Add("name", "item " + i);
            items.Add(item);
        }
        DataCache.CacheValue("big", items);
        Host.Step();
        DataCache.ClearLists();
        DataCache.GetValue("big"); // first read: from storage into memory
    }

    [GlobalCleanup]
    public void Cleanup() => EndGame();

    [Benchmark(Description = "GetValue of a 2,000-element entry")]
    public int ReadValue() => DataCache.GetValue("big").Count;

    [Benchmark(Description = "GetJSONObject of a 2,000-element entry")]
    public int ReadObject() => DataCache.GetJSONObject("big").Count;
}
