using Sideways.Engine.Assets;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Demos.Components;

/// <summary>The cars the demo spawner creates over the network, by their template.</summary>
public sealed class ZORV_Prototype_Net : DataAsset
{

    public static ZORV_Prototype_Net? Instance => AssetLookup.Find<ZORV_Prototype_Net>(nameof(ZORV_Prototype_Net));

    public Template[] vehicles = [];
}
