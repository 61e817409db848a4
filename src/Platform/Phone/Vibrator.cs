namespace Platform.Phone;

/// <summary>One vibration as the device was asked for it.</summary>
public sealed record Vibration(long[] Timings, int[] Amplitudes, int Repeat)
{
    /// <summary>Total length in milliseconds of one pass of the pattern.</summary>
    public long TotalMilliseconds => Timings.Sum();
}

/// <summary>The device's vibrator.</summary>
public interface IVibrator
{
    bool HasVibrator { get; }
    /// <summary>Vibrates for a duration.</summary>
    void Vibrate(long milliseconds);
    /// <summary>Vibrates a pattern of wait, on, off, on... durations; repeat -1 plays it once, otherwise from that index on.</summary>
    void Vibrate(long[] pattern, int repeat);
    /// <summary>A pattern with an amplitude (0–255) per segment.</summary>
    void Vibrate(long[] timings, int[] amplitudes, int repeat);
    void Cancel();
}

/// <summary>A vibrator that records what it is asked; the desktop one also logs it.</summary>
public class RecordingVibrator : IVibrator
{
    private readonly List<Vibration> _vibrations = new();

    public bool HasVibrator { get; set; } = true;
    public IReadOnlyList<Vibration> Vibrations => _vibrations;
    public int CancelCount { get; private set; }
    public int MaxRecords { get; set; } = 1000;

    public void Vibrate(long milliseconds) => Add(new Vibration(new[] { 0L, Math.Max(0, milliseconds) }, null, -1));

    public void Vibrate(long[] pattern, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        Add(new Vibration((long[])pattern.Clone(), null, repeat));
    }

    public void Vibrate(long[] timings, int[] amplitudes, int repeat)
    {
        ArgumentNullException.ThrowIfNull(timings);
        ArgumentNullException.ThrowIfNull(amplitudes);
        if (amplitudes.Length != timings.Length) throw new ArgumentException("One amplitude per timing is needed.", nameof(amplitudes));
        if (amplitudes.Any(a => a is < 0 or > 255)) throw new ArgumentOutOfRangeException(nameof(amplitudes), "Amplitudes are 0 to 255.");
        Add(new Vibration((long[])timings.Clone(), (int[])amplitudes.Clone(), repeat));
    }

    public void Cancel()
    {
        CancelCount++;
        Note("cancel");
    }

    public void Clear() => _vibrations.Clear();

    private void Add(Vibration v)
    {
        if (v.Repeat < -1 || v.Repeat >= v.Timings.Length) throw new ArgumentOutOfRangeException(nameof(v.Repeat), "Repeat is -1 or an index into the pattern.");
        if (_vibrations.Count >= MaxRecords && _vibrations.Count > 0) _vibrations.RemoveAt(0);
        _vibrations.Add(v);
        Note($"vibrate [{string.Join(", ", v.Timings)}]" + (v.Amplitudes != null ? $" amplitudes [{string.Join(", ", v.Amplitudes)}]" : "") + $" repeat {v.Repeat}");
    }

    protected virtual void Note(string line) { }
}

public sealed class DesktopVibrator : RecordingVibrator
{
    public DesktopVibrator() => MaxRecords = 100;

    protected override void Note(string line) => Engine.Log.Info("[Vibrator] " + line);
}
