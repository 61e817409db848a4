using System.Globalization;

namespace Engine.Raylib;

/// <summary>How the window host runs; read from the command line by <see cref="Parse"/>.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>The window's title; the product name when null.</summary>
    public string Title { get; set; }

    /// <summary>The executable's identifier, names and data folder; the engine's neutral ones when null.</summary>
    public ApplicationIdentity Identity { get; set; }

    /// <summary>Prints frame statistics once a second.</summary>
    public bool Stats { get; set; }

    /// <summary>Quits after this many frames (tests, CI); null runs until closed.</summary>
    public int? Frames { get; set; }

    /// <summary>Saves the last frame drawn as a PNG here.</summary>
    public string ScreenshotPath { get; set; }

    /// <summary>A registered scene (by name) to start in, in place of scene 0.</summary>
    public string Scene { get; set; }

    /// <summary><c>--help</c> was given: the caller prints <see cref="Help"/> and starts nothing.</summary>
    public bool HelpRequested { get; set; }

    /// <summary>The options with what each does, one a line.</summary>
    public static readonly IReadOnlyList<(string Option, string Meaning)> Options = new[]
    {
        ("--stats", "prints the frame rate and frame times once a second"),
        ("--frames N", "quits after N frames"),
        ("--screenshot path.png", "saves the last frame drawn as a PNG"),
        ("--size WIDTHxHEIGHT", "sets the window size in pixels (540x960 by default)"),
        ("--scene NAME", "starts in another registered scene"),
        ("--help", "prints these options and quits"),
    };

    /// <summary>The options on one line, for error messages.</summary>
    public static string Usage => "options: " + string.Join("  ", Options.Select(o => o.Option));

    /// <summary>The options and their meanings, with <paramref name="extra"/> ones of the program's own.</summary>
    public static string Help(params (string Option, string Meaning)[] extra)
    {
        var all = Options.Concat(extra).ToArray();
        int width = all.Max(o => o.Option.Length) + 2;
        return "Options:" + Environment.NewLine
            + string.Join(Environment.NewLine, all.Select(o => "  " + o.Option.PadRight(width) + o.Meaning));
    }

    /// <summary>Reads the options of <see cref="Options"/>; <c>--help</c> stops the reading.</summary>
    /// <exception cref="ArgumentException">An unknown option, a missing value or a bad value.</exception>
    public static RaylibHostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RaylibHostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string Value()
            {
                // An option in the value's place means the value was left out.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{args[i]} needs a value. {Usage}");
                return args[++i];
            }
            switch (args[i])
            {
                case "--help":
                case "-h":
                    o.HelpRequested = true;
                    return o;
                case "--stats":
                    o.Stats = true;
                    break;
                case "--frames":
                    var f = Value();
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new ArgumentException($"--frames wants a whole number of 1 or more, not '{f}'.");
                    o.Frames = n;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Path.GetFullPath(Value());
                    break;
                case "--scene":
                    o.Scene = Value();
                    break;
                case "--size":
                    var s = Value();
                    var parts = s.Split('x');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 1 || h < 1 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--size wants WIDTHxHEIGHT in pixels, not '{s}'.");
                    o.Width = w;
                    o.Height = h;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'. {Usage}");
            }
        }
        return o;
    }
}
