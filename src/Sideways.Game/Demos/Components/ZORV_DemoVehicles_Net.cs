using Sideways.Engine.Assets;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Demos.Components;

/// <summary>The cars the quick-join demo offers, by their "Net Vehicles/" template.</summary>
public sealed class ZORV_DemoVehicles_Net : DataAsset
{

    public static ZORV_DemoVehicles_Net? Instance => AssetLookup.Find<ZORV_DemoVehicles_Net>(nameof(ZORV_DemoVehicles_Net));

    public Template[] vehicles = [];
}
