using Engine;

namespace SkarnelRace.Tests;

/// <summary>Points the engine's resources at a fresh folder of asset files, and back when disposed.</summary>
internal sealed class TempResources : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("shell-res");

    public TempResources() => Resources.RootPath = _dir.FullName;

    /// <summary>Writes an asset file and returns its path.</summary>
    public string Write(string name, string text)
    {
        string file = Path.Combine(_dir.FullName, name);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        Resources.RootPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        _dir.Delete(true);
    }
}
