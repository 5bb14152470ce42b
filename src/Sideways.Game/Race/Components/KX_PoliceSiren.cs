using Sideways.Engine.Core;
using Sideways.Engine.Graphics;

namespace Sideways.Game.Race.Components;

/// <summary>
/// Police lights: with the siren on, the red lights flash in even seconds and the blue ones in odd seconds, one 50 ms
/// tick in every three, fading between flashes; off, everything fades out quickly.
/// </summary>
public sealed class KX_PoliceSiren : Component, IFrameCallback
{
    public const float FlashRate = 50f;
    public const float FadeRate = 10f;

    public SirenMode sirenMode = SirenMode.Off;
    public LightSource[] redLights = [];
    public LightSource[] blueLights = [];

    public void SetSiren(bool state) => sirenMode = state ? SirenMode.On : SirenMode.Off;

    public void OnFrame() => Flash(Host.Time.DeltaTime, Host.Time.Time);

    /// <summary>One frame of <paramref name="dt"/> seconds at game clock <paramref name="clock"/>.</summary>
    internal void Flash(float dt, double clock)
    {
        if (sirenMode == SirenMode.Off)
        {
            Towards(redLights, 0, FlashRate, dt);
            Towards(blueLights, 0, FlashRate, dt);
            return;
        }
        long seconds = (long)Math.Truncate(clock);
        long ticks = (long)Math.Truncate(clock * 20);
        bool tick = ticks % 3 == 0;
        if (seconds % 2 == 0 && tick)
        {
            Towards(redLights, 1, FlashRate, dt);
            return;
        }
        Towards(redLights, 0, FadeRate, dt);
        if (tick) Towards(blueLights, 1, FlashRate, dt);
        else Towards(blueLights, 0, FadeRate, dt);
    }

    private static void Towards(LightSource[] lights, float value, float rate, float dt)
    {
        float k = Math.Clamp(dt * rate, 0f, 1f);
        foreach (var light in lights)
            if (light is not null) light.Intensity += (value - light.Intensity) * k;
    }
}
