/*
 * Checks the two-way binding between layer numbers and names, and the camera masks built from the
 * layer named Renderer3D. Each test starts a HeadlessHost before touching the layers, and the mask
 * test needs that layer to be undefined at first.
 */
namespace Engine.Tests.Core;

public class LayersTests
{
    [Fact]
    public void ALayerKeepsItsNameAndANameItsLayer()
    {
        using var host = new HeadlessHost();
        Layers.Define(9, "Hurdles");
        // Naming a layer again with its own name is harmless.
        Layers.Define(9, "Hurdles");

        var renamed = Assert.Throws<InvalidOperationException>(() => Layers.Define(9, "Renderer3D"));
        Assert.Contains("\"Hurdles\"", renamed.Message);
        // Layer 0 refuses a new name although this test never gave it one.
        Assert.Throws<InvalidOperationException>(() => Layers.Define(0, "Mine"));
        var taken = Assert.Throws<InvalidOperationException>(() => Layers.Define(12, "Hurdles"));
        Assert.Contains("layer 9", taken.Message);

        // The refused calls must leave nothing behind: the rejected name maps to -1 and layer 12
        // still has an empty name.
        Assert.Equal(9, Layers.NameToLayer("Hurdles"));
        Assert.Equal(-1, Layers.NameToLayer("Renderer3D"));
        Assert.Equal(string.Empty, Layers.LayerToName(12));
    }

    [Fact]
    public void TheRenderLayerMasksFollowTheLayerNamedRenderer3D()
    {
        using var host = new HeadlessHost();
        // Before it is defined no layer is hidden from game cameras.
        Assert.Equal(0, RenderLayers.Renderer3DMask);
        Assert.Equal(Layers.Everything, RenderLayers.GameCameraMask);

        Layers.Define(20, RenderLayers.Renderer3DName);
        // With the name already on layer 20, DefineRenderer3D returns that layer instead of taking
        // another.
        Assert.Equal(20, RenderLayers.DefineRenderer3D());
        Assert.Equal(1 << 20, RenderLayers.Renderer3DMask);
        Assert.Equal(~(1 << 20), RenderLayers.GameCameraMask);
    }
}
