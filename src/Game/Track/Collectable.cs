using Kartwheel.Game.Karts;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Track;

/// <summary>An item box whose item a kart carries until it uses it.</summary>
public class Collectable : Component
{
    /// <summary>Releases the carried item for the kart that uses it.</summary>
    public virtual void Use(Kart user) { }
}
