namespace Engine;

/// <summary>Something that drives the frame loop: a window or a test harness.</summary>
public interface IHost : IDisposable
{
    IClock Clock { get; }

    /// <summary>Runs frames until the application quits.</summary>
    void Run();
}
