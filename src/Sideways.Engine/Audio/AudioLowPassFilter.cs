/*
 * Sets the base class's biquad to low-pass and exposes its Q; the base attaches it to the source
 * while enabled.
 */
using Sideways.Engine.Core;

namespace Sideways.Engine.Audio;

/// <summary>Cuts frequencies above <see cref="AudioFilterComponent.CutoffFrequency"/> (default 5000 Hz).</summary>
public sealed class AudioLowPassFilter : AudioFilterComponent
{
    public AudioLowPassFilter() : base(FilterKind.LowPass) { }

    public float LowpassResonanceQ { get => Filter.Q; set => Filter.Q = value; }
}
