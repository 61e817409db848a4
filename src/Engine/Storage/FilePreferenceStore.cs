using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Preferences in one JSON file, written atomically: a temporary file, flushed, renamed over the old
/// one, then the folder flushed so that the rename itself survives a power loss. A file that was read
/// but cannot be parsed is moved aside, kept, and the game starts from defaults. A file that cannot be
/// read at all (permissions, a passing I/O error) is left as it is and never written over in this run.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    // Set when the file must not be written this run; the reason has been logged once.
    private volatile bool _readOnly;
    private bool _folderFlushWarned;
    private int _foldersFlushed;

    public FilePreferenceStore(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>Saves whose folder was flushed after the rename.</summary>
    internal int FoldersFlushed => Volatile.Read(ref _foldersFlushed);

    public static FilePreferenceStore InDataFolder()
        => new(System.IO.Path.Combine(Application.PersistentDataPath, "preferences.json"));

    public Dictionary<string, PreferenceValue> Load()
    {
        var result = new Dictionary<string, PreferenceValue>();
        if (!CheckPlace()) return result;
        if (!File.Exists(FilePath)) return result;
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _readOnly = true;
            Log.Error($"[StoredPreferences] '{FilePath}' could not be read ({ex.Message}); it is kept as it is, the game starts from defaults and this run's changes are not saved.");
            return result;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            var entries = root["entries"] as JsonObject ?? throw new JsonException("no \"entries\" object");
            foreach (var (key, node) in entries)
            {
                if (node is not JsonObject o) throw new JsonException($"entry '{key}' is not an object");
                if (o["int"] is JsonValue i) result[key] = new PreferenceValue(PreferenceKind.Int, i.GetValue<long>(), 0, null);
                else if (o["float"] is JsonValue f) result[key] = new PreferenceValue(PreferenceKind.Float, 0, ReadFloat(f), null);
                else if (o["string"] is JsonValue s) result[key] = new PreferenceValue(PreferenceKind.String, 0, 0, s.GetValue<string>());
                else throw new JsonException($"entry '{key}' has no typed value");
            }
            return result;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            MoveAside(ex);
            return new Dictionary<string, PreferenceValue>();
        }
    }

    // A folder where the file should be, or a file where its folder should be, cannot hold preferences.
    private bool CheckPlace()
    {
        string problem = null;
        var full = System.IO.Path.GetFullPath(FilePath);
        if (Directory.Exists(full))
        {
            problem = $"the preferences path '{full}' is a folder, not a file";
        }
        else
        {
            for (var dir = System.IO.Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = System.IO.Path.GetDirectoryName(dir))
            {
                if (Directory.Exists(dir)) break;
                if (File.Exists(dir))
                {
                    problem = $"the data folder '{dir}' is a file, not a folder";
                    break;
                }
            }
        }
        if (problem == null) return true;
        _readOnly = true;
        Log.Error($"[StoredPreferences] {problem}: nothing can be stored there, the game starts from defaults and this run's changes are not saved.");
        return false;
    }

    private void MoveAside(Exception ex)
    {
        // A second bad file in the same second gets its own name, so none is ever overwritten.
        var stamp = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = stamp;
        for (int n = 1; File.Exists(aside); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, false);
            Log.Error($"[StoredPreferences] '{FilePath}' could not be read ({ex.Message}); moved to '{aside}', starting from defaults.");
        }
        catch (Exception moveError)
        {
            // Left where it is, it must not be written over either.
            _readOnly = true;
            Log.Error($"[StoredPreferences] '{FilePath}' could not be read ({ex.Message}) nor moved aside ({moveError.Message}); starting from defaults without saving.");
        }
    }

    private static double ReadFloat(JsonValue f)
        => f.GetValueKind() == JsonValueKind.String
            ? double.Parse(f.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
            : f.GetValue<double>();

    public void Save(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        if (_readOnly) return;
        var full = System.IO.Path.GetFullPath(FilePath);
        var dir = System.IO.Path.GetDirectoryName(full);
        Directory.CreateDirectory(dir!);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            Write(fs, values);
            fs.Flush(true);
        }
        File.Move(tmp, full, true);
        FlushFolder(dir);
    }

    // The stored form: {"version":1,"entries":{key:{"int"|"float"|"string":value}}}, keys in ordinal order, indented.
    private static void Write(Stream stream, IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("entries");
        foreach (var key in keys)
        {
            var v = values[key];
            w.WriteStartObject(key);
            switch (v.Kind)
            {
                case PreferenceKind.Int:
                    w.WriteNumber("int", v.Int);
                    break;
                case PreferenceKind.Float:
                    // JSON has no NaN or infinity: those are kept as their invariant text.
                    if (double.IsFinite(v.Float)) w.WriteNumber("float", v.Float);
                    else w.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString("string", v.Text ?? string.Empty);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return; // the rename is written through by the file system there
        string problem = null;
        try
        {
            int fd = Posix.Open(dir, 0 /* O_RDONLY */);
            if (fd < 0)
            {
                problem = "error " + Marshal.GetLastPInvokeError().ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                if (Posix.Fsync(fd) != 0) problem = "error " + Marshal.GetLastPInvokeError().ToString(CultureInfo.InvariantCulture);
                Posix.Close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = ex.Message;
        }
        if (problem == null)
        {
            Interlocked.Increment(ref _foldersFlushed);
            return;
        }
        // Some file systems refuse to flush a folder; the file itself is whole either way.
        if (!_folderFlushWarned)
        {
            _folderFlushWarned = true;
            Log.Warning($"[StoredPreferences] the folder '{dir}' could not be flushed ({problem}); a power loss right after a save may keep the previous file.");
        }
    }
}

/// <summary>The few POSIX calls that flush a folder.</summary>
internal static partial class Posix
{
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    internal static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    internal static partial int Close(int fd);
}
