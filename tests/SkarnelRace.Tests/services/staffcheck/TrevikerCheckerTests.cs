/*
 * Pins down how TrevikerChecker answers who is staff and where a build was installed from, and
 * when its Android warning appears. Tests set static engine state such as Application.InstallMode,
 * Resources and the scene list under a HeadlessHost, then call the checker's static methods. The
 * settings asset links the parts: its EnforceAndroid flag overrides the install source and brings
 * up the warning at game start.
 */
using Engine;
using Trevik.Services.ExternalServices.TrevikerChecker;

namespace SkarnelRace.Tests.Services.StaffCheck;

public class TrevikerCheckerTests
{
    /// <summary>
    /// Empty, null, ordinary and company-looking accounts get the same answer, so a matching mail
    /// domain grants nothing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("abc")]
    [InlineData("staff@trevik.com")]
    public void NobodyIsStaff(string account)
    {
        Assert.False(TrevikerChecker.IsTreviker(account));
    }

    /// <summary>
    /// Enterprise, Unknown and the undefined value 42 share the Unknown result, so a new install
    /// mode does not throw.
    /// </summary>
    [Theory]
    [InlineData(ApplicationInstallMode.Store, TrevikerChecker.InstallSource.Store)]
    [InlineData(ApplicationInstallMode.DeveloperBuild, TrevikerChecker.InstallSource.Debug)]
    [InlineData(ApplicationInstallMode.Adhoc, TrevikerChecker.InstallSource.Test)]
    [InlineData(ApplicationInstallMode.Enterprise, TrevikerChecker.InstallSource.Unknown)]
    [InlineData(ApplicationInstallMode.Editor, TrevikerChecker.InstallSource.Editor)]
    [InlineData(ApplicationInstallMode.Unknown, TrevikerChecker.InstallSource.Unknown)]
    [InlineData((ApplicationInstallMode)42, TrevikerChecker.InstallSource.Unknown)]
    public void InstallSourceFollowsTheInstallModeUnlessEnforced(ApplicationInstallMode mode, TrevikerChecker.InstallSource expected)
    {
        using var host = new HeadlessHost();
        Application.InstallMode = mode;
        Assert.Equal(expected, TrevikerChecker.GetInstallSource());

        // The flag wins over the mode: even a Store install now counts as Debug.
        TrevikerChecker.Settings.EnforceAndroid = true;
        Assert.Equal(TrevikerChecker.InstallSource.Debug, TrevikerChecker.GetInstallSource());
    }

    [Fact]
    public void WithoutSettingsNothingIsEnforcedAndNothingShows()
    {
        // The resource root is static, so it is saved here and put back in finally even when an
        // assertion fails.
        var root = Resources.RootPath;
        var empty = Directory.CreateTempSubdirectory("no-resources-");
        try
        {
            using var host = new HeadlessHost();
            Resources.RootPath = empty.FullName;
            // With no asset to load, Settings still returns an object, whose flag is off.
            Assert.False(TrevikerChecker.Settings.EnforceAndroid);
            TrevikerChecker.OnGameStartStatic();
            Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
        }
        finally
        {
            Resources.RootPath = root;
            empty.Delete(true);
        }
    }

    [Fact]
    public void AnEnforcedBuildShowsOneWarningThatOutlivesScenes()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(0, "a", _ => { });
        SceneManager.Register(1, "b", _ => { });
        var settings = ScriptableAsset.CreateInstance<TrevikerCheckerSettings>();
        settings.EnforceAndroid = true;
        Resources.Register(TrevikerChecker.SettingsPath, settings);
        var template = new GameObject("IsTrevikerAndroidWarning");
        template.SetActive(false);
        // Keeps the inactive template alive through the scene loads, since the warning is created
        // from it.
        EngineObject.DontDestroyOnLoad(template);
        Resources.Register(TrevikerChecker.AndroidWarningPath, template);
        SceneManager.LoadScene(0);
        host.Step();

        TrevikerChecker.OnGameStartStatic();
        SceneManager.LoadScene(1);
        host.Step();

        // The template sits in the holding scene under the same name prefix; the ActiveSelf test
        // leaves it out, so only the shown warning is counted.
        var overlays = SceneManager.HoldingScene.GetRootGameObjects().Where(g => g.ActiveSelf && g.Name.StartsWith("IsTrevikerAndroidWarning")).ToArray();
        Assert.Single(overlays);
    }

    [Fact]
    public void TheTogglerHidesItsObject()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("staff only");
        go.AddComponent<IsTrevikerToggler>();
        // Adding the component is enough to hide the object; no frame has to be stepped first.
        Assert.False(go.ActiveSelf);
    }
}
