/*
 * Bridges a dictionary, which holds the live entries, and two arrays, which hold the stored form.
 * OnBeforeSerialize copies entries to arrays and OnAfterDeserialize rebuilds entries from arrays;
 * between those calls the two sides are independent, so a change to one is not seen in the other.
 * The named subclasses add no behaviour and only fix the key and value types.
 */
using Engine;
using Trevik.Libs.JSON;

namespace Shell.Tools.SerializableDictionary;

/// <summary>
/// A dictionary that settings assets store as two parallel arrays: written from the entries
/// before the asset is saved, read back into them after it is loaded, in the same order.
/// </summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>
{
    /// <summary>
    /// Pairs with values by index: keys[i] belongs to values[i]. Reordering or resizing one array
    /// without the other attaches values to the wrong keys on the next load.
    /// </summary>
    public TKey[] keys = Array.Empty<TKey>();
    /// <summary>
    /// Starts empty, not null, so an instance that was never saved loads as an empty dictionary.
    /// </summary>
    public TValue[] values = Array.Empty<TValue>();

    /// <summary>
    /// Must run after the last change to the entries and before the arrays are read, or the arrays
    /// still describe the older state.
    /// </summary>
    public void OnBeforeSerialize()
    {
        // Keys and Values enumerate in the same order as long as the dictionary is not changed
        // between the two copies. Entries a=1 and b=2 become keys [a, b] and values [1, 2].
        keys = Keys.ToArray();
        values = Values.ToArray();
    }

    /// <summary>
    /// Replaces the entries instead of merging: anything added since the last OnBeforeSerialize is
    /// lost.
    /// </summary>
    public void OnAfterDeserialize()
    {
        Clear();
        // A null array counts as length 0, and unequal lengths are cut to the shorter. With 3 keys
        // and 2 values n is 2, so the third key is dropped instead of reading past the end of
        // values.
        int n = Math.Min(keys?.Length ?? 0, values?.Length ?? 0);
        // Null keys are skipped because the dictionary indexer throws on them; null values are
        // kept. Assigning through the indexer lets a repeated key overwrite the earlier one, where
        // Add would throw: keys [a, a] with values [1, 2] load as a=2.
        for (int i = 0; i < n; i++)
            if (keys[i] is not null) this[keys[i]] = values[i];
    }
}

// Scene objects and transforms are keyed by identity; colours by value.
[Serializable] public class StringStringDictionary : SerializableDictionary<string, string> { }
/// <summary>
/// The base class passes no comparer, so string keys match by exact, case-sensitive text: "Speed"
/// and "speed" are two entries.
/// </summary>
[Serializable] public class StringIntDictionary : SerializableDictionary<string, int> { }
[Serializable] public class StringFloatDictionary : SerializableDictionary<string, float> { }
[Serializable] public class StringBoolDictionary : SerializableDictionary<string, bool> { }
[Serializable] public class StringVector2Dictionary : SerializableDictionary<string, Vector2> { }
[Serializable] public class StringVector3Dictionary : SerializableDictionary<string, Vector3> { }
[Serializable] public class StringVector4Dictionary : SerializableDictionary<string, Vector4> { }
[Serializable] public class StringSceneObjectDictionary : SerializableDictionary<string, GameObject> { }
[Serializable] public class StringTransformDictionary : SerializableDictionary<string, Transform> { }
[Serializable] public class StringColorDictionary : SerializableDictionary<string, Color> { }
/// <summary>
/// Values of a reference type are copied as references, so right after OnBeforeSerialize the array
/// and the dictionary hold the same JSON objects.
/// </summary>
[Serializable] public class StringJSONDictionary : SerializableDictionary<string, JSONObject> { }
/// <summary>
/// An int key can't be null, so the null test on loading skips nothing here and 0 is an ordinary
/// key.
/// </summary>
[Serializable] public class IntStringDictionary : SerializableDictionary<int, string> { }
[Serializable] public class IntIntDictionary : SerializableDictionary<int, int> { }
[Serializable] public class IntFloatDictionary : SerializableDictionary<int, float> { }
[Serializable] public class IntBoolDictionary : SerializableDictionary<int, bool> { }
[Serializable] public class IntVector2Dictionary : SerializableDictionary<int, Vector2> { }
[Serializable] public class IntVector3Dictionary : SerializableDictionary<int, Vector3> { }
[Serializable] public class IntVector4Dictionary : SerializableDictionary<int, Vector4> { }
[Serializable] public class IntSceneObjectDictionary : SerializableDictionary<int, GameObject> { }
[Serializable] public class IntTransformDictionary : SerializableDictionary<int, Transform> { }
[Serializable] public class IntColorDictionary : SerializableDictionary<int, Color> { }
[Serializable] public class IntJSONDictionary : SerializableDictionary<int, JSONObject> { }
/// <summary>
/// With object keys, an array slot that comes back null loses its whole entry on load, including
/// its value.
/// </summary>
[Serializable] public class SceneObjectStringDictionary : SerializableDictionary<GameObject, string> { }
[Serializable] public class SceneObjectIntDictionary : SerializableDictionary<GameObject, int> { }
[Serializable] public class SceneObjectFloatDictionary : SerializableDictionary<GameObject, float> { }
[Serializable] public class SceneObjectBoolDictionary : SerializableDictionary<GameObject, bool> { }
[Serializable] public class SceneObjectVector2Dictionary : SerializableDictionary<GameObject, Vector2> { }
[Serializable] public class SceneObjectVector3Dictionary : SerializableDictionary<GameObject, Vector3> { }
[Serializable] public class SceneObjectVector4Dictionary : SerializableDictionary<GameObject, Vector4> { }
[Serializable] public class SceneObjectSceneObjectDictionary : SerializableDictionary<GameObject, GameObject> { }
[Serializable] public class SceneObjectTransformDictionary : SerializableDictionary<GameObject, Transform> { }
[Serializable] public class SceneObjectColorDictionary : SerializableDictionary<GameObject, Color> { }
[Serializable] public class SceneObjectJSONDictionary : SerializableDictionary<GameObject, JSONObject> { }
[Serializable] public class TransformStringDictionary : SerializableDictionary<Transform, string> { }
[Serializable] public class TransformIntDictionary : SerializableDictionary<Transform, int> { }
[Serializable] public class TransformFloatDictionary : SerializableDictionary<Transform, float> { }
[Serializable] public class TransformBoolDictionary : SerializableDictionary<Transform, bool> { }
[Serializable] public class TransformVector2Dictionary : SerializableDictionary<Transform, Vector2> { }
[Serializable] public class TransformVector3Dictionary : SerializableDictionary<Transform, Vector3> { }
[Serializable] public class TransformVector4Dictionary : SerializableDictionary<Transform, Vector4> { }
[Serializable] public class TransformSceneObjectDictionary : SerializableDictionary<Transform, GameObject> { }
[Serializable] public class TransformTransformDictionary : SerializableDictionary<Transform, Transform> { }
[Serializable] public class TransformColorDictionary : SerializableDictionary<Transform, Color> { }
[Serializable] public class TransformJSONDictionary : SerializableDictionary<Transform, JSONObject> { }
[Serializable] public class ColorStringDictionary : SerializableDictionary<Color, string> { }
[Serializable] public class ColorIntDictionary : SerializableDictionary<Color, int> { }
[Serializable] public class ColorFloatDictionary : SerializableDictionary<Color, float> { }
[Serializable] public class ColorBoolDictionary : SerializableDictionary<Color, bool> { }
[Serializable] public class ColorVector2Dictionary : SerializableDictionary<Color, Vector2> { }
[Serializable] public class ColorVector3Dictionary : SerializableDictionary<Color, Vector3> { }
[Serializable] public class ColorVector4Dictionary : SerializableDictionary<Color, Vector4> { }
[Serializable] public class ColorSceneObjectDictionary : SerializableDictionary<Color, GameObject> { }
[Serializable] public class ColorTransformDictionary : SerializableDictionary<Color, Transform> { }
[Serializable] public class ColorColorDictionary : SerializableDictionary<Color, Color> { }
[Serializable] public class ColorJSONDictionary : SerializableDictionary<Color, JSONObject> { }
