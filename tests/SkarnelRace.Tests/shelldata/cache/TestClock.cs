namespace SkarnelRace.Tests.ShellData.Cache;

/// <summary>A wall clock the test moves by hand.</summary>
public sealed class TestClock : TimeProvider
{
    public const long Start = 1_700_000_000_000;

    public long NowMs { get; set; } = Start;

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(NowMs);

    public void Advance(long ms) => NowMs += ms;
}
