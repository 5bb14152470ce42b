using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

/// <summary>Alpha, interactability and raycast blocking for a whole subtree; nested groups multiply their alpha.</summary>
public sealed class ElementGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    /// <summary>Off: the selectables below cannot be used.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Off: pointer hits pass through the graphics below to whatever lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>On: groups above this one no longer apply to its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    internal static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not ElementGroup group || !group.IsShownAndEnabled) continue;
                if (!group.Interactable) return false;
                if (group.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
