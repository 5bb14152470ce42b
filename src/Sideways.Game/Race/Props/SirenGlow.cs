using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Race.Props;

/// <summary>Makes a light bar's lens glow with its light: the material's emission follows the light's intensity (0 to 1).</summary>
public sealed class SirenGlow : Component, IAfterFrameCallback
{
    public LightSource? Light { get; set; }
    public Material? Lens { get; set; }
    public float Glow { get; set; } = 3f;
    /// <summary>Emission while the light is out: a dim lens still shows its colour.</summary>
    public float Base { get; set; } = 0.15f;

    public void OnAfterFrame()
    {
        if (Light is null || Lens is null) return;
        Lens.SetFloat(Material.EmissionIntensity, Base + Glow * Math.Clamp(Light.Intensity, 0f, 1f));
    }
}
