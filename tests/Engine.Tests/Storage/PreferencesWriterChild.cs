using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine.Tests.Storage;

/// <summary>
/// This test assembly started with <see cref="Argument"/> and a file path does not run tests: it
/// writes and saves preferences to that file in a tight loop until it is killed. Each round puts the
/// same round number into every value, so a file holding two rounds would be plain to see.
/// </summary>
internal static class PreferencesWriterChild
{
    public const string Argument = "--stored-preferences-writer";
    public const int Values = 40;
    public const string Ready = "writing";

    public static string ValueOf(int round, int key) =>
        round.ToString(CultureInfo.InvariantCulture) + ":" + key.ToString(CultureInfo.InvariantCulture) + ":" + new string('x', 200);

    // Runs before the test platform's entry point; a normal test run passes through at once.
    [ModuleInitializer]
    internal static void RunWhenAsked()
    {
        var args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, Argument);
        if (at < 0 || at + 1 >= args.Length) return;
        Log.WriteToConsole = false;
        // A writer whose test is gone (its input closed) or that outlives any test ends by itself.
        new Thread(() => { Console.In.ReadToEnd(); Environment.Exit(2); }) { IsBackground = true }.Start();
        var alive = System.Diagnostics.Stopwatch.StartNew();
        MainThread.Bind();
        StoredPreferences.Use(new FilePreferenceStore(args[at + 1]));
        int round = StoredPreferences.GetInt("round");
        bool told = false;
        while (alive.Elapsed < TimeSpan.FromSeconds(60))
        {
            round++;
            StoredPreferences.SetInt("round", round);
            for (int k = 0; k < Values; k++) StoredPreferences.SetString("v" + k, ValueOf(round, k));
            // Both ways the game saves: at once, and as the end-of-frame snapshot written by the writer thread.
            if (round % 2 == 0)
            {
                StoredPreferences.Save();
            }
            else
            {
                StoredPreferences.SaveSoon();
                StoredPreferences.EndOfFrame();
            }
            if (!told)
            {
                StoredPreferences.Flush();
                Console.Out.WriteLine(Ready);
                Console.Out.Flush();
                told = true;
            }
        }
        Environment.Exit(3);
    }
}
