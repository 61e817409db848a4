namespace Engine.Tests.Hosting;

public class CodeWarmerTests
{
    private static readonly List<string> Initialised = new();

    private static int Note(string who)
    {
        lock (Initialised) Initialised.Add(who);
        return 1;
    }

    // One initialiser the runtime may run early (no static constructor), one it may not.
    private sealed class Early { public static readonly int Value = Note(nameof(Early)); }
    private sealed class Strict
    {
        public static readonly int Value;
        static Strict() => Value = Note(nameof(Strict));
    }

    private sealed class User
    {
        public int Sum() => Early.Value + Strict.Value;
        public User() { }
    }

    private abstract class Shape { public abstract int Corners(); }
    private sealed class Open<T> { public T Keep(T value) => value; }

    [Fact]
    public void WarmingCompilesMethodsOnAnotherThreadWithoutRunningStaticInitialisers()
    {
        int compiled = 0;
        var worker = new Thread(() => compiled = CodeWarmer.Warm(new[] { typeof(User), typeof(Early), typeof(Strict), typeof(Shape), typeof(Open<>) }));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));

        // User: Sum and its constructor; Early and Strict: their constructors and type initialisers (compiled,
        // not run); Shape: its constructor, not the abstract method; Open<T>: nothing.
        Assert.Equal(2 + 2 + 2 + 1, compiled);
        lock (Initialised) Assert.Empty(Initialised);
        Assert.Equal(2, new User().Sum());
        lock (Initialised) Assert.Equal(new[] { nameof(Early), nameof(Strict) }, Initialised.Order());
    }

    private sealed class Later
    {
        public int One() => 1;
        public int Two() => 2;
    }

    /// <summary>User's type, then a wait at the gate, then Later's.</summary>
    private static IEnumerable<Type> Gated(ManualResetEventSlim reached, ManualResetEventSlim gate)
    {
        yield return typeof(User);
        reached.Set();
        gate.Wait(TimeSpan.FromSeconds(30));
        yield return typeof(Later);
    }

    [Fact]
    public void StoppingTheWarmerWaitsForItsThreadAndCompilesNothingAfter()
    {
        using var reached = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var warmer = CodeWarmer.Start(Gated(reached, gate));
        Assert.True(reached.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));

        // Held mid-way: a stop that cannot wait says the thread still runs.
        Assert.False(warmer.Stop(TimeSpan.Zero));
        Assert.True(warmer.IsRunning);

        gate.Set();
        Assert.True(warmer.Stop(TimeSpan.FromSeconds(30)));
        Assert.False(warmer.IsRunning);
        // User's two methods, none of Later's.
        Assert.Equal(2, warmer.Compiled);
    }
}
