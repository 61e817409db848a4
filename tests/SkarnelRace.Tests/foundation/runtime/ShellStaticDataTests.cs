using Engine;
using Trevik.Libs.JSON;
using Trevik.Tools.Class;

namespace SkarnelRace.Tests.foundation.runtime;

public class ShellStaticDataTests
{
    [Fact]
    public void TheShippedAssetLoadsFromResources()
    {
        using var host = new HeadlessHost();
        var data = ShellStaticData.Instance;
        Assert.Equal("ShellStaticData", data.Name); // the resource file, not an empty stand-in
        Assert.NotNull(data.data);
    }

    [Fact]
    public void AnAuthoredFileKeepsItsEntriesInOrderAndChangesStayInMemory()
    {
        using var host = new HeadlessHost();
        using var resources = new TempResources();
        const string text = "{\"data\":{\"z\":\"{\\\"a\\\":1}\",\"\":\"empty key\",\"m\":\"word\"}}";
        string file = resources.Write("ShellStaticData.json", text);
        var data = ShellStaticData.Instance;
        Assert.Equal(new[] { "z", "", "m" }, data.data.Keys);

        data.Set("m", "changed");
        data.Set("", "ignored");
        data.Set(null, "ignored");
        data.Remove("z");
        data.Remove("absent");
        Assert.Equal("changed", data.Get("m", "d"));
        Assert.False(data.hasKey("z"));
        Assert.Equal("empty key", data.data[""]);
        Assert.Equal(text, File.ReadAllText(file));
    }

    [Fact]
    public void GetAnswersTheDefaultForAnEmptyAbsentOrUnknownKey()
    {
        using var host = new HeadlessHost();
        var data = ShellStaticData.Instance;
        data.data[""] = "stored under the empty key";
        data.Set("k", "v");
        Assert.Equal("v", data.Get("k", "d"));
        Assert.Equal("d", data.Get("", "d"));
        Assert.Equal("d", data.Get(null, "d"));
        Assert.Equal("d", data.Get("unknown", "d"));
        Assert.True(data.hasKey(""));
        Assert.False(data.hasKey(null));
    }

    [Fact]
    public void GetJSONParsesTheStoredTextOrAnswersTheDefault()
    {
        using var host = new HeadlessHost();
        var data = ShellStaticData.Instance;
        var fallback = new JSONObject();
        data.Set("obj", "{\"a\":[1,2]}");
        data.Set("word", "plain");
        data.Set("broken", "{\"a\":1}}");
        Assert.Equal(2, data.GetJSON("obj")["a"][1].AsInt);
        Assert.Same(fallback, data.GetJSON("", fallback));
        Assert.Same(fallback, data.GetJSON("missing", fallback));
        Assert.True(data.GetJSON("word", fallback) == null);
        Assert.Equal("JSON Parse: Too many closing brackets", Assert.ThrowsAny<Exception>(() => data.GetJSON("broken")).Message);
    }
}
