using System.Diagnostics;
using System.Reflection;

namespace SkarnelRace.Tests.Desktop;

/// <summary>The built desktop app, started as its own process with the network off and a data folder of its own.</summary>
internal static class DesktopApp
{
    public const int NoWindowExitCode = 3; // SkarnelRace.Desktop.Program.NoWindowExitCode
    public const int BadArgumentsExitCode = 2; // SkarnelRace.Desktop.Program.BadArgumentsExitCode
    public const string NetworkOffVariable = Engine.Net.HttpTransport.NetworkOffVariable;

    public static string Path
    {
        get
        {
            var app = typeof(DesktopApp).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopApp").Value;
            Assert.True(File.Exists(app), $"The desktop app was not built at {app}.");
            return app;
        }
    }

    /// <summary>
    /// Starts the app; <paramref name="display"/> null removes DISPLAY. The caller waits for it
    /// (<see cref="Finish"/>); stored preferences go under <paramref name="dataDir"/>.
    /// </summary>
    public static Process Start(string dataDir, string display, params string[] args) => StartBuilt(Path, dataDir, display, args);

    /// <summary>The staff tools' test program (the gate faked open), built with the tests.</summary>
    public static string StaffToolsShotsPath
    {
        get
        {
            var app = typeof(DesktopApp).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "StaffToolsShots").Value;
            Assert.True(File.Exists(app), $"The staff tools program was not built at {app}.");
            return app;
        }
    }

    /// <summary>Starts a built program of the solution as <see cref="Start"/> starts the app.</summary>
    public static Process StartBuilt(string program, string dataDir, string display, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = System.IO.Path.GetDirectoryName(program),
        };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Keep the app's stored preferences out of the user's data folder, and its requests off the network.
        start.Environment["SKARNEL_DATA_DIR"] = DataFolder(dataDir);
        start.Environment[NetworkOffVariable] = "1";
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        return Process.Start(start)!;
    }

    /// <summary>
    /// Stores under <paramref name="dataDir"/> what a returning player has: a consent answered in an
    /// earlier run, so that the first start's consent pop-up does not cover what a test looks at.
    /// </summary>
    public static void SeedReturningPlayer(string dataDir)
    {
        Directory.CreateDirectory(DataFolder(dataDir));
        using (new Engine.HeadlessHost(new Engine.FilePreferenceStore(System.IO.Path.Combine(DataFolder(dataDir), "preferences.json"))))
        {
            SkarnelRace.Tests.Services.Consent.ConsentFixture.AnsweredEarlier();
            Trevik.Services.DevTools.Cache.DataCache.Save();
            Engine.StoredPreferences.Flush();
        }
    }

    public static string DataFolder(string dataDir) => System.IO.Path.Combine(dataDir, "data");

    /// <summary>Waits for the app to end; kills it and fails past <paramref name="limit"/>.</summary>
    public static (int exit, string output, string errors) Finish(Process process, TimeSpan limit)
    {
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The desktop app did not finish within {limit.TotalSeconds} s.\n{output.Result}\n{errors.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    public static (int exit, string output, string errors) Run(string dataDir, string display, TimeSpan limit, params string[] args)
    {
        using var process = Start(dataDir, display, args);
        return Finish(process, limit);
    }

    /// <summary>The id of the game's window once it shows (30 s at most).</summary>
    public static string WaitForWindow(string xdotool, string display, Process game)
    {
        string window = null;
        var watch = Stopwatch.StartNew();
        while (window == null && watch.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
        {
            var (_, found, _) = Tool(xdotool, display, "search", "--name", "^Skarnel Race$");
            window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (window == null) Thread.Sleep(100); // waiting on another process: no clock of ours to advance
        }
        Assert.True(window != null, "the game's window never appeared");
        return window;
    }

    /// <summary>Runs a tool against a display and waits for it (20 s at most).</summary>
    public static (int exit, string output, string errors) Tool(string program, string display, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            Assert.Fail($"{program} {string.Join(' ', args)} did not finish");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The dotnet host running these tests (the shared runtime sits three folders below it).</summary>
    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var runtimeDir = System.IO.Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var root = System.IO.Path.GetFullPath(System.IO.Path.Combine(runtimeDir, "..", "..", ".."));
        var host = System.IO.Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(host) ? host : "dotnet";
    }

    /// <summary>A program on the PATH, or null.</summary>
    public static string FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(System.IO.Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = System.IO.Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>
/// An Xvfb of the test's own on a display number it picks itself. Started without -noreset by
/// default: it then resets whenever its last client leaves, as a bare X server does.
/// </summary>
internal sealed class OwnXServer : IDisposable
{
    private readonly Process _process;

    private OwnXServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Starts one, or skips the test when Xvfb is not installed.</summary>
    public static OwnXServer StartOrSkip(bool noReset = false)
    {
        var xvfb = DesktopApp.FindProgram("Xvfb");
        if (xvfb == null) Assert.Skip("Xvfb is not installed (CI installs it).");
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server picks a free display and writes its number on standard output once clients can connect.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        if (noReset) start.ArgumentList.Add("-noreset");
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        int number = -1;
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out number))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.Dispose();
            Assert.Fail("Xvfb did not report a display within 20 s.");
        }
        return new OwnXServer(process, ":" + number);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
