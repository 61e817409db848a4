/*
 * Checks how promises settle, chain, combine and report lost errors. Settling runs the
 * continuations synchronously, so most tests build a chain, call Resolve or Reject, and assert on
 * the very next line. Only the reporting of rejections that nobody handled waits for
 * `_main.Pump()`, which is why the tests about logging pump before they read `_log`. xUnit builds
 * a new instance for each test case, so the scope, the log and the `_seen` list start fresh and
 * are released by Dispose.
 */
using Engine.Promises;
using TestSupport;

namespace Engine.Tests.Promises;

public sealed class PromiseTests : IDisposable
{
    private readonly MainThreadScope _main = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Continuations append here, so the list records both which handlers ran and in what order.
    /// </summary>
    private readonly List<string> _seen = new();

    public void Dispose()
    {
        // Released in the reverse of the order in which the field initialisers created them.
        _log.Dispose();
        _main.Dispose();
    }

    [Fact]
    public void ContinuationsRunInsideTheSettlingCallInRegistrationOrder()
    {
        var p = new Promise<int>();
        p.Then(v => _seen.Add("a" + v));
        // Resolving p settles the chained promise on the spot, so its handler runs before p moves
        // on to its next one: "chained2" lands between "a1" and "b1".
        p.Then(v => v + 1).Then(v => _seen.Add("chained" + v));
        p.Then(v => _seen.Add("b" + v));
        Assert.Empty(_seen);

        p.Resolve(1);

        Assert.Equal(["a1", "chained2", "b1"], _seen);
        // On a promise that has already settled, the handler runs inside Then itself.
        p.Then(v => _seen.Add("late" + v));
        Assert.Equal("late1", _seen[^1]);
    }

    [Fact]
    public void ContinuationsRunOnTheThreadThatSettles()
    {
        var p = new Promise();
        // Neither id can be -1, so a continuation that was merely queued for a later pump would
        // leave ranOn at -1 and fail the comparison.
        int ranOn = -1;
        p.Then(() => ranOn = Environment.CurrentManagedThreadId);
        int worker = -1;
        var thread = new Thread(() => { worker = Environment.CurrentManagedThreadId; p.Resolve(); });
        thread.Start();
        thread.Join();
        Assert.Equal(worker, ranOn);
    }

    [Fact]
    public void ARejectionSkipsToTheNextCatchAndTheChainGoesOn()
    {
        var error = new InvalidOperationException("boom");
        var p = new Promise<int>();
        // Returning v makes the first link carry a value, while the second returns nothing. The
        // rejection has to pass through both kinds unseen before it reaches Catch.
        p.Then(v => { _seen.Add("then"); return v; })
            .Then(v => _seen.Add("then2"))
            .Catch(e => _seen.Add(ReferenceEquals(e, error) ? "catch" : "wrong error"))
            .Then(() => _seen.Add("after"));

        p.Reject(error);

        Assert.Equal(["catch", "after"], _seen);
    }

    /// <summary>
    /// Each row chains one kind of continuation that throws x. The last row first turns the value
    /// promise into a plain one, so that the plain Then is covered as well.
    /// </summary>
    public static TheoryData<string, Func<Promise<int>, Exception, PromiseBase>> ThrowingContinuations => new()
    {
        { "Then action", (p, x) => p.Then(_ => throw x) },
        { "Then value", (p, x) => p.Then(_ => Fail<int>(x)) },
        { "Then promise", (p, x) => p.Then(_ => Fail<Promise<int>>(x)) },
        { "Then plain promise", (p, x) => p.Then(_ => Fail<Promise>(x)) },
        { "Finally", (p, x) => p.Finally(() => throw x) },
        { "plain Then", (p, x) => p.Then(_ => { }).Then(() => throw x) },
    };

    /// <summary>
    /// A bare throw has no type of its own. Calling this instead gives the lambda a return type,
    /// and that type selects the Then overload under test.
    /// </summary>
    private static TResult Fail<TResult>(Exception x) => throw x;

    [Theory]
    [MemberData(nameof(ThrowingContinuations))]
    public void AThrowingContinuationRejectsTheChainedPromise(string kind, Func<Promise<int>, Exception, PromiseBase> chain)
    {
        var error = new FormatException(kind);
        var p = new Promise<int>();
        var next = chain(p, error);

        // Called outside Assert.Throws: the continuation's exception must end up in next and not
        // escape to whoever settles the promise.
        p.Resolve(3);

        Assert.Equal(PromiseState.Rejected, next.State);
        Assert.Same(error, next.Error);
    }

    [Fact]
    public void AThrowingCatchRejectsWithTheNewError()
    {
        var second = new FormatException("second");
        var next = Promise.Rejected<int>(new Exception("first")).Catch(e => throw second);
        Assert.Same(second, next.Error);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ASecondSettleIsAnErrorAndChangesNothing(bool resolveFirst, bool resolveSecond)
    {
        var first = new Exception("first");
        var p = new Promise<string>();
        if (resolveFirst) p.Resolve("one"); else p.Reject(first);
        int calls = 0;
        // The promise is already settled, so exactly one of the two handlers runs here and calls
        // is 1 before the second attempt. It must still be 1 afterwards.
        p.Done(_ => calls++, _ => calls++);

        Assert.Throws<InvalidOperationException>(() =>
        {
            if (resolveSecond) p.Resolve("two"); else p.Reject(new Exception("second"));
        });

        Assert.Equal(1, calls);
        if (resolveFirst) Assert.Equal("one", p.Value);
        else Assert.Same(first, p.Error);
    }

    [Fact]
    public void PlainPromiseSettlesOnceToo()
    {
        var p = Promise.Resolved();
        Assert.Throws<InvalidOperationException>(() => p.Resolve());
        Assert.Throws<InvalidOperationException>(() => p.Reject(new Exception()));
    }

    [Fact]
    public void ValueIsReadableOnlyOnceResolved()
    {
        Assert.Throws<InvalidOperationException>(() => new Promise<int>().Value);
        Assert.Throws<InvalidOperationException>(() => Promise.Rejected<int>(new Exception()).Value);
        Assert.Equal(5, Promise.Resolved(5).Value);
    }

    [Fact]
    public void APromiseReturnedByAContinuationIsFollowed()
    {
        var inner = new Promise<string>();
        var innerPlain = new Promise();
        var next = Promise.Resolved(2).Then(v => inner);
        var nextPlain = Promise.Resolved().Then(() => innerPlain);
        // The cast selects the overload that follows a promise. With null there is nothing to
        // follow, so the result is rejected with InvalidOperationException instead of staying
        // pending.
        var missing = Promise.Resolved(2).Then(v => (Promise<string>)null);

        // The outer promise has resolved, yet next waits for inner to settle.
        Assert.Equal(PromiseState.Pending, next.State);
        inner.Resolve("done");
        innerPlain.Reject(new TimeoutException());

        Assert.Equal("done", next.Value);
        Assert.IsType<TimeoutException>(nextPlain.Error);
        Assert.IsType<InvalidOperationException>(missing.Error);
    }

    [Fact]
    public void FinallyRunsEitherWayAndPassesTheOutcomeOn()
    {
        var error = new Exception("x");
        var resolved = Promise.Resolved(7).Finally(() => _seen.Add("r"));
        var rejected = Promise.Rejected<int>(error).Finally(() => _seen.Add("j"));
        // Finally passes the rejection on, so its result needs a handler of its own to count as
        // handled.
        rejected.Catch(_ => { });

        Assert.Equal(["r", "j"], _seen);
        Assert.Equal(7, resolved.Value);
        Assert.Same(error, rejected.Error);
    }

    [Fact]
    public void CatchWithAValueRecoversAndLetsAResolutionThrough()
    {
        Assert.Equal(-1, Promise.Rejected<int>(new Exception()).Catch(e => -1).Value);
        Assert.Equal(4, Promise.Resolved(4).Catch(e => -1).Value);
    }

    [Fact]
    public void AllResolvesWithValuesInListOrderAndRejectsWithTheFirstError()
    {
        var a = new Promise<int>();
        var b = new Promise<int>();
        var all = Promise.All([a, b]);
        // Settled in the opposite order to the list: the values must come out as 1, 2 by position,
        // not 2, 1 by time of arrival.
        b.Resolve(2);
        Assert.Equal(PromiseState.Pending, all.State);
        a.Resolve(1);
        Assert.Equal([1, 2], all.Value);

        var first = new Exception("first");
        var c = new Promise<bool>();
        var d = new Promise<bool>();
        var failed = Promise.All([c, d]);
        d.Reject(first);
        // All has already failed with d's error. This later rejection must neither replace it nor
        // throw as a second settle of the combined promise.
        c.Reject(new Exception("second"));
        Assert.Same(first, failed.Error);

        // With an empty list no input will ever settle, so the result has to be resolved from the
        // start.
        Assert.Equal(PromiseState.Resolved, Promise.All(Array.Empty<Promise>()).State);
        Assert.Empty(Promise.All(Array.Empty<Promise<bool>>()).Value);
    }

    [Fact]
    public void AnUnhandledRejectionReachesTheLogAtTheNextPump()
    {
        var p = new Promise<int>();
        // The error travels through p and both chained promises, but the log must hold a single
        // line for it, not one for each promise.
        p.Then(v => v * 2).Then(v => _seen.Add("never"));
        p.Reject(new InvalidOperationException("lost"));
        // Nothing is logged at the moment of rejection, which leaves time until the pump to attach
        // a handler.
        Assert.Empty(_log.Lines);

        _main.Pump();

        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogType.Exception, line.Type);
        Assert.Contains("lost", line.Message);
    }

    [Fact]
    public void ARejectionHandledBeforeThePumpIsNotReported()
    {
        var p = Promise.Rejected(new Exception("handled later"));
        p.Catch(e => _seen.Add(e.Message));
        // All takes over the rejection of its input, and Catch handles that of the combined
        // promise, so neither is logged.
        Promise.All([Promise.Rejected<int>(new Exception("in all"))]).Catch(_ => { });
        _main.Pump();
        Assert.Equal(["handled later"], _seen);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void DoneReportsARejectionWithoutHandlerAndAThrowingHandler()
    {
        // Done ends a chain and leaves no promise to catch from. An error it has no handler for,
        // or one thrown by its handler, therefore goes to the log.
        Promise.Rejected<int>(new Exception("no handler")).Done(v => _seen.Add("value"));
        Promise.Resolved(1).Done(v => throw new Exception("handler threw"));
        Promise.Rejected(new Exception("handled")).Done(onRejected: e => _seen.Add(e.Message));
        _main.Pump();

        Assert.Equal(["handled"], _seen);
        Assert.Collection(_log.Of(LogType.Exception),
            m => Assert.Contains("no handler", m),
            m => Assert.Contains("handler threw", m));
    }
}
