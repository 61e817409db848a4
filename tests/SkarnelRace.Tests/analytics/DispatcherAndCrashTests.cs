/*
 * Covers several small shell services, each in its own headless host: event dispatch, the crash
 * reporter's user id and test crash, and shared storage with the device identifier. The dispatcher
 * tests register handlers under an owner and record which of them run. The others put recording or
 * desktop services into PlatformServices before calling the code under test, then check what
 * reached them.
 */
using Engine;
using Platform;
using Platform.Java;
using Platform.Sdk;
using TestSupport;
using Trevik.InGame.Editor;
using Trevik.Services.DevTools.Event;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.ExternalServices.CrashAnalytics;
using Trevik.Services.UI.UltimateConsole;

namespace SkarnelRace.Tests.Analytics;

/// <summary>The event dispatcher, the crash reporter's bridge, the device identifier and the shared data.</summary>
public class DispatcherAndCrashTests
{
    /// <summary>
    /// Has no Equals of its own, so two boxes are equal only if they are the same object; the clone
    /// test counts on that.
    /// </summary>
    private sealed class Box : ICloneable
    {
        public object Clone() => new Box();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATriggerNobodyListensToIsLoggedOnlyUnderTheShellTag(bool tagOn)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        ShellLog.consoleTagEnablerObject.EnableTag(ShellLog.LogSource.Shell, tagOn);
        EventDispatcher.Trigger("QOR-ShopUIUpdatedNotification", null);
        var expected = "[shell]: Event QOR-ShopUIUpdatedNotification triggered but there is no body to listen... \nQOR-ShopUIUpdatedNotification is very sad";
        Assert.Equal(tagOn ? new[] { expected } : Array.Empty<string>(), log.Of(LogType.Log));
    }

    [Fact]
    public void DisposedHandlersAreDroppedEvenWhenDisposedDuringTheWalk()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var (a, b, c, d) = (new ListenerRef(), new ListenerRef(), new ListenerRef(), new ListenerRef());
        // In the first walk a runs and disposes c, b is already gone, c is skipped, and d runs and
        // disposes a. In the second walk only d is left, which gives a, d, d.
        EventDispatcher.Register("e", a, _ => { calls.Add("a"); c.Dispose(); });
        EventDispatcher.Register("e", b, _ => calls.Add("b"));
        EventDispatcher.Register("e", c, _ => calls.Add("c"));
        EventDispatcher.Register("e", d, _ => { calls.Add("d"); a.Dispose(); });
        b.Dispose();

        EventDispatcher.Trigger("e", null);
        EventDispatcher.Trigger("e", null);

        Assert.Equal(new[] { "a", "d", "d" }, calls);
    }

    [Fact]
    public void ACloneableValueReachesEachHandlerAsItsOwnCloneAndAPlainOneAsItself()
    {
        using var host = new HeadlessHost();
        var got = new List<object>();
        var owner = new ListenerRef();
        EventDispatcher.Register("e", owner, got.Add);
        // The same delegate under the same owner is kept twice, so each trigger delivers two
        // values.
        EventDispatcher.Register("e", owner, got.Add);
        var (box, plain) = (new Box(), new object());
        EventDispatcher.Trigger("e", box);
        EventDispatcher.Trigger("e", plain);

        Assert.Equal(4, got.Count);
        // Two clones, the plain object and the original box make four distinct objects. If a
        // handler had been given the box itself, or both had shared one clone, there would be only
        // three.
        Assert.Equal(4, got.Append(box).Distinct().Count());
        Assert.Same(plain, got[2]);
        Assert.Same(plain, got[3]);
    }

    [Fact]
    public void AComponentsHandlersLastAsLongAsItsObject()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("listener");
        var component = go.AddComponent<ComponentListenerRef>();
        int calls = 0;
        EventDispatcher.Register("e", component, _ => calls++);
        EventDispatcher.Trigger("e", null);
        EngineObject.Destroy(go);
        // Gives the destruction a frame to take effect before the second trigger.
        host.Step();
        EventDispatcher.Trigger("e", null);
        Assert.Equal((1, true), (calls, component.IsDisposed()));
    }

    [Fact]
    public void TheCrashReportersUserIdGoesThroughThePluginAsAJavaString()
    {
        using var host = new HeadlessHost();
        var crash = new RecordingCrashReporter();
        PlatformServices.CrashReporter = crash;
        // The bridge in place under the host records its calls, so the test can inspect the class,
        // the member and the arguments.
        var bridge = (JavaBridge)PlatformServices.Java;

        SentryUserBridge.SetUserId("user-1");

        var call = Assert.Single(bridge.Calls, c => c.Kind == JavaCallKind.CallStatic);
        // The argument has to be a Java string instance wrapping the id, not a bare .NET string.
        // The last element shows that the same id also reached the reporter through that call.
        Assert.Equal((JavaNames.SentryUser, "setUserId", JavaNames.JavaString, "user-1"),
            (call.ClassName, call.Member, ((JavaInstance)call.Args[0]).ClassName, crash.UserId));
        SentryUserBridge.Clear();
        Assert.Equal((1, null), (crash.ClearCount, crash.UserId));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTestCrashIsForStaffOnly(bool staff)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var crash = new RecordingCrashReporter();
        PlatformServices.CrashReporter = crash;
        StaffGate.Override = _ => staff;

        // The result is 0 for staff and for others alike, so only the reporter's list tells the
        // two cases apart.
        Assert.Equal(0, AppCrasher.CrashApp());

        Assert.Equal(staff ? new[] { "This is a test crash, ignore." } : Array.Empty<string>(), crash.Reports.Select(r => r.Message));
    }

    /// <summary>
    /// Granting the storage permission changes CanUseLocalStorage and nothing else: the stored key
    /// still reads back as null, and there is still no device identifier.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SharedDataStoresNothingAndTheDeviceIdentifierIsNeverUsed(bool permission)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var permissions = new DesktopRuntimePermissions();
        // Granted before the identifier manager is first used here, so that it sees the
        // permission.
        if (permission) permissions.Granted.Add(SharedData.StoragePermission);
        PlatformServices.Permissions = permissions;
        Shell.Tools.Encryption.TrevikEncryption.PassPhraseOverride = "a pass phrase for the tests";

        SharedData.SetString("k", "v");
        Assert.Null(SharedData.GetString("k"));
        Assert.Equal(permission, DeviceIdentifierManager.Instance.CanUseLocalStorage);
        SharedData.Init();
        // Exactly one such line for the set, the get and the Init together.
        Assert.Single(log.Of(LogType.Log), l => l == "Shared data won't work since we want to avoid to display a popup to the users");
        Assert.Equal((false, null), (DeviceIdentifierManager.CanUseDeviceIdentifier(), DeviceIdentifierManager.GetDeviceIdentifier()));
        // None of the calls may ask for a permission, since asking would show the user a prompt.
        Assert.Empty(permissions.Requests);
    }
}
