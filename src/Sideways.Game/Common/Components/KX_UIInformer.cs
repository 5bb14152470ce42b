using System.Collections;
using Sideways.Engine.Animation;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Routines;

namespace Sideways.Game.Common.Components;

/// <summary>The game-wide one-line message banner; one instance serves every scene.</summary>
public class KX_UIInformer : Component
{
    /// <summary>Seconds of game time a message stays.</summary>
    public const float ShowSeconds = 2f;

    /// <summary>The banner of the running host, once it has started.</summary>
    public static KX_UIInformer? Instance => Engine.Hosting.Host.CurrentOrNull?.Services.FindAlive<KX_UIInformer>();

    public Text? infoText;
    public Animator? animator;

    protected override void OnCreated() => infoText ??= GetComponent<Text>();

    protected override void OnStart()
    {
        if (Host.Services.FindAlive<KX_UIInformer>() is { } first && first != this)
        {
            Host.Objects.Destroy(SceneObject);
            return;
        }
        Host.Services.Set(this);
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        Host.Services.Remove(this);
    }

    public void Info(string info)
    {
        if (infoText is not null) infoText.Value = info;
        animator?.SetTrigger("Info");
        // Each message has its own timer, so an earlier one may clear a later message early.
        StartRoutine(ClearAfterDelay());
    }

    private IEnumerator ClearAfterDelay()
    {
        yield return new Delay(ShowSeconds);
        if (infoText is not null) infoText.Value = "";
    }
}
