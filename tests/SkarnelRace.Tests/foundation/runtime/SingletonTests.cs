using Engine;
using Trevik.Tools.Class;

namespace SkarnelRace.Tests.foundation.runtime;

public sealed class TestShop : SceneSingleton<TestShop> { }

public sealed class TestSettings : SettingsAssetSingleton<TestSettings>, IScriptableSingleton
{
    public string label;
    [NonSerialized] public int inits;
    public void OnInit() => inits++;
}

public sealed class PlainThing : Singleton<PlainThing> { }

public class SceneSingletonTests
{
    private const string CreatedLine = "[SceneSingleton] An instance of SkarnelRace.Tests.foundation.runtime.TestShop is needed in the scene, so '~SkarnelRace.Tests.foundation.runtime.TestShop (Engine.GameObject)' was created with KeepAcrossScenes.";
    private const string QuitLine = "[SceneSingleton] Instance 'SkarnelRace.Tests.foundation.runtime.TestShop' already destroyed on application quit. Won't create again - returning null.";

    private static void LoadScenes(HeadlessHost host, params Action[] builds)
    {
        for (int i = 0; i < builds.Length; i++)
        {
            var build = builds[i];
            SceneManager.Register(i, "S" + i, _ => build());
        }
        SceneManager.LoadScene(0);
        host.Step();
    }

    [Fact]
    public void WithoutOneInTheSceneOneIsCreatedKeptAcrossSceneLoadsAndServedToEveryRead()
    {
        using var host = new HeadlessHost();
        LoadScenes(host, () => { }, () => { });
        using var log = new TestSupport.LogCapture();

        var shop = TestShop.Instance;

        Assert.Equal("~SkarnelRace.Tests.foundation.runtime.TestShop", shop.GameObject.Name);
        Assert.Equal(new[] { CreatedLine }, log.Of(LogType.Log));
        SceneManager.LoadScene(1);
        host.Step();
        Assert.True(shop);
        Assert.Equal(-1, shop.GameObject.Scene.BuildIndex);
        Assert.Same(shop, TestShop.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<TestShop>());
    }

    [Fact]
    public void OneFoundInTheSceneIsPromotedToSurviveSceneLoads()
    {
        using var host = new HeadlessHost();
        TestShop placed = null;
        LoadScenes(host, () => placed = new GameObject("Shop").AddComponent<TestShop>(), () => { });
        using var log = new TestSupport.LogCapture();

        Assert.Same(placed, TestShop.Instance);
        Assert.Equal(new[] { "[SceneSingleton] Using instance already created: Shop" }, log.Of(LogType.Log));
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Same(placed, TestShop.Instance);
    }

    [Fact]
    public void TwoInTheSceneLogTheErrorAndTheFirstIsServedWithoutPromotion()
    {
        using var host = new HeadlessHost();
        TestShop first = null;
        LoadScenes(host, () =>
        {
            first = new GameObject("A").AddComponent<TestShop>();
            new GameObject("B").AddComponent<TestShop>();
        });
        using var log = new TestSupport.LogCapture();

        Assert.Same(first, TestShop.Instance);
        Assert.Same(first, TestShop.Instance);

        Assert.Equal(new[] { "[SceneSingleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it." }, log.Of(LogType.Error));
        Assert.Empty(log.Of(LogType.Log));
        Assert.Equal(0, first.GameObject.Scene.BuildIndex);
    }

    [Fact]
    public void AfterQuitEveryReadIsNullWithAWarning()
    {
        using var host = new HeadlessHost();
        Assert.NotNull(TestShop.Instance);
        host.Quit();
        using var log = new TestSupport.LogCapture();

        Assert.Null(TestShop.Instance);
        Assert.Null(TestShop.Instance);
        Assert.Equal(new[] { QuitLine, QuitLine }, log.Of(LogType.Warning));
    }

    [Fact]
    public void DestroyingOneInAnOrdinarySceneOnlyClearsItWhileDestroyingTheKeptOneEndsTheRun()
    {
        using var host = new HeadlessHost();
        TestShop placed = null;
        LoadScenes(host, () => placed = new GameObject("Shop").AddComponent<TestShop>());
        EngineObject.DestroyImmediate(placed.GameObject);

        var created = TestShop.Instance;
        Assert.NotNull(created);
        Assert.NotSame(placed, created);
        Assert.Equal(-1, created.GameObject.Scene.BuildIndex);

        EngineObject.DestroyImmediate(created.GameObject);
        Assert.Null(TestShop.Instance);
        Assert.Empty(EngineObject.FindObjectsOfType<TestShop>());
    }
}

public class SettingsAssetSingletonTests
{
    [Fact]
    public void TheFileNameIsTheLastSegmentOfTheFullTypeName()
    {
        Assert.Equal("TestSettings.asset", TestSettings.GetFilename());
        Assert.Equal("NoNamespaceSettings.asset", NoNamespaceSettings.GetFilename());
    }

    public static TheoryData<string> Paths => new() { "TestSettings", "Other/Place", "ShellData/TestSettings" };

    [Theory]
    [MemberData(nameof(Paths))]
    public void TheAssetIsFoundByNameThenAmongLoadedAssetsThenUnderShellDataAndInitialisedOnce(string path)
    {
        using var host = new HeadlessHost();
        var asset = ScriptableAsset.CreateInstance<TestSettings>();
        Resources.Register(path, asset);
        if (path == "Other/Place") Resources.Load<TestSettings>(path); // now an already loaded asset

        Assert.Same(asset, TestSettings.Instance);
        Assert.Same(asset, TestSettings.Instance);
        Assert.Equal(1, asset.inits);
    }

    [Fact]
    public void ByNameWinsOverShellDataAndWithNeitherANewEmptyAssetIsMade()
    {
        using var host = new HeadlessHost();
        var byName = ScriptableAsset.CreateInstance<TestSettings>();
        Resources.Register("ShellData/TestSettings", ScriptableAsset.CreateInstance<TestSettings>());
        Resources.Register("TestSettings", byName);
        Assert.Same(byName, TestSettings.Instance);

        using var fresh = new HeadlessHost();
        var made = TestSettings.Instance;
        Assert.NotNull(made);
        Assert.Null(made.label);
        Assert.Equal(1, made.inits);
    }

    [Fact]
    public void AnAssetFileUnderResourcesIsLoaded()
    {
        using var host = new HeadlessHost();
        using var resources = new TempResources();
        resources.Write("TestSettings.json", "{\"label\":\"from file\"}");
        Assert.Equal("from file", TestSettings.Instance.label);
    }

    [Fact]
    public void APlainSingletonIsMadeOnceAndServedToEveryRead()
    {
        using var host = new HeadlessHost();
        Assert.Same(PlainThing.Instance, PlainThing.Instance);
    }
}
