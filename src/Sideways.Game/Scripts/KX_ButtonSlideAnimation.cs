using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Sideways.Game.Scripts;

public enum SlideFrom { Left = 0, Right = 1, Top = 2, Buttom = 3 }

/// <summary>
/// Slides an element in from off screen to where it was placed, on real time so it also runs while the game is
/// paused; it can wait for another element to finish first, and hands over to a count-up it holds.
/// </summary>
public class KX_ButtonSlideAnimation : Component
{
    public SlideFrom slideFrom = SlideFrom.Left;
    /// <summary>Anchored units per second.</summary>
    public float speed = 5000f;
    public bool actWhenEnabled;
    public bool playSound = true;
    public RectTransform? getRect;
    public Vector2 originalPosition;
    public bool actNow;
    public bool endedAnimation;
    public KX_ButtonSlideAnimation? playWhenThisEnds;
    public AudioVoice? slidingAudioSource;

    protected override void OnCreated()
    {
        getRect ??= this.Rect();
        originalPosition = getRect.AnchoredPosition;
    }

    protected override void OnStart() => SetOffset();

    protected override void OnEnabled()
    {
        if (!actWhenEnabled) return;
        SetOffset();
        actNow = true;
        endedAnimation = false;
    }

    public void Animate() => actNow = true;

    /// <summary>Moves the element to its start position off screen.</summary>
    public void SetOffset()
    {
        if (getRect is null) return;
        getRect.AnchoredPosition = slideFrom switch
        {
            SlideFrom.Left => new Vector2(-2000f, originalPosition.Y),
            SlideFrom.Right => new Vector2(2000f, originalPosition.Y),
            SlideFrom.Top => new Vector2(originalPosition.X, 500f),
            _ => new Vector2(originalPosition.X, -500f),
        };
    }

    protected override void OnFrame()
    {
        if (!actNow || endedAnimation || getRect is null) return;
        if (playWhenThisEnds is not null && !playWhenThisEnds.endedAnimation) return;

        if (slidingAudioSource is null) slidingAudioSource = CreateSlideSound();

        var position = getRect.AnchoredPosition;
        var toTarget = originalPosition - position;
        float step = speed * Host.Time.UnscaledDeltaTime;
        float distance = toTarget.Length();
        getRect.AnchoredPosition = distance <= step || distance == 0f ? originalPosition : position + toTarget / distance * step;

        if (Vector2.Distance(getRect.AnchoredPosition, originalPosition) < 0.05f)
        {
            if (slidingAudioSource is { IsPlaying: true } && playSound) slidingAudioSource.Stop();
            getRect.AnchoredPosition = originalPosition;
            if (SceneObject.GetComponentInChildren<KX_CountAnimation>() is { } count) count.actNow = true;
            else endedAnimation = true;
        }

        if (endedAnimation && !actWhenEnabled) Enabled = false;
    }

    // TODO(audio): the slide sound is an emitter named after KX_Settings.labelSlideAudioClip on the main camera's
    // object, made by KX_CreateAudioSource (distances 0 and 0, volume 1, no loop, playing at once, removed when
    // finished). Neither the emitter script nor a camera exists yet, so the slide is silent until this is wired.
    private AudioVoice? CreateSlideSound()
    {
        _ = KX_Settings.Instance?.labelSlideAudioClip;
        return null;
    }
}
