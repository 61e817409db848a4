using Trevik.Libs.JSON;

namespace Shell.Tools.SerializableDictionary;

/// <summary>
/// A dictionary that settings assets store as two parallel arrays: written from the entries
/// before the asset is saved, read back into them after it is loaded, in the same order.
/// </summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>
{
    public TKey[] keys = Array.Empty<TKey>();
    public TValue[] values = Array.Empty<TValue>();

    public void OnBeforeSerialize()
    {
        keys = Keys.ToArray();
        values = Values.ToArray();
    }

    public void OnAfterDeserialize()
    {
        Clear();
        int n = Math.Min(keys?.Length ?? 0, values?.Length ?? 0);
        for (int i = 0; i < n; i++)
            if (keys[i] is not null) this[keys[i]] = values[i];
    }
}

[Serializable] public class StringStringDictionary : SerializableDictionary<string, string> { }
[Serializable] public class StringIntDictionary : SerializableDictionary<string, int> { }
[Serializable] public class StringFloatDictionary : SerializableDictionary<string, float> { }
[Serializable] public class StringBoolDictionary : SerializableDictionary<string, bool> { }
[Serializable] public class StringVector2Dictionary : SerializableDictionary<string, Vector2> { }
[Serializable] public class StringVector3Dictionary : SerializableDictionary<string, Vector3> { }
[Serializable] public class StringVector4Dictionary : SerializableDictionary<string, Vector4> { }
[Serializable] public class StringJSONDictionary : SerializableDictionary<string, JSONObject> { }
[Serializable] public class IntStringDictionary : SerializableDictionary<int, string> { }
[Serializable] public class IntIntDictionary : SerializableDictionary<int, int> { }
[Serializable] public class IntFloatDictionary : SerializableDictionary<int, float> { }
[Serializable] public class IntBoolDictionary : SerializableDictionary<int, bool> { }
[Serializable] public class IntVector2Dictionary : SerializableDictionary<int, Vector2> { }
[Serializable] public class IntVector3Dictionary : SerializableDictionary<int, Vector3> { }
[Serializable] public class IntVector4Dictionary : SerializableDictionary<int, Vector4> { }
[Serializable] public class IntJSONDictionary : SerializableDictionary<int, JSONObject> { }
