using Sideways.Engine.Audio;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Hosting;

/// <summary>
/// What a host is built with. The host registers its systems once, when it is built, in this order, which is the
/// order of their per-frame hooks: input devices, physics, audio, renderer, interface. Systems a game adds later
/// (<see cref="Host.AddSystem{T}"/>) come after them.
/// </summary>
public sealed record HostSystems
{
    public static readonly HostSystems Default = new();

    public bool Physics { get; init; } = true;
    public bool Audio { get; init; } = true;
    /// <summary>Makes the sound output from the mixer; none gives a buffer tests can read.</summary>
    public Func<AudioMixer, IAudioOutput>? AudioOutput { get; init; }
    /// <summary>The render back end; none: nothing is drawn.</summary>
    public IRenderBackend? Renderer { get; init; }
    /// <summary>The pointer and keys of an interface; none: no interface (canvases are built but never drawn).</summary>
    public IInterfaceInput? Interface { get; init; }
    /// <summary>Text metrics of the interface; none: the renderer's, else fixed metrics.</summary>
    public ITextMeasurer? TextMeasurer { get; init; }
}
