/*
 * Tests the helpers that turn JSON nodes into model objects and back, merge trees and carry
 * textures as JSON. Models derive from JSON classes and are nodes themselves, so a converted model
 * can stand in the array it came from and be written with it. Most tests parse a short text, call
 * one helper and compare the compact text of the result, which checks content and member order
 * together. The model classes nested here are the smallest that the helpers and base classes
 * accept.
 */
using Engine;
using Trevik.Libs.JSON;

namespace SkarnelRace.Tests.Foundation.Json;

public class JSONModelTests
{
    private sealed class Model : JSONObjectClass { }

    [Fact]
    public void ConvertedModelsLiveInTheArrayTheyCameFrom()
    {
        var array = JSON.Parse("[{\"a\":1},{\"a\":2}]").AsArray;
        var models = JSONExtensions.ConvertIntoList<Model>(array);
        Assert.Equal(2, models.Count);
        // Conversion puts each model into the array in place of the node it was made from. An edit
        // through Data therefore shows when the array is written.
        Assert.Same(models[0], array[0]);
        models[0].Data["a"] = 5;
        Assert.Equal("[{\"a\":5},{\"a\":2}]", array.ToString());
    }

    [Fact]
    public void ModelsBuiltWithoutAnObjectWriteAsEmptyObjects()
    {
        var array = JSON.Parse("[1,{\"a\":1}]").AsArray;
        var models = JSONExtensions.ConvertIntoList<Model>(array);
        // The element 1 is not an object, so its model gets no Data. It still takes the element's
        // place and is written as {}, not as 1.
        Assert.Null(models[0].Data);
        Assert.Equal("[{},{\"a\":1}]", array.ToString());
        Assert.Equal("{}", models[0].ToString());

        var empty = new Model();
        empty.Init(null);
        Assert.Equal("{}", empty.ToString());
        Assert.Equal("{}", empty.GetPageIndex("unused"));
    }

    [Fact]
    public void AModelIsAnObjectNodeOnlyThroughItsJson()
    {
        var m = JSONExtensions.ConvertInto<Model>(JSON.Parse("{\"a\":1}").AsObject, "id");
        Assert.True(m.IsObject);
        // The model holds no members of its own: counting gives 0, reading gives null, and the
        // write to b below is dropped. The JSON is reached through Data or AsObject.
        Assert.Equal(0, m.Count);
        Assert.Null(m["a"]);
        m["b"] = 1;
        Assert.Equal("{\"a\":1}", m.Value);
        Assert.Same(m.Data, m.AsObject);
        Assert.False(m == null);
        // PlainModel does not override GetPageIndex and so reaches the base version, which throws;
        // the Model class gets a working one from JSONObjectClass.
        Assert.Throws<NotImplementedException>(() => new PlainModel().GetPageIndex("k"));
    }

    private sealed class PlainModel : JSONBasedClass
    {
        public override void Init(JSONObject json) { }
        public override JSONObject ToJSON() => new();
    }

    [Fact]
    public void NullAndEmptyInputs()
    {
        Assert.Null(JSONExtensions.ConvertIntoList<Model>(null));
        Assert.Equal("[]", JSONExtensions.ConvertIntoJSONArray<Model>(null).ToString());
        Assert.Null(JSONExtensions.SetIntoJSONArray<JSONNode>(null));
        // Neither member earns an entry: x is an array without elements and y is no array at all.
        Assert.Empty(JSONExtensions.ConvertIntoListedDictionary<Model>(JSON.Parse("{\"x\":[],\"y\":1}").AsObject));
        // A model that was never initialised is written as {}, while a null entry is skipped, so
        // three inputs give two elements.
        Assert.Equal("[{},{\"a\":1}]",
            JSONExtensions.ConvertIntoJSONArray(new[] { new Model(), null, JSONExtensions.ConvertInto<Model>(JSON.Parse("{\"a\":1}").AsObject, null) }).ToString());
    }

    [Fact]
    public void DictionariesOfModelsAndNodes()
    {
        var obj = JSON.Parse("{\"p\":{\"v\":1},\"q\":[{\"v\":2},{\"v\":3}],\"r\":\"text\"}").AsObject;
        var byKey = JSONExtensions.ConvertIntoDictionary<Model>(obj);
        // Every member gets a model here, even the text r. The listed form below keeps only q, the
        // member that is an array.
        Assert.Equal(new[] { "p", "q", "r" }, byKey.Keys);
        Assert.Equal(1, (int)byKey["p"].Data["v"]);
        var listed = JSONExtensions.ConvertIntoListedDictionary<Model>(obj);
        Assert.Equal(new[] { 2, 3 }, listed["q"].Select(m => (int)m.Data["v"]));
        // The SetInto helpers do not convert: they keep just the members that already are nodes of
        // the requested type.
        Assert.Equal(new[] { "r" }, JSONExtensions.SetIntoDictionary<JSONString>(obj).Keys);
        Assert.Equal(2, JSONExtensions.SetIntoList<JSONObject>(obj["q"].AsArray).Count);
        Assert.Equal(new[] { "q" }, JSONExtensions.SetIntoListedDictionary<JSONObject>(obj).Keys);
    }

    /// <summary>
    /// Without replacement a present value wins: b stays 1, and new plain elements are appended.
    /// Objects at the same index merge instead, so {"k":1} gains m but keeps its k. With
    /// replacement an array member is taken over whole, and [1,2,3] shrinks to the single new
    /// element.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":[1],\"b\":1}", "{\"a\":[2],\"b\":2,\"c\":3}", false, "{\"a\":[1,2],\"b\":1,\"c\":3}")]
    [InlineData("{\"a\":[1],\"b\":1}", "{\"a\":[2],\"b\":2,\"c\":3}", true, "{\"a\":[2],\"b\":2,\"c\":3}")]
    [InlineData("{\"o\":{\"x\":1,\"l\":[{\"k\":1}]}}", "{\"o\":{\"y\":2,\"l\":[{\"k\":2,\"m\":3},4]}}", false, "{\"o\":{\"x\":1,\"l\":[{\"k\":1,\"m\":3},4],\"y\":2}}")]
    [InlineData("{\"l\":[1,2,3]}", "{\"l\":[{\"k\":1}]}", true, "{\"l\":[{\"k\":1}]}")]
    public void MergeAddsNewKeysAndReplacesOnlyWhenAsked(string baseText, string newText, bool replace, string merged)
    {
        var b = JSON.Parse(baseText).AsObject;
        Assert.Same(b, JSONExtensions.Merge(b, JSON.Parse(newText).AsObject, replace));
        Assert.Equal(merged, b.ToString());
    }

    [Fact]
    public void ArrayMergeReplacesByIndexOrAppends()
    {
        var a = JSON.Parse("[1,2]").AsArray;
        // The array is both source and target, so the merge must stop after the two elements it
        // started with, or it would go on reading what it appends.
        Assert.Equal("[1,2,1,2]", JSONExtensions.Merge(a, a, false).ToString());
        var b = JSON.Parse("[1,2,3]").AsArray;
        Assert.Equal("[{\"k\":1},2,3,4]", JSONExtensions.Merge(b, JSON.Parse("[{\"k\":1},2,3,4]").AsArray, true).ToString());
    }

    [Fact]
    public void FuseLetsTheLaterObjectWin()
    {
        var fused = JSONExtensions.Fuse(new[] { JSON.Parse("{\"k\":1,\"a\":0}").AsObject, JSON.Parse("{\"k\":2}").AsObject });
        // The later value wins, but k keeps the place it had in the first object and is still
        // written before a.
        Assert.Equal("{\"k\":2,\"a\":0}", fused.ToString());
    }

    [Fact]
    public void APictureTravelsAsPngInBase64AndComesBackWithItsPixels()
    {
        var picture = new Texture2D(3, 2);
        picture.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        var json = picture.ConvertToJSON();
        Assert.Equal(new[] { "width", "height", "texture" }, json.Keys);
        Assert.Equal(3, json["width"].AsInt);
        Assert.Equal(2, json["height"].AsInt);
        Assert.Equal(picture.EncodeToPNG(), Convert.FromBase64String(json["texture"].Value));

        // Going through text makes sure that the picture survives writing and parsing, not only
        // the tree in memory.
        var back = JSON.Parse(json.ToString()).AsObject.ConvertToTexture2D();
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(picture.GetPixels(), back.GetPixels());
    }

    /// <summary>
    /// Undecodable data gives null and no exception, whichever stage fails: the image, the base64
    /// text, or a zero width with no texture member.
    /// </summary>
    [Theory]
    [InlineData("{\"width\":2,\"height\":2,\"texture\":\"AQID\"}")] // bytes, but not an image
    [InlineData("{\"width\":2,\"height\":2,\"texture\":\"not base64!\"}")]
    [InlineData("{\"width\":0,\"height\":2}")]
    public void StoredBytesThatAreNotAPictureGiveNone(string text)
    {
        Assert.Null(JSON.Parse(text).AsObject.ConvertToTexture2D());
    }
}
