namespace Sideways.Engine.Audio;

/// <summary>A named bus of the mixer; its volume multiplies that of every group above it up to the master.</summary>
public sealed class MixerGroup
{
    private float _volume = 1f;

    internal MixerGroup(string name, MixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    /// <summary>Null only for the master group.</summary>
    public MixerGroup? Parent { get; }
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
    public bool Muted { get; set; }

    /// <summary>The gain a voice routed here receives from this group and all its parents.</summary>
    public float EffectiveVolume
    {
        get
        {
            float gain = 1f;
            for (var g = this; g is not null; g = g.Parent)
            {
                if (g.Muted) return 0f;
                gain *= g._volume;
            }
            return gain;
        }
    }

    public override string ToString() => Parent is null ? Name : Parent + "/" + Name;
}
