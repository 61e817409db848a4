/*
 * Checks three kinds of helper by their results: text templates, dictionaries that move their
 * entries through a keys array and a values array, and typed events. A dictionary round trip has a
 * fixed order: fill one, call OnBeforeSerialize, hand its keys and values to a second instance,
 * then call OnAfterDeserialize on that one before reading it. The tests over many kinds build
 * class names from strings and find them by reflection, so renaming such a class fails at run
 * time, not in the compiler. Tests that create scene objects open a HeadlessHost first and dispose
 * of it at the end.
 */
using Engine;
using Shell.Tools.Class;
using Shell.Tools.Extensions;
using Shell.Tools.SerializableDictionary;
using Trevik.Libs.JSON;

namespace SkarnelRace.Tests.Foundation.Runtime;

public class TemplateTests
{
    /// <summary>
    /// The odd keys guard against treating a key as a regular expression: "a.b" would then also
    /// match "axb", and "(" would not parse at all. "$1 and $$" does the same for the value, which
    /// a regex replacement would rewrite. A null value counts as empty text.
    /// </summary>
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
        // The predicate turns the key "name" into the search text "[name]", so the default form
        // "{{name}}" is no longer recognised and stays.
        Assert.Equal("World {{name}}", TemplateString.replace("[name] {{name}}", values, k => "[" + k + "]"));
        var chained = new Dictionary<string, string> { ["a"] = "{{b}}", ["b"] = "x" };
        // Key a turns "{{a}}" into "{{b}}", and key b then turns that into "x". Were b applied
        // first, "{{b}}" would be left over.
        Assert.Equal("x", TemplateString.replace("{{a}}", chained));
    }

    [Fact]
    public void TemplateFileWritesTheFilledText()
    {
        string output = Path.Combine(Path.GetTempPath(), "template-" + Guid.NewGuid() + ".txt");
        // The loader is a static delegate shared by the whole process, so it is kept here and put
        // back in the finally block; otherwise later tests would read through the stub.
        var load = TemplateFile.LoadTextAsset;
        try
        {
            TemplateFile.LoadTextAsset = path => path == "Templates/Greeting" ? "Hi {{who}}" : throw new FileNotFoundException(path);
            // The longer old text proves that the file is replaced as a whole: writing over its
            // start only would leave a tail after "Hi you".
            File.WriteAllText(output, "old content that is longer");
            Assert.Equal("Hi you", TemplateFile.replace("Templates/Greeting", output, new() { ["who"] = "you" }));
            Assert.Equal("Hi you", File.ReadAllText(output));
            // An exception from the loader must reach the caller of replace unchanged in type.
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
        // Removing one key and adding another can leave an enumeration order that differs from the
        // order of insertion. The test does not fix that order; it only asks that the loaded
        // dictionary enumerates as the saved one does.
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
        // Compared by its JSON text, so the check holds whether loading hands back the same object
        // or a new one.
        Assert.Equal("{\"a\":1}", loaded[3].ToString());
    }
}

public class SerializableDictionaryKindsTests
{
    /// <summary>
    /// Name is the part that goes into the class name, and it can differ from the type's own name:
    /// GameObject appears as "SceneObject". Five key kinds with eleven value kinds make 55 classes,
    /// and a new kind here demands a class for every combination.
    /// </summary>
    private static readonly (string Name, Type Type)[] KeyKinds =
        { ("String", typeof(string)), ("Int", typeof(int)), ("SceneObject", typeof(GameObject)), ("Transform", typeof(Transform)), ("Color", typeof(Color)) };

    private static readonly (string Name, Type Type)[] ValueKinds =
    {
        ("String", typeof(string)), ("Int", typeof(int)), ("Float", typeof(float)), ("Bool", typeof(bool)),
        ("Vector2", typeof(Vector2)), ("Vector3", typeof(Vector3)), ("Vector4", typeof(Vector4)),
        ("SceneObject", typeof(GameObject)), ("Transform", typeof(Transform)), ("Color", typeof(Color)), ("JSON", typeof(JSONObject)),
    };

    [Fact]
    public void EveryKeyAndValueKindHasItsEmptyDictionary()
    {
        var assembly = typeof(StringStringDictionary).Assembly;
        foreach (var (keyName, keyType) in KeyKinds)
        foreach (var (valueName, valueType) in ValueKinds)
        {
            // For ("Int", "Float") this asks for IntFloatDictionary. An unknown name gives null
            // instead of an exception, so the next assertion can name the missing pair.
            var type = assembly.GetType($"Shell.Tools.SerializableDictionary.{keyName}{valueName}Dictionary");
            Assert.True(type != null, keyName + valueName);
            // BaseType is the direct parent only, so putting a class in between would fail here
            // even if the dictionary still worked.
            Assert.Equal(typeof(SerializableDictionary<,>).MakeGenericType(keyType, valueType), type.BaseType);
            Assert.Empty((System.Collections.IDictionary)Activator.CreateInstance(type));
        }
    }

    [Fact]
    public void ObjectKeysRoundTripByIdentityAndColourKeysByValue()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("a"); // same name, another object
        // The values are crossed, so confusing the two equally named keys would return the wrong
        // Transform or lose an entry.
        var saved = new SceneObjectTransformDictionary { [a] = b.Transform, [b] = a.Transform };
        saved.OnBeforeSerialize();
        var loaded = new SceneObjectTransformDictionary { keys = saved.keys, values = saved.values };
        loaded.OnAfterDeserialize();
        Assert.Same(b.Transform, loaded[a]);
        Assert.Same(a.Transform, loaded[b]);

        var colours = new ColorStringDictionary { [new Color(1, 0, 0, 1)] = "red" };
        colours.OnBeforeSerialize();
        var back = new ColorStringDictionary { keys = colours.keys, values = colours.values };
        back.OnAfterDeserialize();
        // The lookup uses a newly built Color, so it succeeds only if equality and hash code go by
        // the components.
        Assert.Equal("red", back[new Color(1, 0, 0, 1)]);
    }
}

public class SerializableEventTests
{
    [Theory]
    [InlineData("StringEvent", typeof(string))]
    [InlineData("BoolEvent", typeof(bool))]
    [InlineData("IntEvent", typeof(int))]
    [InlineData("FloatEvent", typeof(float))]
    [InlineData("DoubleEvent", typeof(double))]
    [InlineData("Vector2Event", typeof(Vector2))]
    [InlineData("Vector3Event", typeof(Vector3))]
    [InlineData("Vector4Event", typeof(Vector4))]
    [InlineData("SceneObjectEvent", typeof(GameObject))]
    [InlineData("ComponentEvent", typeof(Component))]
    [InlineData("ListBoolEvent", typeof(List<bool>))]
    [InlineData("ListStringEvent", typeof(List<string>))]
    [InlineData("ListIntEvent", typeof(List<int>))]
    [InlineData("ListFloatEvent", typeof(List<float>))]
    [InlineData("ListDoubleEvent", typeof(List<double>))]
    [InlineData("ListVector2Event", typeof(List<Vector2>))]
    [InlineData("ListVector3Event", typeof(List<Vector3>))]
    [InlineData("ListVector4Event", typeof(List<Vector4>))]
    [InlineData("ListSceneObjectEvent", typeof(List<GameObject>))]
    [InlineData("ListComponentEvent", typeof(List<Component>))]
    public void EveryArgumentKindHasItsEventWithoutListeners(string name, Type argument)
    {
        // The name is looked up in the assembly that holds StringEvent. A missing class gives null
        // and fails its row on the next line.
        var type = typeof(StringEvent).Assembly.GetType("Shell.Tools.Extensions." + name);
        Assert.Equal(typeof(SerializableEvent<>).MakeGenericType(argument), type.BaseType);
        Assert.Equal(0, (int)type.GetProperty("ListenerCount").GetValue(Activator.CreateInstance(type)));
    }

    [Fact]
    public void SceneObjectAndComponentEventsPassTheirArgument()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        GameObject seenObject = null;
        List<Component> seenList = null;
        var objectEvent = new SceneObjectEvent();
        objectEvent.AddListener(o => seenObject = o);
        objectEvent.Invoke(go);
        var listEvent = new ListComponentEvent();
        listEvent.AddListener(l => seenList = l);
        listEvent.Invoke(new List<Component> { go.Transform });
        Assert.Same(go, seenObject);
        // Assert.Single also returns the only element, so this checks the length of the list and
        // the identity of its item together.
        Assert.Same(go.Transform, Assert.Single(seenList));
    }

    [Fact]
    public void ListenersAreCalledInOrderWithTheArgument()
    {
        var calls = new List<string>();
        var e = new StringEvent();
        e.AddListener(s => calls.Add("first " + s));
        // This listener adds a third one while the event is running. The running Invoke must not
        // call it, yet it counts afterwards: two calls, three listeners.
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
