using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Karts;

/// <summary>The driver of a kart: each frame, when this device may drive it, sends one input to the controller.</summary>
public abstract class KartInput : Component
{
    public Kart? kart;
    protected KartController? controller;
    NetworkKart? networkKart;

    protected override void Start()
    {
        kart = GetComponent<Kart>();
        networkKart = GetComponent<NetworkKart>();
        controller = kart != null && kart.controller != null ? kart.controller : GetComponent<KartController>();
    }

    protected override void Update()
    {
        if (networkKart != null && !networkKart.IsMine) return;
        if (kart != null && kart.canMove) SendInput();
    }

    protected abstract void SendInput();
}
