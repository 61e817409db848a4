using Engine;

namespace Trevik.ServicesManager;

/// <summary>
/// The services the container starts, in start-up order: the lookup key of each (the full type name
/// that GetService looks up) and, at the same index, its assembly-qualified type name.
/// </summary>
public class ServicesManagerSettings : ScriptableAsset
{
    [SerializeField] private bool _enableLogs;

    public List<string> registeredServices = new();
    public List<string> servicesAssemblyNames = new();

    /// <summary>Write the container's plain log lines.</summary>
    public bool EnableLogs
    {
        get => _enableLogs;
        set => _enableLogs = value;
    }

    /// <summary>Adds a service type at the end of both lists (content and tests build settings with it).</summary>
    public ServicesManagerSettings Add(Type serviceType)
    {
        registeredServices.Add(serviceType.FullName);
        servicesAssemblyNames.Add(serviceType.AssemblyQualifiedName);
        return this;
    }

    /// <summary>Editor tooling fills the lists; nothing to do in the running game.</summary>
    public void AddNewServices() { }
}

/// <summary>A second list of the same shape, kept for the editor; the running game does not read it.</summary>
public class ServicesInitOrder : ScriptableAsset
{
    public List<string> registeredServices = new();
    public List<string> servicesAssemblyNames = new();
}
