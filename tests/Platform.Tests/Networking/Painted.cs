using Kartwheel.Platform.Networking;

namespace Kartwheel.Platform.Tests.Networking;

/// <summary>A kart part with a remote call, that notes what its view looked like when it woke.</summary>
public sealed class Painted : NetworkBehaviour
{
    public int viewIdAtAwake = -1;
    public bool mineAtAwake;
    public readonly List<int> colors = new();
    public int secretCalls;

    protected internal override void Awake()
    {
        viewIdAtAwake = networkView!.ViewId;
        mineAtAwake = networkView.IsMine;
    }

    [NetworkRpc]
    void SetColor(int index) => colors.Add(index);

    // Not marked: the network cannot reach it.
    public void Secret() => secretCalls++;
}
