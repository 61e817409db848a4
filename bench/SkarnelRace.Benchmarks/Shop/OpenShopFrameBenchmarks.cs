using BenchmarkDotNet.Attributes;
using Engine;
using Trevik.QOR.Shop;

namespace SkarnelRace.Benchmarks.Shop;

/// <summary>
/// One frame of the open shop, headless, on the game's own content: the skins category with its two pages
/// of cells, each a live 3D render into its texture, plus the big runner preview. <see cref="Dispatch"/> 1
/// renders every on-screen cell every frame; 2 is the shop's own cadence (half of them a frame, in turn).
/// </summary>
[MemoryDiagnoser]
public class OpenShopFrameBenchmarks
{
    private HeadlessHost _host;
    private List<RenderTexture> _textures;
    private long _rendersBefore;
    private int _frames;

    [Params(1, 2)]
    public int Dispatch { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(width: 1080, height: 1920);
        new GameObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
        var templates = new GameObject("Templates");
        templates.SetActive(false);
        var built = ShopContent.Build(templates.Transform, null);
        built.Shop.GameObject.SetActive(true);
        built.Shop.OpenShop();
        built.Shop.renderer3D.nbDispatch = Dispatch;
        _host.Step(120);
        var skins = built.Shop.GetAllSubShopItem().Where(i => i.categoryName == "Skins").ToList();
        _textures = skins.Select(i => i.shopItemUi?.rawImageToDrawTexture?.Texture as RenderTexture).Where(t => t != null).Distinct().ToList();
        if (skins.Select(i => i.pageIndex).Distinct().Count() < 2) throw new InvalidOperationException("The skins fill fewer than two pages.");
        _rendersBefore = _textures.Sum(t => (long)t.RenderCount);
    }

    [Benchmark]
    public void FrameOfTheOpenShop()
    {
        _host.Step(1);
        _frames++;
    }

    [GlobalCleanup]
    public void Report()
    {
        long renders = _textures.Sum(t => (long)t.RenderCount) - _rendersBefore;
        Console.WriteLine($"// cell textures: {_textures.Count}, cell renders per frame: {(double)renders / Math.Max(1, _frames):0.0}");
        _host.Dispose();
    }
}
