namespace Trevik.Tools.Class;

/// <summary>A value holder that reports every assignment, before storing it, also when the value does not change.</summary>
public class ObservableProperty<T>
{
    private T value;

    /// <summary>Called with (previous value, new value).</summary>
    public event Action<T, T> OnValueChanged;

    public ObservableProperty() { }

    public ObservableProperty(T initialValue) => value = initialValue;

    public T Value
    {
        get => value;
        set
        {
            OnValueChanged?.Invoke(this.value, value);
            this.value = value;
        }
    }

    public static implicit operator T(ObservableProperty<T> property) => property.Value;
}
