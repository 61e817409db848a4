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
}
