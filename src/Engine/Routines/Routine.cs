using System.Collections;

namespace Engine;

/// <summary>A running routine: a stack of enumerators (nested routines) and what it waits on.</summary>
public sealed class Routine : IWait
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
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
        Stack.Clear();
        Owner?.Routines?.Remove(this);
    }

    internal static Routine Finished(Behaviour owner)
    {
        var r = new Routine(owner);
        r.IsDone = true;
        return r;
    }

    internal void MarkDone() => Stop();
}
