using Sideways.Game.Online;
using Sideways.Net;

namespace Sideways.Game.Common.Components;

/// <summary>
/// Common base of the gameplay manager, the drift scorer and the lobby: a scene component that receives the network
/// client's callbacks while enabled and takes part in its object's serialized view. By default its share of the view
/// is empty.
/// </summary>
public abstract class KX_Core : NetworkedComponent, INetViewObserver
{
    /// <summary>Writes (owner) or reads (copies) this component's share of its object's view stream.</summary>
    public virtual void OnSerializeView(ViewStream stream) { }
}
