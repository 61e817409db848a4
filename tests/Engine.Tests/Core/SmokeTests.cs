/*
 * Checks that work posted from another thread waits for Pump and then runs on the thread that
 * called Bind.
 */
namespace Engine.Tests.Core;

public class MainThreadTests
{
    [Fact]
    public void PostedWorkRunsOnTheBoundThreadAtThePump()
    {
        MainThread.Bind();
        int ranOn = -1;
        var t = Task.Run(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Wait();
        // The post has finished, yet its work must not have run.
        Assert.Equal(-1, ranOn);
        MainThread.Pump();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
