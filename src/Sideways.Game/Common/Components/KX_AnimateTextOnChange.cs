/*
 * Compares a label's text and colour with the values kept from the previous frame and answers
 * differences with an animation, a tint or a shake. OnCreated takes the first snapshot, OnStart
 * stores the resting pose that ShakeRoutine returns to, and OnFrame compares, reacts and renews
 * the snapshot.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Sideways.Engine.Animation;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Common.Components;

/// <summary>Reacts when its label's text changes: plays its animation, tints the label, shakes it.</summary>
public class KX_AnimateTextOnChange : Component, IFrameCallback
{
    public Text? text;
    public AnimationPlayer? anim;
    public bool changeColorOnChange;
    public bool changeColorToRedOnLowerValue;
    /// <summary>
    /// Keeps a tint in place instead of fading it back to defColor.
    /// </summary>
    public bool permanent;
    public bool shake;
    public bool shakeOnEnable;
    public bool shakeOnColorChange;
    /// <summary>Length of a shake, seconds.</summary>
    public float damageTime = 0.1f;
    /// <summary>Width of the random offset per axis.</summary>
    public float shakeRange = 20f;
    public Color4 color = Color4.White;
    public Color4 defColor;
    public string oldText = "";
    public Color4 oldColor;
    public Vector3 orgPosition;
    public Quaternion orgRotation = Quaternion.Identity;

    protected override void OnCreated()
    {
        text ??= GetComponent<Text>();
        anim ??= GetComponent<AnimationPlayer>();
        if (text is null) return;
        defColor = oldColor = text.Color;
        oldText = text.Value;
    }

    protected override void OnStart()
    {
        orgPosition = this.Rect().LocalPosition;
        orgRotation = Transform.LocalRotation;
        if (shakeOnEnable) Shake();
    }

    public void OnFrame()
    {
        if (text is null) return;
        // Text changes in this first second cause no reaction, because oldText is still renewed
        // below.
        if (Host.Time.Time < 1.0)
        {
            // Colours other code sets up during the first second become the default.
            defColor = text.Color;
        }
        else if (text.Value != oldText)
        {
            if (anim is not null && !anim.IsPlaying) anim.Play();
            // Takes precedence over changeColorOnChange: with both set, a rising value keeps its
            // colour. "1,200" to "900" turns red, and so does "500" to a word, which counts as 0.
            if (changeColorToRedOnLowerValue)
            {
                if (StringToFloat(text.Value) < StringToFloat(oldText)) text.Color = Color4.Red;
            }
            else if (changeColorOnChange) text.Color = color;
            if (shake) Shake();
        }
        else if (anim is not null && !anim.IsPlaying && !permanent)
        {
            // Reached only with an animation player that is not playing. The share per frame
            // follows the frame time: 0.02 seconds moves a fifth of the way, 0.1 or more goes
            // straight to defColor.
            text.Color = Color4.Lerp(text.Color, defColor, Math.Clamp(Host.Time.DeltaTime * 10f, 0f, 1f));
        }

        // Compares with the previous frame's colour, so fade steps above the threshold count as
        // changes too.
        if (shakeOnColorChange && System.Numerics.Vector4.DistanceSquared(text.Color.ToVector4(), oldColor.ToVector4()) >= 1e-10f) Shake();
        oldText = text.Value;
        oldColor = text.Color;
    }

    public void Shake() => StartRoutine(ShakeRoutine());

    private IEnumerator ShakeRoutine()
    {
        var rect = this.Rect();
        float elapsed = 0f;
        while (elapsed < damageTime)
        {
            float dt = Host.Time.DeltaTime;
            elapsed += dt;
            float half = shakeRange / 2f;
            var offset = new Vector3(Random.Shared.NextSingle() * shakeRange - half, Random.Shared.NextSingle() * shakeRange - half, Random.Shared.NextSingle() * shakeRange - half);
            // The target is measured from orgPosition, not the current position, so the label
            // cannot wander off. With a shakeRange of 20 each axis stays within 10 of rest.
            rect.LocalPosition = Vector3.Lerp(rect.LocalPosition, orgPosition + offset, Math.Clamp(dt * 50f, 0f, 1f));
            yield return null;
        }
        // The loop ends at a random offset, so the resting pose is put back exactly.
        rect.LocalPosition = orgPosition;
        Transform.LocalRotation = orgRotation;
    }

    /// <summary>The text as a number; 0 when it is not one.</summary>
    public float StringToFloat(string value) =>
        float.TryParse(value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float f) ? f : 0f;
}
