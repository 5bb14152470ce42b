using Sideways.Engine.Core;

namespace Sideways.Engine.Audio;

/// <summary>A filter on the audio source of the same object; it acts while enabled.</summary>
public abstract class AudioFilterComponent : Component
{
    private protected AudioFilterComponent(FilterKind kind) => Filter = new BiquadFilter(kind, 5000f, 1f);

    public BiquadFilter Filter { get; }

    public float CutoffFrequency { get => Filter.CutoffFrequency; set => Filter.CutoffFrequency = value; }

    protected override void OnEnabled()
    {
        Filter.Reset();
        GetComponent<AudioSource>()?.AttachFilter(Filter);
    }

    protected override void OnDisabled() => GetComponent<AudioSource>()?.DetachFilter(Filter);
}

/// <summary>Cuts frequencies above <see cref="AudioFilterComponent.CutoffFrequency"/> (default 5000 Hz).</summary>
public sealed class AudioLowPassFilter : AudioFilterComponent
{
    public AudioLowPassFilter() : base(FilterKind.LowPass) { }

    public float LowpassResonanceQ { get => Filter.Q; set => Filter.Q = value; }
}

/// <summary>Cuts frequencies below <see cref="AudioFilterComponent.CutoffFrequency"/> (default 5000 Hz).</summary>
public sealed class AudioHighPassFilter : AudioFilterComponent
{
    public AudioHighPassFilter() : base(FilterKind.HighPass) { }

    public float HighpassResonanceQ { get => Filter.Q; set => Filter.Q = value; }
}
