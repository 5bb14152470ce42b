using System.Collections;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Sideways.Game.Common.Components;

/// <summary>Fades a panel in from transparent each time it is shown.</summary>
public class KX_UIFade : Component
{
    public ElementGroup? canvasGroup;

    protected override void OnCreated() => canvasGroup ??= GetComponent<ElementGroup>();

    protected override void OnEnabled() => StartRoutine(Fade());

    // A panel hidden half-way starts again from transparent next time.
    protected override void OnDisabled() => StopAllRoutines();

    private IEnumerator Fade()
    {
        if (canvasGroup is null) yield break;
        canvasGroup.Alpha = 0f;
        float timer = 1f;
        while (timer > 0f)
        {
            float dt = Host.Time.DeltaTime;
            timer -= dt;
            canvasGroup.Alpha += (1f - canvasGroup.Alpha) * Math.Clamp(dt * 5f, 0f, 1f);
            yield return null;
        }
        canvasGroup.Alpha = 1f;
    }
}
