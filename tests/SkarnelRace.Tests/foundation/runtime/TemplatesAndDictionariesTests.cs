using Shell.Tools.Class;
using Shell.Tools.Extensions;
using Shell.Tools.SerializableDictionary;
using Trevik.Libs.JSON;

namespace SkarnelRace.Tests.Foundation.Runtime;

public class TemplateTests
{
    [Theory]
    [InlineData("Hello {{name}}", "name", "World", "Hello World")]
    [InlineData("no placeholders", "name", "World", "no placeholders")]
    [InlineData("[{{name}}]", "name", null, "[]")]
    [InlineData("{{a.b}} {{axb}}", "a.b", "x", "x {{axb}}")]
    [InlineData("{{n+}} {{nn}}", "n+", "y", "y {{nn}}")]
    [InlineData("{{price}}", "price", "$1 and $$", "$1 and $$")]
    [InlineData("{{(}}", "(", "ok", "ok")]
    public void KeysAndValuesAreLiteralText(string text, string key, string value, string expected)
    {
        Assert.Equal(expected, TemplateString.replace(text, new Dictionary<string, string> { [key] = value }));
    }

    [Fact]
    public void PredicateReplacesTheDefaultPatternAndKeysApplyInOrder()
    {
        var values = new Dictionary<string, string> { ["name"] = "World" };
        Assert.Equal("World {{name}}", TemplateString.replace("[name] {{name}}", values, k => "[" + k + "]"));
        var chained = new Dictionary<string, string> { ["a"] = "{{b}}", ["b"] = "x" };
        Assert.Equal("x", TemplateString.replace("{{a}}", chained));
    }

    [Fact]
    public void TemplateFileWritesTheFilledText()
    {
        string output = Path.Combine(Path.GetTempPath(), "template-" + Guid.NewGuid() + ".txt");
        var load = TemplateFile.LoadTextAsset;
        try
        {
            TemplateFile.LoadTextAsset = path => path == "Templates/Greeting" ? "Hi {{who}}" : throw new FileNotFoundException(path);
            File.WriteAllText(output, "old content that is longer");
            Assert.Equal("Hi you", TemplateFile.replace("Templates/Greeting", output, new() { ["who"] = "you" }));
            Assert.Equal("Hi you", File.ReadAllText(output));
            Assert.Throws<FileNotFoundException>(() => TemplateFile.replace("Missing", output, new()));
        }
        finally
        {
            TemplateFile.LoadTextAsset = load;
            File.Delete(output);
        }
    }
}

public class SerializableDictionaryTests
{
    [Fact]
    public void SavedArraysLoadBackTheSameEntriesInOrder()
    {
        var saved = new StringStringDictionary { ["z"] = "1", ["a"] = "2", ["m"] = "3" };
        saved.Remove("a");
        saved["b"] = "4";
        saved.OnBeforeSerialize();

        var loaded = new StringStringDictionary { keys = saved.keys, values = saved.values };
        loaded.OnAfterDeserialize();
        Assert.Equal(saved.ToList(), loaded.ToList());
        Assert.Equal(saved.keys, loaded.Keys);
    }

    [Fact]
    public void JsonValuesSurviveTheArrays()
    {
        var saved = new IntJSONDictionary { [3] = JSON.Parse("{\"a\":1}").AsObject };
        saved.OnBeforeSerialize();
        var loaded = new IntJSONDictionary { keys = saved.keys, values = saved.values };
        loaded.OnAfterDeserialize();
        Assert.Equal("{\"a\":1}", loaded[3].ToString());
    }
}

public class SerializableEventTests
{
    [Fact]
    public void ListenersAreCalledInOrderWithTheArgument()
    {
        var calls = new List<string>();
        var e = new StringEvent();
        e.AddListener(s => calls.Add("first " + s));
        e.AddListener(s =>
        {
            calls.Add("second " + s);
            e.AddListener(_ => calls.Add("added during the call"));
        });
        e.Invoke("id");
        Assert.Equal(new[] { "first id", "second id" }, calls);
        Assert.Equal(3, e.ListenerCount);
        e.RemoveAllListeners();
        e.Invoke("again");
        Assert.Equal(2, calls.Count);
    }
}
