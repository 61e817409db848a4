using System.Runtime.InteropServices;

namespace Platform.Phone;

public interface IDeviceInfo
{
    /// <summary>Stable for this installation.</summary>
    string UniqueIdentifier { get; }
    string Model { get; }
    string Name { get; }
    string OperatingSystem { get; }
}

/// <summary>
/// The desktop as a device. The identifier is a random GUID made on first use and kept in a file in the
/// data folder, so it survives preference resets and says nothing about the machine.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string FileName = "device-id";
    private readonly string _folder;
    private string _id;

    public DesktopDeviceInfo(string dataFolder = null) => _folder = dataFolder;

    public string UniqueIdentifier => _id ??= LoadOrCreate();
    public string Model => "Desktop " + RuntimeInformation.OSArchitecture;
    public string Name => "Desktop";
    public string OperatingSystem => RuntimeInformation.OSDescription;

    private string LoadOrCreate()
    {
        var folder = _folder ?? Engine.Application.PersistentDataPath;
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var existing)) return existing.ToString("N");
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(folder);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, id);
            File.Move(tmp, path, true);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unwritable folder still gives a stable id for this run.
            Engine.Log.Warning($"[Device] Could not keep the device id in {folder}: {ex.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }
}

public sealed class FakeDeviceInfo : IDeviceInfo
{
    public string UniqueIdentifier { get; set; } = "test-device-id";
    public string Model { get; set; } = "Test Phone";
    public string Name { get; set; } = "Test";
    public string OperatingSystem { get; set; } = "Android OS 14 / API-34";
}
