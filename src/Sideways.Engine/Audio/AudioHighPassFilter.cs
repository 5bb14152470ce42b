/*
 * Sets the base class's biquad to high-pass and exposes its Q; the base attaches it to the source
 * while enabled.
 */
using Sideways.Engine.Core;

namespace Sideways.Engine.Audio;

/// <summary>Cuts frequencies below <see cref="AudioFilterComponent.CutoffFrequency"/> (default 5000 Hz).</summary>
public sealed class AudioHighPassFilter : AudioFilterComponent
{
    public AudioHighPassFilter() : base(FilterKind.HighPass) { }

    public float HighpassResonanceQ { get => Filter.Q; set => Filter.Q = value; }
}
