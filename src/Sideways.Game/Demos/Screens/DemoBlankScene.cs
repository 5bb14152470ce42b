using System.Collections;
using Sideways.Engine.Scenes;

namespace Sideways.Game.Demos.Screens;

/// <summary>The blank mobile demo: an empty pad and a car driven with the on-screen controls, as on a phone.</summary>
public sealed class DemoBlankScene : Scene
{
    public override IEnumerable Build()
    {
        DemoGround.Build("BLANK", "Nothing but the pad and the on-screen controls: drive with the touch buttons or the keys; the hub's set-up page picks another steering.", cardHeight: 130);
        yield return null;
        // Shown whatever the options say: this demo is about them.
        Sideways.Game.Controls.Screens.OnScreenControls.Build().ShowLayout((int)Vehicles.Components.VehicleSettings.MobileControllerType);
    }
}
