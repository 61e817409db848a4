namespace Engine;

/// <summary>Advances particle systems and records trails once a frame, after LateUpdate, before rendering.</summary>
internal static class EffectsSystem
{
    private static readonly BehaviourSystem<Renderer> Items = new(LoopPhase.PreRender, static b =>
    {
        if (b is ParticleSystem ps) ps.Tick();
        else if (b is TrailRenderer tr) tr.Tick();
    });

    public static void Add(Renderer b) => Items.Add(b);
    public static void Remove(Renderer b) => Items.Remove(b);
}
