using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Networking;

/// <summary>
/// The network identity of a scene object: its view id, its owner, and the calls made to it by
/// name. Objects made with <see cref="NetworkService.Instantiate"/> get their ids before their
/// first hook runs; a view that never went through the network (id 0) counts as this device's.
/// </summary>
public sealed class NetworkView : Component
{
    internal int viewId;
    internal int ownerActor;
    internal object?[]? instantiationData;
    internal bool isInstantiationRoot;

    public int ViewId => viewId;

    /// <summary>The actor number of the owner (0 for a view not on the network).</summary>
    public int OwnerActorNumber => ownerActor;

    /// <summary>True on exactly one device: the owner's (and for a view not on the network).</summary>
    public bool IsMine => viewId == 0 || ownerActor == NetworkService.LocalPlayer.ActorNumber;

    public NetworkPlayer? Owner => NetworkService.CurrentRoom?.GetPlayer(ownerActor);

    /// <summary>The data given to the networked creation, or null.</summary>
    public object?[]? InstantiationData => instantiationData;

    /// <summary>
    /// Calls a method marked <see cref="NetworkRpcAttribute"/> on this object's components, on the
    /// devices <paramref name="target"/> names (with All the caller runs it at once). A name no
    /// component has is an error here, at the call.
    /// </summary>
    public void RPC(string methodName, RpcTarget target, params object?[]? args) => NetworkService.Rpc(this, methodName, target, args ?? Array.Empty<object?>());

    protected internal override void Awake()
    {
        // A plain copy of a networked object is not on the network.
        if (viewId != 0 && !NetworkService.IsRegistered(this))
        {
            viewId = 0;
            ownerActor = 0;
            isInstantiationRoot = false;
            instantiationData = null;
        }
    }

    protected internal override void OnDestroy() => NetworkService.ViewDestroyed(this);

    public override string ToString() => $"view {viewId} of actor {ownerActor} on {(owner != null ? owner.name : "?")}";
}
