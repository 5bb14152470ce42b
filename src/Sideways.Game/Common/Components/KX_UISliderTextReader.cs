/*
 * Copies the slider's value into the label on every frame callback, so it needs no change event.
 */
using System.Globalization;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Sideways.Game.Common.Components;

/// <summary>Prints a slider's value with one decimal.</summary>
public class KX_UISliderTextReader : Component, IFrameCallback
{
    public Slider? slider;
    public Text? text;

    protected override void OnCreated()
    {
        // A reference that is already set wins over the hierarchy search.
        slider ??= SceneObject.GetComponentInParent<Slider>();
        text ??= SceneObject.GetComponentInChildren<Text>();
    }

    public void OnFrame()
    {
        // If either lookup found nothing, the label is left as it is.
        if (slider is null || text is null) return;
        // Invariant culture keeps the separator a dot in any locale: 3.14 prints as 3.1.
        text.Value = slider.Value.ToString("F1", CultureInfo.InvariantCulture);
    }
}
