using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Karts;

/// <summary>The driver of a kart: each frame, when this device may drive it, sends one input to the controller.</summary>
public abstract class KartInput : Component
{
    public Kart? kart;
    protected KartController? controller;

    protected abstract void SendInput();
}
