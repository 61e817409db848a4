using System.Globalization;

namespace Engine.Raylib;

/// <summary>How the window host runs; read from the command line by <see cref="Parse"/>.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Skarnel Race";

    /// <summary>Prints frame statistics once a second.</summary>
    public bool Stats { get; set; }

    /// <summary>Quits after this many frames (tests, CI); null runs until closed.</summary>
    public int? Frames { get; set; }

    /// <summary>Saves the last frame drawn as a PNG here.</summary>
    public string ScreenshotPath { get; set; }

    /// <summary>A registered scene (by name) to start in, in place of scene 0.</summary>
    public string Scene { get; set; }

    public const string Usage = "options: --stats  --frames N  --screenshot path.png  --size WIDTHxHEIGHT  --scene NAME";

    /// <summary>Reads <c>--stats</c>, <c>--frames N</c>, <c>--screenshot path</c> and <c>--size WxH</c>.</summary>
    /// <exception cref="ArgumentException">An unknown option or a bad value.</exception>
    public static RaylibHostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RaylibHostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{args[i]} needs a value. {Usage}");
                return args[++i];
            }
            switch (args[i])
            {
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
