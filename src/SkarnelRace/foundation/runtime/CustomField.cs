/*
 * Pairs a string key with a typed value in one serializable object.
 */
namespace Trevik.Tools.Class;

[Serializable]
public class CustomField<T>
{
    public string Key { get; set; }
    public T Value { get; set; }

    public CustomField(string key, T value)
    {
        Key = key;
        Value = value;
    }
}
