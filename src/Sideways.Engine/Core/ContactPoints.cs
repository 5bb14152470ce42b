/*
 * Copies the leading points of a span into a four-slot inline buffer, dropping those past the
 * fourth, and hands them back by index or foreach. The enumerator holds its own copy and reads it
 * through the same checked indexer.
 */
using System.Runtime.CompilerServices;

namespace Sideways.Engine.Core;

/// <summary>
/// Up to four contact points held inline, so a contact is reported without an allocation; copies are independent.
/// </summary>
public readonly struct ContactPoints
{
    public const int Capacity = 4;
    private readonly Buffer _items;

    public ContactPoints(ReadOnlySpan<ContactPoint> points)
    {
        Count = Math.Min(points.Length, Capacity);
        var items = new Buffer();
        for (int i = 0; i < Count; i++) items[i] = points[i];
        _items = items;
    }

    public int Count { get; }

    public ContactPoint this[int index]
    {
        get
        {
            // The uint casts fold both bounds into one test: -1 becomes 4294967295 and fails.
            // Slots from Count up are never exposed.
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {Count} points.");
            return _items[index];
        }
    }

    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator(ContactPoints points)
    {
        private int _index = -1;
        public readonly ContactPoint Current => points[_index];
        public bool MoveNext() => ++_index < points.Count;
    }

    [InlineArray(Capacity)]
    private struct Buffer
    {
        private ContactPoint _element;
    }
}
