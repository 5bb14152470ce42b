using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;

namespace Sideways.Game.Common.Components;

public enum SlideFrom { Left = 0, Right = 1, Top = 2, Buttom = 3 }

/// <summary>
/// Slides an element in from off screen to where it was placed, on real time so it also runs while the game is
/// paused; it can wait for another element to finish first, and hands over to a count-up it holds.
/// </summary>
public class KX_ButtonSlideAnimation : Component, IFrameCallback
{
    public SlideFrom slideFrom = SlideFrom.Left;
    /// <summary>Anchored units per second.</summary>
    public float speed = 5000f;
    public bool actWhenEnabled;
    public bool playSound = true;
    public ElementRect? getRect;
    public Vector2 originalPosition;
    public bool actNow;
    public bool endedAnimation;
    public KX_ButtonSlideAnimation? playWhenThisEnds;
    public AudioSource? slidingAudioSource;

    protected override void OnCreated()
    {
        getRect ??= this.Rect();
        originalPosition = getRect.Offset;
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
        getRect.Offset = slideFrom switch
        {
            SlideFrom.Left => new Vector2(-2000f, originalPosition.Y),
            SlideFrom.Right => new Vector2(2000f, originalPosition.Y),
            SlideFrom.Top => new Vector2(originalPosition.X, 500f),
            _ => new Vector2(originalPosition.X, -500f),
        };
    }

    public void OnFrame()
    {
        if (!actNow || endedAnimation || getRect is null) return;
        if (playWhenThisEnds is not null && !playWhenThisEnds.endedAnimation) return;

        if (slidingAudioSource is not { IsAlive: true }) slidingAudioSource = CreateSlideSound();

        var position = getRect.Offset;
        var toTarget = originalPosition - position;
        float step = speed * Host.Time.UnscaledDeltaTime;
        float distance = toTarget.Length();
        getRect.Offset = distance <= step || distance == 0f ? originalPosition : position + toTarget / distance * step;

        if (Vector2.Distance(getRect.Offset, originalPosition) < 0.05f)
        {
            if (slidingAudioSource is { IsPlaying: true } && playSound) slidingAudioSource.Stop();
            getRect.Offset = originalPosition;
            if (SceneObject.GetComponentInChildren<KX_CountAnimation>() is { } count) count.actNow = true;
            else endedAnimation = true;
        }

        if (endedAnimation && !actWhenEnabled) Enabled = false;
    }

    /// <summary>The slide sound on the main camera's object; none without a camera or a clip.</summary>
    private AudioSource? CreateSlideSound()
    {
        var clip = KX_Settings.Instance?.labelSlideAudioClip;
        if (clip is null || Camera.Main(Host) is not { } camera) return null;
        return KX_CreateAudioSource.NewAudioSource(camera.SceneObject, clip.Name, 0f, 0f, 1f, clip, false, true, true);
    }
}
