/*
 * Exercises FakeNotificationScheduler with a clock the test controls. Requests carry a delay in
 * milliseconds, which the scheduler adds to the current time to get a fire date. Pending lists
 * what is still to come by that date, and Fired what is already due. Permission requests depend on
 * host frames instead: their callback waits for a later step.
 */
using Engine;
using Platform.Phone;

namespace Platform.Tests.Phone;

public class NotificationSchedulerTests
{
    private static NotificationRequest Request(int id, long delayMs, string data = null)
        => new() { Id = id, DelayMilliseconds = delayMs, Title = "Skarnel Race", Message = "m" + id, CallbackData = data };

    [Fact]
    public void Schedules_lists_earliest_first_replaces_by_id_and_cancels()
    {
        using var host = new HeadlessHost();
        var now = new DateTime(2024, 5, 1, 12, 0, 0);
        // The clock is a delegate over a local variable, so assigning that variable moves the
        // scheduler's time.
        var s = new FakeNotificationScheduler(() => now);

        // The delays are one hour, one minute and 48 hours, so ordering by fire date gives 2, 1,
        // 3.
        s.Schedule(Request(1, 3_600_000, "new_race"));
        s.Schedule(Request(2, 60_000));
        s.Schedule(Request(3, 172_800_000));
        Assert.Equal(new[] { 2, 1, 3 }, s.Pending.Select(p => p.Request.Id));
        Assert.Equal(now.AddHours(1), s.Pending[1].FireDate);

        // Using id 2 again replaces the one-minute request instead of adding a fourth. Its new
        // two-hour delay falls between one and 48 hours, hence 1, 2, 3.
        s.Schedule(Request(2, 7_200_000));
        Assert.Equal(new[] { 1, 2, 3 }, s.Pending.Select(p => p.Request.Id));

        Assert.True(s.Cancel(1));
        // Cancelling an id that is no longer pending returns false and does not throw.
        Assert.False(s.Cancel(1));
        Assert.Equal(new[] { 2, 3 }, s.Pending.Select(p => p.Request.Id));

        s.CancelAll();
        Assert.Empty(s.Pending);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Schedule(Request(4, -1)));
    }

    [Fact]
    public void Notifications_whose_time_has_come_leave_the_pending_list()
    {
        using var host = new HeadlessHost();
        var now = new DateTime(2024, 5, 1, 12, 0, 0);
        var s = new FakeNotificationScheduler(() => now);
        s.Schedule(Request(1, 60_000));
        s.Schedule(Request(2, 120_000));
        // Ninety seconds is past the first delay of 60 s but short of the second of 120 s. No
        // frame is stepped: moving the clock is enough.
        now = now.AddSeconds(90);
        Assert.Equal(new[] { 2 }, s.Pending.Select(p => p.Request.Id));
        Assert.Equal(new[] { 1 }, s.Fired.Select(p => p.Request.Id));
    }

    [Theory]
    [InlineData(NotificationPermission.Granted)]
    [InlineData(NotificationPermission.Denied)]
    public void Permission_is_answered_on_a_later_frame(NotificationPermission answer)
    {
        using var host = new HeadlessHost();
        var s = new FakeNotificationScheduler { PermissionAnswer = answer, LaunchData = "new_race" };
        var heard = new List<NotificationPermission>();
        s.RequestPermission(heard.Add);
        // The callback must not run inside RequestPermission, and Permission keeps its old value
        // until the frame that delivers the answer.
        Assert.Empty(heard);
        Assert.Equal(NotificationPermission.NotDetermined, s.Permission);
        host.Step();
        Assert.Equal(new[] { answer }, heard);
        Assert.Equal(answer, s.Permission);
        Assert.Equal("new_race", s.LaunchData);
    }

    [Fact]
    public void An_unanswered_request_stays_undetermined()
    {
        using var host = new HeadlessHost();
        // NotDetermined as the prepared answer means the user never responds, so the callback
        // stays silent.
        var s = new FakeNotificationScheduler { PermissionAnswer = NotificationPermission.NotDetermined };
        bool heard = false;
        s.RequestPermission(_ => heard = true);
        host.Step(10);
        Assert.False(heard);
    }
}
