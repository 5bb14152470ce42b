using System.Numerics;

namespace Sideways.Engine.Audio;

/// <summary>Where the mixer hears from, and the listener-wide volume and pause.</summary>
public sealed class AudioListenerState
{
    private float _volume = 1f;

    public Vector3 Position { get; set; }
    public Vector3 Velocity { get; set; }
    /// <summary>The listener's right axis in world space; a source on this side plays in the right channel.
    /// Default is that of an unrotated object: local right is −X.</summary>
    public Vector3 Right { get; set; } = -Vector3.UnitX;
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>Voices that follow the listener's pause hold still while this is set.</summary>
    public bool Paused { get; set; }

    /// <summary>Takes position, velocity and right axis at once, e.g. from the listener's transform each frame.</summary>
    public void Set(Vector3 position, Vector3 velocity, Vector3 right)
    {
        Position = position;
        Velocity = velocity;
        Right = right;
    }
}
