using Kartwheel.Game.Race;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;

namespace Kartwheel.Game.Karts;

/// <summary>The network marker of a kart in an online race: tells whether this device owns it.</summary>
public class NetworkKart : NetworkBehaviour
{
    /// <summary>True when this device drives the kart (also for a kart without a network view).</summary>
    public virtual bool IsMine => networkView is not { } view || view.IsMine;

    // Karts of an online race come and go (their owners' devices send them, and take them along
    // when they leave): the race's kart list is collected again after each change.
    protected override void Awake() => GameManager.Karts = null;

    protected override void OnDestroy() => GameManager.Karts = null;

    /// <summary>The kart this device owns becomes the player's kart and takes the race cameras.</summary>
    protected override void Start()
    {
        if (!IsMine) return;
        var kart = GetComponent<Kart>();
        if (kart == null) return;
        GameManager.player = kart;
        var manager = GameManager.I;
        if (manager == null) return;
        var controller = GetComponent<KartController>();
        Aim(manager.backCamera, kart.transform);
        Aim(manager.frontCamera, kart.transform);
        if (controller != null)
        {
            controller.backCam = manager.backCamera;
            controller.frontCam = manager.frontCamera;
        }
    }

    static void Aim(VirtualCamera? cam, Transform target)
    {
        if (cam == null) return;
        cam.Follow = target;
        cam.LookAt = target;
    }
}
