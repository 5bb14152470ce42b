/*
 * Flashes a diode by switching its material's emission between zero and EmissionIntensity. OnStart
 * finds the renderer and schedules DiodeFlashing, which does the switching.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Race.Components;

/// <summary>The diode of a smoke sensor: its glow toggles on and off every <see cref="FlashingInterval"/> seconds.</summary>
public sealed class SmokeSensorAnim : Component
{
    public MeshRenderer? Diode;
    public float EmissionIntensity = 4f;
    public float FlashingInterval = 1f;

    protected override void OnStart()
    {
        // Replaces whatever was assigned to Diode with this object's own renderer.
        Diode = GetComponent<MeshRenderer>();
        // The interval is read once here, so changing FlashingInterval later does not alter a
        // running flash.
        if (FlashingInterval > 0) CallEvery(FlashingInterval, FlashingInterval, DiodeFlashing);
        else Log.Warning($"{Name}: a flashing interval of {Engine.Text.Fmt.Format(FlashingInterval, "0.###")} s is not positive; the diode stays as it is.");
    }

    public void DiodeFlashing()
    {
        if (Diode?.Material is not { } material) return;
        float now = material.GetFloat(Material.EmissionIntensity, 0f);
        // The material itself holds the on or off state: exactly 0 lights up, anything else goes
        // dark.
        material.SetFloat(Material.EmissionIntensity, now == 0f ? EmissionIntensity : 0f);
    }
}
