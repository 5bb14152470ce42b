namespace Sideways.Engine.Core;

/// <summary>A value whose changes components bind to; setting the value it already holds notifies nobody.</summary>
public sealed class Bindable<T>
{
    private T _value;

    public Bindable(T initial = default!) => _value = initial;

    public Signal<Action<T>> Changed { get; } = new();

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = value;
            Changed.Handlers?.Invoke(value);
        }
    }

    /// <summary>Calls <paramref name="onChanged"/> with each new value while <paramref name="owner"/> is enabled.</summary>
    public void Bind(Component owner, Action<T> onChanged) => Changed.Bind(owner, onChanged);

    public override string ToString() => _value?.ToString() ?? "";
}
