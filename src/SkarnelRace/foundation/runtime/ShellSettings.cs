namespace Trevik.Tools.Class;

public static class ShellVersion
{
    public const string Version = "3.20.1-preview";
}

/// <summary>Settings of a product module; each module names its build flag.</summary>
public abstract class QORSettings
{
    public abstract string GetBuildFlagName();
}
