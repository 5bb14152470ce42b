using Sideways.Engine.Core;
using Sideways.Vehicles.Components.Mobile;

namespace Sideways.Game.Controls.Screens;

/// <summary>
/// Tilt for a computer without a tilt sensor: holding the right mouse button and moving left or right leans the
/// "device"; let go, it rights itself, as a phone held level again would.
/// </summary>
public sealed class PointerTilt : Component, IFrameCallback, IDeviceTilt
{
    /// <summary>Mouse pixels for a full 1 g lean.</summary>
    public float pixelsPerG = 260f;
    /// <summary>g per second the lean returns by once the button is let go.</summary>
    public float settleRate = 2f;

    public float SidewaysTilt { get; private set; }

    public void OnFrame()
    {
        var input = Host.Input;
        if (input.IsDown("<Mouse>/rightButton"))
        {
            SidewaysTilt = Math.Clamp(SidewaysTilt + input.Read("<Mouse>/delta").X / pixelsPerG, -1f, 1f);
            return;
        }
        float step = settleRate * Host.Time.UnscaledDeltaTime;
        SidewaysTilt = MathF.Abs(SidewaysTilt) <= step ? 0f : SidewaysTilt - MathF.Sign(SidewaysTilt) * step;
    }
}
