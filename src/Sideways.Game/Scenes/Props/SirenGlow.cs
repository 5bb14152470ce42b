using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Scenes.Props;

/// <summary>Makes a light bar's lens glow with its light: the material's emission follows the light's intensity.</summary>
public sealed class SirenGlow : Component
{
    public LightSource? Light { get; set; }
    public Material? Lens { get; set; }
    public float Glow { get; set; } = 3f;
    /// <summary>Emission when the light is out: a dim lens still shows its colour.</summary>
    public float Base { get; set; } = 0.15f;

    protected override void OnAfterFrame()
    {
        if (Light is null || Lens is null) return;
        Lens.SetFloat(Material.EmissionIntensity, Base + Glow * Math.Clamp(Light.Intensity / LightScale, 0f, 1f));
    }

    /// <summary>The siren drives its lights between 0 and 1; they shine at this many times that.</summary>
    public const float LightScale = 1f;
}
