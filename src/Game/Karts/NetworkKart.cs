using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Karts;

/// <summary>The network marker of a kart in an online race: tells whether this device owns it.</summary>
public class NetworkKart : Component
{
    /// <summary>True when this device drives the kart.</summary>
    public virtual bool IsMine => true;
}
