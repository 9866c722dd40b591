using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Networking;

/// <summary>A component that reaches the network view of its object (or the nearest parent with one).</summary>
public abstract class NetworkBehaviour : Component
{
    NetworkView? view;

    /// <summary>The object's network view, or null when it has none.</summary>
    public NetworkView? networkView
    {
        get
        {
            if (view is null || view.destroyed) view = GetComponentInParent<NetworkView>(true);
            return view;
        }
    }
}
