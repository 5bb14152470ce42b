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
