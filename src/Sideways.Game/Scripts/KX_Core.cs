using Sideways.Engine.Core;

namespace Sideways.Game.Scripts;

/// <summary>
/// Common base of the gameplay manager, the drift scorer and the lobby: a scene component that will receive the
/// multiplayer service's callbacks and take part in its object's serialized view. Offline the view hook does nothing.
/// </summary>
public abstract class KX_Core : Component
{
    /// <summary>Writes (owner) or reads (copies) this component's share of its object's view stream.</summary>
    public virtual void OnSerializeView(ViewStream stream) { }
}

/// <summary>A serialized view's typed values in order: written by the owner, read by the other players' copies.</summary>
public sealed class ViewStream
{
    private readonly List<object> _values;
    private int _read;

    public ViewStream(bool isWriting, IEnumerable<object>? received = null)
    {
        IsWriting = isWriting;
        _values = received?.ToList() ?? [];
    }

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public IReadOnlyList<object> Values => _values;

    public void SendNext(object value) => _values.Add(value);

    /// <summary>The next received value, or null when the stream holds no more.</summary>
    public object? ReceiveNext() => _read < _values.Count ? _values[_read++] : null;
}
