/*
 * Covers the workspace settings and the compile symbols derived from them. WorkspaceSettings reads
 * and writes a JSON document, gives the server address for an environment, and on Get or Save
 * passes its environment and custom symbols to the SymbolsManager. The manager keeps two kinds:
 * dependent symbols, one per role such as ENVIRONMENT, and independent ones that are switched on
 * or off by name. The Get and Save tests look at both objects, since the effect of one shows in
 * the other.
 */
using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Services.GamingCloud;

namespace SkarnelRace.Tests.ShellData.BackOffice;

public class WorkspaceSettingsTests
{
    private static JSONObject Doc(string json) => (JSONObject)JSON.Parse(json);

    [Fact]
    public void FreshSettingsAreProductionAndGetSetsTheSymbols()
    {
        using var host = new HeadlessHost();
        var settings = ScriptableAsset.CreateInstance<WorkspaceSettings>();
        Assert.Equal("{\"environment\":\"PRODUCTION\",\"requestTimeout\":5000,\"customSymbols\":[]}", settings.ToJSON().ToString());

        // Get has a side effect: the environment symbol read from the manager below is the one it
        // has just set.
        var shipped = WorkspaceSettings.Get();
        var symbols = SymbolsManager.Get();
        Assert.Equal(WorkspaceSettings.ENVIRONMENT.PRODUCTION, shipped.Environment);
        Assert.Equal("QZ_PRODUCTION", symbols.GetDependentSymbol("ENVIRONMENT"));
        Assert.False(symbols.ContainsIndependentSymbol("QZ_AMPLITUDE"));
        Assert.False(symbols.ContainsIndependentSymbol("QZ_KINESIS"));
        Assert.StartsWith("https://", shipped.GetUrl());
    }

    [Fact]
    public void SaveAppliesEnvironmentAddressAndCustomSymbols()
    {
        using var host = new HeadlessHost();
        var settings = WorkspaceSettings.Instance;
        var symbols = SymbolsManager.Get();

        // Here customSymbols maps names to switches. Save updates the address, the ENVIRONMENT
        // role and S1 together.
        settings.Save(Doc("{\"environment\":\"LOCAL\",\"localIP\":\"10.0.0.5\",\"customSymbols\":{\"S1\":true}}"));
        Assert.Equal("http://10.0.0.5:3000", settings.GetUrl());
        Assert.Equal("QZ_LOCAL", symbols.GetDependentSymbol("ENVIRONMENT"));
        Assert.True(symbols.ContainsIndependentSymbol("S1"));
        // The static GetEnvironment still answers PRODUCTION although the instance was saved as
        // LOCAL, so the two must not be used interchangeably.
        Assert.Equal(WorkspaceSettings.ENVIRONMENT.PRODUCTION, WorkspaceSettings.GetEnvironment());

        // The new list replaces the old one: S1 is switched off because it is no longer listed. S2
        // is remembered by name although its switch is false.
        settings.Save(Doc("{\"customSymbols\":{\"S2\":false}}"));
        Assert.False(symbols.ContainsIndependentSymbol("S1"));
        Assert.False(symbols.ContainsIndependentSymbol("S2"));
        Assert.Equal(new[] { "S2" }, settings.CustomSymbols);
    }

    [Fact]
    public void InitMatchesNamesExactlyAndUnknownEnvironmentsHaveNoAddress()
    {
        using var host = new HeadlessHost();
        var settings = new WorkspaceSettings(Doc("{\"environment\":\"production\",\"requestTimeout\":800,\"customSymbols\":[\"A\",\"B\"]}"));
        Assert.Equal(WorkspaceSettings.ENVIRONMENT.PRODUCTION, settings.Environment);
        // A partial document changes only what it carries, so the timeout of 800 and the symbols A
        // and B remain.
        settings.Init(Doc("{\"environment\":\"LOCAL\"}"));
        Assert.Equal(WorkspaceSettings.ENVIRONMENT.LOCAL, settings.Environment);
        Assert.Equal(800, settings.RequestTimeout);
        Assert.Equal(new[] { "A", "B" }, settings.CustomSymbols);
        // The argument decides the address, not the stored environment, and a value outside the
        // enum throws instead of giving a default.
        var error = Assert.Throws<InvalidOperationException>(() => settings.GetUrl((WorkspaceSettings.ENVIRONMENT)7));
        Assert.Equal("You have to specify your environment in the Trevik Admin Editor Settings Window.", error.Message);
        Assert.Equal("QZ_LOCAL", settings.GetEnvironmentSymbol());
    }

    [Fact]
    public void SymbolRolesAndSwitches()
    {
        using var host = new HeadlessHost();
        var symbols = new SymbolsManager();
        symbols.SetDependentSymbol("ENVIRONMENT", "QZ_LOCAL");
        // Setting an empty symbol clears the role but keeps its key in the JSON. An unknown role
        // also reads as empty, so the getter cannot tell the two apart.
        symbols.SetDependentSymbol("ENVIRONMENT", "");
        Assert.Equal("", symbols.GetDependentSymbol("ENVIRONMENT"));
        Assert.Contains("\"ENVIRONMENT\":\"\"", symbols.ToJSON().ToString());
        Assert.Equal("", symbols.GetDependentSymbol("nope"));
        // Duplicates in the given list are refused, even though A was never added.
        Assert.Throws<ArgumentException>(() => symbols.RemoveIndependentSymbols(new[] { "A", "A" }));
        // An empty name is ignored and does not end up in the document.
        symbols.AffectIndependentSymbol("", true);
        Assert.DoesNotContain("\"\"", symbols.ToJSON()["independentSymbols"].ToString());
    }

    [Fact]
    public void SymbolsDocumentsReadBackInEitherForm()
    {
        using var host = new HeadlessHost();
        var written = new SymbolsManager();
        written.AddIndependentSymbols(new[] { "A", "B" });
        written.RemoveIndependentSymbol("B");
        written.SetDependentSymbol("ENVIRONMENT", "QZ_PRODUCTION");

        var read = new SymbolsManager(written.ToJSON());
        Assert.True(read.ContainsIndependentSymbol("A"));
        Assert.False(read.ContainsIndependentSymbol("B"));
        // Comparing the full text also covers the dependent role and the way the removed B is
        // written.
        Assert.Equal(written.ToJSON().ToString(), read.ToJSON().ToString());

        // A plain array is accepted too, and its names count as switched on.
        var fromArray = new SymbolsManager(Doc("{\"independentSymbols\":[\"C\"]}"));
        Assert.True(fromArray.ContainsIndependentSymbol("C"));
    }
}
