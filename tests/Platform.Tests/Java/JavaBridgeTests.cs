/*
 * Covers the bridge that lets C# code call Java classes by name on a desktop. JavaClass and
 * JavaObject resolve names through the current bridge, and JavaException carries what goes wrong.
 * The desktop classes are tested for fixed answers and for passing calls on to the vibrator, crash
 * reporter and popup services. The last test puts an empty JavaBridge in PlatformServices.Java and
 * scripts its own class, which shows how a test can replace the desktop set.
 */
using Engine;
using Platform.Java;
using Platform.Phone;
using Platform.Sdk;

namespace Platform.Tests.Java;

public class JavaBridgeTests
{
    [Fact]
    public void Unknown_classes_methods_and_fields_raise_the_bridge_errors()
    {
        using var host = new HeadlessHost();
        // A missing class fails in the constructor, for JavaClass and JavaObject alike, so the
        // error does not wait for the first member call.
        var e1 = Assert.Throws<JavaException>(() => new JavaClass("com.example.Missing"));
        Assert.Equal("java.lang.ClassNotFoundException: com.example.Missing", e1.Message);
        Assert.Throws<JavaException>(() => new JavaObject("com.example.Missing"));

        var cls = new JavaClass(JavaNames.CanOpenUrl);
        // The class itself exists here, so the failure belongs to the member. The message starts
        // with the Java error type and also names the method.
        var e2 = Assert.Throws<JavaException>(() => cls.CallStatic<bool>("NoSuchThing", "x"));
        Assert.StartsWith("java.lang.NoSuchMethodError: ", e2.Message);
        Assert.Contains("NoSuchThing", e2.Message);

        var activity = new JavaClass(JavaNames.UnityPlayer).GetStatic<JavaObject>(JavaNames.CurrentActivity);
        // The same rule holds for methods called on an object, while an unknown static field gets
        // its own error type.
        Assert.StartsWith("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => activity.Call("finishAffinity")).Message);
        Assert.StartsWith("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => cls.GetStatic<int>("nope")).Message);
    }

    [Fact]
    public void Desktop_plugins_give_the_editor_answers()
    {
        using var host = new HeadlessHost();
        // InstalledPackages is static and outlives this test, so the finally block empties it even
        // when an assertion fails.
        DesktopJavaClasses.InstalledPackages["com.other.app"] = "2.3";
        try
        {
            var activity = new JavaClass(JavaNames.UnityPlayer).GetStatic<JavaObject>(JavaNames.CurrentActivity);
            var context = activity.Call<JavaObject>("getApplicationContext");
            var openUrl = new JavaClass(JavaNames.CanOpenUrl);
            Assert.True(openUrl.CallStatic<bool>("IsPackageInstalled", context, "com.other.app"));
            Assert.Equal("2.3", openUrl.CallStatic<string>("GetPackageVersion", context, "com.other.app"));
            Assert.False(openUrl.CallStatic<bool>("IsPackageInstalled", context, "com.absent"));

            Assert.Equal("EDITOR-IDFA", new JavaClass(JavaNames.IdfaRetriever).CallStatic<string>("getGaid", activity));

            var geo = new JavaObject(JavaNames.Geolocation);
            Assert.True(geo.Call<bool>("isInEurope", activity));
            Assert.Equal("EDITOR", geo.Call<string>("getIsoCode", activity));
            Assert.Equal("EDITOR", geo.Call<string>("getTimeZone", activity));
        }
        finally { DesktopJavaClasses.InstalledPackages.Clear(); }
    }

    [Fact]
    public void Desktop_classes_reach_the_vibrator_crash_reporter_and_popups()
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var vibrator = new RecordingVibrator();
        var crash = new RecordingCrashReporter();
        // With a null Answer the fake only records the call and sends nothing back.
        var popups = new FakeNativePopups { Answer = null };
        // The recorders take the service slots before any Java call is made, so the desktop
        // classes have to find them there.
        PlatformServices.Vibrator = vibrator;
        PlatformServices.CrashReporter = crash;
        PlatformServices.NativePopups = popups;

        var activity = new JavaClass(JavaNames.UnityPlayer).GetStatic<JavaObject>(JavaNames.CurrentActivity);
        var service = activity.Call<JavaObject>("getSystemService", "vibrator");
        service.Call("vibrate", 300L);
        // The array alternates pauses and pulses, starting with a pause, and -1 means no repeat.
        // The recorded total counts both: 0 + 70 + 50 + 70 = 190 ms.
        service.Call("vibrate", new long[] { 0, 70, 50, 70 }, -1);
        Assert.Equal(new[] { 300L, 190L }, vibrator.Vibrations.Select(v => v.TotalMilliseconds));

        // The id travels inside a Java string object and must reach the reporter as the plain text
        // "user-7".
        new JavaClass(JavaNames.SentryUser).CallStatic("setUserId", new JavaObject(JavaNames.JavaString, "user-7"));
        Assert.Equal("user-7", crash.UserId);

        var plugin = new JavaObject(JavaNames.NativePopups);
        // The runnable has to run before this call returns, since the recorded popup is read next
        // without stepping a frame.
        activity.Call("runOnUiThread", new JavaRunnable(() =>
            plugin.CallStatic("ShowRatePopup", "T", "M", "Rate app", "Later", "No, thanks")));
        var call = popups.Calls.Single();
        Assert.Equal("ShowRatePopup", call.Method);
        Assert.Equal(new[] { "T", "M", "Rate app", "Later", "No, thanks" }, call.Args);

        // A deliberate crash is reported, and the desktop keeps running.
        var ex = new JavaObject(JavaNames.JavaException, new JavaObject(JavaNames.JavaString, "test crash"));
        // Follows the Android route to the handler: main looper, its thread, then the uncaught
        // exception handler of that thread.
        var thread = new JavaClass(JavaNames.Looper).CallStatic<JavaObject>("getMainLooper").Call<JavaObject>("getThread");
        thread.Call<JavaObject>("getUncaughtExceptionHandler").Call("uncaughtException", thread, ex);
        Assert.Equal("test crash", crash.Reports.Single().Message);
    }

    [Fact]
    public void Scripted_classes_answer_record_calls_and_wrap_their_errors()
    {
        using var host = new HeadlessHost();
        var bridge = new JavaBridge();
        PlatformServices.Java = bridge;
        // Handlers receive the call's arguments by position. "twice" reads argument 0 as a long,
        // so 21 gives 42L, which the bridge converts to the int the caller asks for. "fails"
        // throws an ordinary .NET exception, which must come out as a JavaException that keeps the
        // text.
        bridge.Register("com.example.Plugin")
            .Static("twice", a => JavaArgs.Long(a, 0) * 2)
            .Static("fails", _ => throw new InvalidOperationException("plug-in broke"));

        var cls = new JavaClass("com.example.Plugin");
        Assert.Equal(42, cls.CallStatic<int>("twice", 21));
        var e = Assert.Throws<JavaException>(() => cls.CallStatic("fails"));
        Assert.Contains("plug-in broke", e.Message);
        // The failing call is in the list too, so recording does not depend on the handler
        // succeeding.
        Assert.Equal(new[] { "twice", "fails" }, bridge.Calls.Select(c => c.Member));
        // The desktop classes are not there in a bare bridge.
        Assert.Throws<JavaException>(() => new JavaClass(JavaNames.UnityPlayer));
    }
}
