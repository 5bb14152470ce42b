using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>Requests waiting in the order they were made, bounded so a stuck transition cannot pile them up.</summary>
internal sealed class RequestQueue(int capacity)
{
    private readonly Queue<(MessageKind Kind, Func<bool> Run)> _waiting = new();

    public int Capacity => capacity;
    public int Count => _waiting.Count;
    public bool IsFull => _waiting.Count >= capacity;

    public void Enqueue(MessageKind kind, Func<bool> run) => _waiting.Enqueue((kind, run));
    public bool TryDequeue(out (MessageKind Kind, Func<bool> Run) request) => _waiting.TryDequeue(out request);
    public void Clear() => _waiting.Clear();
}
