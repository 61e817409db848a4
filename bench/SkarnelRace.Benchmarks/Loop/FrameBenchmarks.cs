/*
 * Times one step of the headless loop over a scene of spinning behaviours and 500 endless
 * routines. Setup builds the scene once per Behaviours value, and its state carries on from one
 * measured frame to the next.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace SkarnelRace.Benchmarks.Loop;

/// <summary>Cost of one frame of the loop with many active behaviours and running routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Spinner : Behaviour
    {
        private float _angle;
        protected override void Update()
        {
            _angle += Time.DeltaTime * 90f;
            Transform.LocalRotation = Rotations.Euler(0, _angle, 0);
        }
        protected override void FixedUpdate() => _angle += 0.001f;
        protected override void LateUpdate() { }
    }

    private sealed class RoutineHost : Behaviour { }

    /// <summary>
    /// Alternates between waiting one frame and waiting 0.05 s, about three frames at 60 Hz, so
    /// only some of the routines' waits end in a given frame. Reusing one wait object avoids an
    /// allocation per turn.
    /// </summary>
    private static IEnumerator Loop()
    {
        var wait = new WaitForSeconds(0.05f);
        while (true)
        {
            yield return null;
            yield return wait;
        }
    }

    [Params(200, 2000)]
    public int Behaviours;

    private HeadlessHost _host;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        for (int i = 0; i < Behaviours; i++) new GameObject("b" + i).AddComponent<Spinner>();
        var routines = new GameObject("routines").AddComponent<RoutineHost>();
        for (int i = 0; i < 500; i++) routines.StartRoutine(Loop());
        _host.Step(3);
    }

    [Benchmark(Description = "one 60 Hz frame (500 routines)")]
    public void Frame() => _host.Step(1, 1f / 60f);
}
