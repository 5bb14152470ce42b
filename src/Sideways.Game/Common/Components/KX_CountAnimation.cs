using System.Globalization;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;

namespace Sideways.Game.Common.Components;

/// <summary>Counts its label's number up from 0, on real time, once asked to; tells the slide it sits in when done.</summary>
public class KX_CountAnimation : Component, IFrameCallback
{
    /// <summary>Units counted per second of real time.</summary>
    public const float CountSpeed = 15000f;

    public Text? text;
    public string originalText = "";
    public float originalValue;
    public float targetValue;
    public bool actNow;
    public bool endedAnimation;

    protected override void OnCreated()
    {
        text ??= GetComponent<Text>();
        originalText = text?.Value ?? "";
    }

    /// <summary>Takes the number from the label and shows 0.</summary>
    public void GetNumber()
    {
        if (text is null) return;
        if (!float.TryParse(text.Value, NumberStyles.Number, CultureInfo.InvariantCulture, out float value))
        {
            // Labels with units (" $", " M") must not carry a count-up.
            Log.Error($"KX_CountAnimation on {Name}: '{text.Value}' is not a number.");
            return;
        }
        originalValue = value;
        text.Value = "0";
    }

    public void Count() => actNow = true;

    public void OnFrame()
    {
        if (!actNow || endedAnimation || text is null) return;
        float step = Host.Time.UnscaledDeltaTime * CountSpeed;
        targetValue = Math.Abs(originalValue - targetValue) <= step ? originalValue : targetValue + Math.Sign(originalValue - targetValue) * step;
        text.Value = targetValue.ToString("F0", CultureInfo.InvariantCulture);
        if (originalValue - targetValue <= 0.05f)
        {
            text.Value = originalValue.ToString("F0", CultureInfo.InvariantCulture);
            if (SceneObject.GetComponentInParent<KX_ButtonSlideAnimation>() is { } slide) slide.endedAnimation = true;
            endedAnimation = true;
            Enabled = false;
        }
    }
}
