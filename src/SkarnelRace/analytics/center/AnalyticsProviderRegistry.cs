namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>
/// The provider classes the centre creates: every concrete subclass of <see cref="IAnalyticsProvider"/>
/// in the studio's code with a parameterless constructor, in a fixed order. Tests and tools may put
/// their own list in place; an engine reset puts the discovered one back.
/// </summary>
public static class AnalyticsProviderRegistry
{
    private static Func<IEnumerable<IAnalyticsProvider>> _override;

    static AnalyticsProviderRegistry() => Engine.EngineRuntime.AddResetHook(static () => _override = null);

    public static IReadOnlyList<Type> ProviderTypes { get; } = typeof(IAnalyticsProvider).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(IAnalyticsProvider)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
        .OrderBy(t => t.FullName, StringComparer.Ordinal)
        .ToArray();

    /// <summary>Makes the centre create these providers instead (a new set on each call of the factory).</summary>
    public static void Use(Func<IEnumerable<IAnalyticsProvider>> factory) => _override = factory;

    public static IEnumerable<IAnalyticsProvider> CreateAll()
        => _override != null ? _override() : ProviderTypes.Select(t => (IAnalyticsProvider)Activator.CreateInstance(t));
}
