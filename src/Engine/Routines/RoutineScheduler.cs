using System.Collections;

namespace Engine;

/// <summary>Runs routines at their points of the frame.</summary>
internal static class RoutineScheduler
{
    // Replaced, not cleared, on a reset: a run under way walks on through the routines it started with.
    private static List<Routine> Active = new();

    public static int Count => Active.Count;

    // Whether a routine may wait for the fixed step or the end of the frame: set when one starts such a
    // wait, cleared by the run that resumes them. Most frames have none, and those runs walk nothing.
    private static bool _fixedWaits, _endWaits;

    // Set when a routine ends, so that a run sweeps the list only when there is something to sweep.
    internal static bool SweepOwed;

    public static Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner);
        r.Push(body);
        (owner.Routines ??= new List<Routine>()).Add(r);
        Active.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Steps the routine until it waits on something not yet satisfied, or ends.</summary>
    private static void Advance(Routine r)
    {
        int guard = 0;
        while (!r.IsDone)
        {
            if (++guard > 10000)
            {
                Log.Error("A routine yielded finished waits 10000 times in one frame; it waits a frame.");
                r.Kind = Routine.WaitKind.Frame;
                r.ResumeFrame = Time.FrameCount + 1;
                return;
            }
            if (r.Owner != null && (r.Owner.Destroyed || r.Owner.GameObject == null || !r.Owner.GameObject.ActiveInHierarchy))
            {
                r.MarkDone();
                return;
            }
            var top = r.Top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                r.MarkDone();
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                if (!r.Pop()) { r.MarkDone(); return; }
                continue;
            }
            if (SetWait(r, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits on; false when the wait is already over.</summary>
    private static bool SetWait(Routine r, object y)
    {
        switch (y)
        {
            case null:
                r.Kind = Routine.WaitKind.Frame;
                r.ResumeFrame = Time.FrameCount + 1;
                return true;
            case WaitForSeconds w:
                r.Kind = Routine.WaitKind.Scaled;
                r.Until = Time.TimeAsDouble + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                r.Kind = Routine.WaitKind.Realtime;
                r.Until = Time.RealtimeSinceStartupAsDouble + w.Seconds;
                return true;
            case WaitForFixedUpdate:
                r.Kind = Routine.WaitKind.Fixed;
                _fixedWaits = true;
                return true;
            case WaitForEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                _endWaits = true;
                return true;
            case IEnumerator nested:
                r.Push(nested);
                return false;
            case IWait cond:
                if (!SafeKeepWaiting(r, cond)) return false;
                r.Kind = Routine.WaitKind.Condition;
                r.Condition = cond;
                return true;
            case Task t:
                if (t.IsCompleted) return false;
                r.Kind = Routine.WaitKind.Task;
                r.Task = t;
                return true;
            default:
                r.Kind = Routine.WaitKind.Frame;
                r.ResumeFrame = Time.FrameCount + 1;
                return true;
        }
    }

    private static bool SafeKeepWaiting(Routine r, IWait w)
    {
        try { return w.KeepWaiting; }
        catch (Exception ex)
        {
            Log.Exception(ex);
            r.MarkDone();
            return true;
        }
    }

    private static bool Ready(Routine r) => r.Kind switch
    {
        Routine.WaitKind.Frame => Time.FrameCount >= r.ResumeFrame,
        Routine.WaitKind.Scaled => Time.TimeAsDouble >= r.Until - 1e-9,
        Routine.WaitKind.Realtime => Time.RealtimeSinceStartupAsDouble >= r.Until - 1e-9,
        Routine.WaitKind.Condition => !SafeKeepWaiting(r, r.Condition),
        Routine.WaitKind.Task => r.Task.IsCompleted,
        _ => false,
    };

    private enum Point { Frame, Fixed, EndOfFrame }

    /// <summary>The per-frame resume point, after Update.</summary>
    public static void RunFrame() => Run(Point.Frame);

    public static void RunFixed() => Run(Point.Fixed);

    public static void RunEndOfFrame() => Run(Point.EndOfFrame);

    private static bool RunsAt(Routine.WaitKind k, Point point) => point switch
    {
        Point.Fixed => k == Routine.WaitKind.Fixed,
        Point.EndOfFrame => k == Routine.WaitKind.EndOfFrame,
        _ => k != Routine.WaitKind.Fixed && k != Routine.WaitKind.EndOfFrame,
    };

    private static void Run(Point point)
    {
        // The routines there at the start, in order: those a step starts are added after them and wait
        // for the next run, and nothing leaves the list but by the sweep below.
        var active = Active;
        int n = active.Count;
        if (n == 0) return;
        if (point == Point.Fixed ? !_fixedWaits : point == Point.EndOfFrame && !_endWaits)
        {
            Sweep();
            return;
        }
        if (point == Point.Fixed) _fixedWaits = false;
        else if (point == Point.EndOfFrame) _endWaits = false;
        bool check = point == Point.Frame;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.IsDone || !RunsAt(r.Kind, point)) continue;
            if (check && !Ready(r)) continue;
            if (r.IsDone) continue;
            r.Condition = null;
            r.Task = null;
            Advance(r);
        }
        Sweep();
    }

    private static void Sweep()
    {
        if (!SweepOwed) return;
        SweepOwed = false;
        Active.RemoveAll(static r => r.IsDone);
    }

    public static void Reset() => Active = new List<Routine>();
}
