namespace Engine;

/// <summary>
/// Who the application is: its identifier, names and where it keeps its files. The executable
/// gives its own; the engine's is neutral, so nothing of one product leaks into another.
/// </summary>
public sealed record ApplicationIdentity
{
    public static readonly ApplicationIdentity Neutral = new();

    public string Identifier { get; init; } = "com.example.app";
    public string ProductName { get; init; } = "App";
    public string CompanyName { get; init; } = "Example";

    /// <summary>The folder under the user's data folder (and the temporary folder) that holds the application's files.</summary>
    public string DataFolderName { get; init; } = "app";

    /// <summary>An environment variable naming the data folder in place of the usual one; none when null.</summary>
    public string DataDirectoryVariable { get; init; }
}
