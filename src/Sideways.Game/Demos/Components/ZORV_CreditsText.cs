using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Demos.Components;

/// <summary>Fills a label with the vehicle package's credit lines whenever it is shown.</summary>
public sealed class ZORV_CreditsText : Component
{
    public Text? text;

    protected override void OnEnabled()
    {
        text ??= GetComponent<Text>();
        if (text is not null) text.Value = VehiclePackageInfo.CreditText;
    }
}
