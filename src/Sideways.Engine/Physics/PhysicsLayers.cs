namespace Sideways.Engine.Physics;

/// <summary>
/// 32 named layers and the matrix of which layers collide. One instance per world, so tests and hosts
/// running side by side never share settings.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int RaysPass = 2;
    /// <summary>Every layer except "Rays Pass": what a raycast hits when no mask is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << RaysPass);
    public const int AllLayers = ~0;

    private readonly string[] _names = new string[Count];
    // Bit j of _collides[i] says whether layer i collides with layer j; kept symmetric.
    private readonly int[] _collides = new int[Count];

    public PhysicsLayers()
    {
        Array.Fill(_names, string.Empty);
        _names[Default] = "Default";
        _names[1] = "TransparentFX";
        _names[RaysPass] = "Rays Pass";
        _names[4] = "Water";
        _names[5] = "UI";
        Array.Fill(_collides, AllLayers);
    }

    public string NameOfLayer(int layer) => (uint)layer < Count ? _names[layer] : string.Empty;

    /// <summary>Index of the named layer, or −1 when no layer has that name.</summary>
    public int LayerNamed(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public void SetName(int layer, string name)
    {
        CheckLayer(layer);
        _names[layer] = name ?? string.Empty;
    }

    /// <summary>Finds the named layer or gives the name to the first unnamed one; −1 when all 32 are taken.</summary>
    public int GetOrAdd(string name)
    {
        int found = LayerNamed(name);
        if (found >= 0) return found;
        for (int i = 8; i < Count; i++)
        {
            if (_names[i].Length != 0) continue;
            _names[i] = name;
            return i;
        }
        return -1;
    }

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int layer = LayerNamed(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public void SetCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            _collides[a] |= 1 << b;
            _collides[b] |= 1 << a;
        }
        else
        {
            _collides[a] &= ~(1 << b);
            _collides[b] &= ~(1 << a);
        }
    }

    public bool Collides(int a, int b) => (uint)a < Count && (uint)b < Count && (_collides[a] & (1 << b)) != 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int CollisionMask(int layer) => (uint)layer < Count ? _collides[layer] : 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }
}
