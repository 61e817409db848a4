using System.Collections;

namespace Engine;

/// <summary>A running routine: a stack of enumerators (nested routines) and what it waits on.</summary>
public sealed class Routine : IWait
{
    internal readonly Behaviour Owner;
    // The running enumerator, and below it those of the routines it waits on: most routines nest
    // none, so the stack is made only for the first nested one.
    internal IEnumerator Top;
    private Stack<IEnumerator> _below;
    internal WaitKind Kind;
    internal double Until;
    internal int ResumeFrame;
    internal IWait Condition;
    internal Task Task;

    internal enum WaitKind { Frame, Scaled, Realtime, Condition, Task, Fixed, EndOfFrame }

    internal Routine(Behaviour owner) => Owner = owner;

    public bool IsDone { get; private set; }

    bool IWait.KeepWaiting => !IsDone;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        RoutineScheduler.SweepOwed = true;
        Top = null;
        _below?.Clear();
        Owner?.Routines?.Remove(this);
    }

    internal static Routine Finished(Behaviour owner)
    {
        var r = new Routine(owner);
        r.IsDone = true;
        return r;
    }

    internal void MarkDone() => Stop();

    internal void Push(IEnumerator e)
    {
        if (Top != null) (_below ??= new Stack<IEnumerator>()).Push(Top);
        Top = e;
    }

    /// <summary>Drops the top enumerator; false when none is left.</summary>
    internal bool Pop()
    {
        Top = _below != null && _below.Count > 0 ? _below.Pop() : null;
        return Top != null;
    }
}
