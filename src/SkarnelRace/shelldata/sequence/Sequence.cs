using Trevik.Services.UI.UltimateConsole;
using System.Collections;
using Engine;
using Trevik.Tools.Class;

namespace Trevik.Services.DevTools;

/// <summary>
/// A chain of steps (actions, nested routines, condition waits, waits in game time, real time or
/// frames) played frame by frame on the main thread, once, a number of times or until stopped.
/// Each step is a factory called anew on every pass; the runner waits for what it returns
/// (nothing costs one frame).
/// </summary>
public class Sequence
{
    public const string IS_RUNNING = "Sequence is already Running";
    public const string IS_NOT_RUNNING = "Sequence is not Running";

    private readonly List<Func<IEnumerator>> steps = new();
    private bool _stop;
    private bool _stopNow;
    private bool _isRunning;
    private Runner _current;
    private Routine _currentRoutine;

    /// <summary>A sequence; with a factory, that factory is its only step and the run starts at once.</summary>
    public Sequence(Func<IEnumerator> factory = null, float initialDelay = 0, float repeateRate = -1, int numberOfRepeat = 1)
    {
        if (factory == null) return;
        steps.Add(factory);
        MainThreadExecutor.StartSequence(this, numberOfRepeat, initialDelay, repeateRate);
    }

    /// <summary>A run is under way. A run the engine stopped (its host destroyed) is not.</summary>
    public bool IsRunning
    {
        get => _isRunning && (_currentRoutine == null || !_currentRoutine.IsDone);
        private set => _isRunning = value;
    }

    public static Sequence Create() => new();

    // ---- builders ----

    /// <summary>Calls the action, then waits one frame.</summary>
    public Sequence AddAction(Action action)
    {
        steps.Add(() =>
        {
            action?.Invoke();
            return null;
        });
        return this;
    }

    /// <summary>Runs the routine to its end. The same object serves every pass, so a finished one passes at once.</summary>
    public Sequence AddAction(IEnumerator routine)
    {
        steps.Add(() => routine);
        return this;
    }

    /// <summary>Waits until the condition holds, checked once per frame; a null condition does not wait.</summary>
    public Sequence WaitUntil(Func<bool> condition)
    {
        steps.Add(() => condition == null ? Nothing() : Yield(new Engine.WaitUntil(condition)));
        return this;
    }

    /// <summary>Waits in scaled game time.</summary>
    public Sequence AddDelay(float seconds)
    {
        steps.Add(() => Yield(new WaitForSeconds(seconds)));
        return this;
    }

    /// <summary>Waits in unscaled real time.</summary>
    public Sequence AddRealTimeDelay(float seconds)
    {
        steps.Add(() => Yield(new WaitForSecondsRealtime(seconds)));
        return this;
    }

    public Sequence AddFrameDelay(int frameCount)
    {
        steps.Add(() => Frames(frameCount));
        return this;
    }

    /// <summary>Appends the other sequence's steps as they are now.</summary>
    public Sequence AddSequence(Sequence sequence)
    {
        if (sequence != null) steps.AddRange(sequence.steps);
        return this;
    }

    public void Clear() => steps.Clear();

    // ---- running ----

    public void Run(float delay = 0) => RunRepeat(1, delay, 0);

    public void RunRepeat(int numberOfRepeat, float initialDelay = 0, float repeateRate = 0)
    {
        if (IsRunning)
        {
            ShellLog.LogWarning(IS_RUNNING);
            return;
        }
        _stop = false;
        _stopNow = false;
        MainThreadExecutor.StartSequence(this, numberOfRepeat, initialDelay, repeateRate);
    }

    /// <summary>Ends the run after the current pass.</summary>
    public void Stop()
    {
        if (!IsRunning) ShellLog.LogWarning(IS_NOT_RUNNING);
        _stop = true;
    }

    /// <summary>Ends the run before its next step.</summary>
    public void StopNow()
    {
        if (!IsRunning) ShellLog.LogWarning(ShellLog.LogSource.Sequence, IS_NOT_RUNNING);
        _stopNow = true;
    }

    /// <summary>Starts the run routine on the given host.</summary>
    public void RunOn(Behaviour executor, float initialDelay = 0, float repeateRate = -1, int numberOfRepeat = 1)
    {
        ArgumentNullException.ThrowIfNull(executor);
        var run = new Runner(this, Passes(initialDelay, repeateRate, numberOfRepeat));
        _current = run;
        _currentRoutine = null;
        IsRunning = true;
        var routine = executor.StartRoutine(run);
        if (_current == run) _currentRoutine = routine;
    }

    public static void Run(Action action, float delay = 0) => RunRepeat(action, 1, delay, 0);

    public static void RunRepeat(Action action, int numberOfRepeat, float initialDelay = 0, float repeateRate = 0)
        => StartNew(new Sequence().AddAction(action), numberOfRepeat, initialDelay, repeateRate);

    public static void Run(IEnumerator routine, float delay = 0) => RunRepeat(routine, 1, delay, 0);

    public static void RunRepeat(IEnumerator routine, int numberOfRepeat, float initialDelay = 0, float repeateRate = 0)
        => StartNew(new Sequence().AddAction(routine), numberOfRepeat, initialDelay, repeateRate);

    public static void RunRepeat(Func<IEnumerator> factory, int numberOfRepeat, float initialDelay = 0, float repeateRate = 0)
    {
        var sequence = new Sequence();
        if (factory != null) sequence.steps.Add(factory);
        StartNew(sequence, numberOfRepeat, initialDelay, repeateRate);
    }

    private static void StartNew(Sequence sequence, int numberOfRepeat, float initialDelay, float repeateRate)
        => MainThreadExecutor.StartSequence(sequence, numberOfRepeat, initialDelay, repeateRate);

    private IEnumerator Passes(float initialDelay, float repeateRate, int numberOfRepeat)
    {
        if (initialDelay > 0) yield return new WaitForSeconds(initialDelay);
        int remaining = numberOfRepeat;
        while (true)
        {
            int passStart = Time.FrameCount;
            // By index, so a step that adds or removes steps does not break the walk.
            for (int i = 0; i < steps.Count; i++)
            {
                if (_stopNow) break;
                yield return steps[i]();
            }
            if (_stop || _stopNow) yield break;
            if (numberOfRepeat != -1 && --remaining <= 0) yield break;
            if (repeateRate > 0) yield return new WaitForSeconds(repeateRate);
            // An endless run whose pass took no frame would never hand the frame back.
            else if (numberOfRepeat == -1 && Time.FrameCount == passStart) yield return null;
        }
    }

    private void Ended(Runner run)
    {
        if (_current != run) return;
        _current = null;
        _currentRoutine = null;
        IsRunning = false;
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }

    private static IEnumerator Yield(object wait)
    {
        yield return wait;
    }

    private static IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++) yield return null;
    }

    /// <summary>
    /// Drives the passes and the routines they nest, so that a step that throws ends the run
    /// here: the error is logged and the sequence is left idle, ready to run again.
    /// </summary>
    private sealed class Runner : IEnumerator
    {
        private readonly Sequence _owner;
        private readonly Stack<IEnumerator> _stack = new();

        public Runner(Sequence owner, IEnumerator passes)
        {
            _owner = owner;
            _stack.Push(passes);
        }

        public object Current { get; private set; }

        public bool MoveNext()
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception ex)
                {
                    _stack.Clear();
                    _owner.Ended(this);
                    Log.Exception(ex);
                    return false;
                }
                if (!more)
                {
                    _stack.Pop();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }
                Current = top.Current;
                return true;
            }
            _owner.Ended(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
