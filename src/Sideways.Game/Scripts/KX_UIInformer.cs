using System.Collections;
using Sideways.Engine.Animation;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Routines;

namespace Sideways.Game.Scripts;

/// <summary>The game-wide one-line message banner; one instance serves every scene.</summary>
public class KX_UIInformer : Component
{
    /// <summary>Seconds of game time a message stays.</summary>
    public const float ShowSeconds = 2f;

    public static KX_UIInformer? Instance;

    public Text? infoText;
    public Animator? animator;

    protected override void OnCreated() => infoText ??= GetComponent<Text>();

    protected override void OnStart()
    {
        if (Instance is { IsAlive: true } && Instance != this)
        {
            Host.Objects.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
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
