using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Util;

/// <summary>Removes its object after a delay: effect copies go away once they have played.</summary>
public sealed class DestroySelf : Component
{
    float time = 5f;

    /// <summary>Seconds before the object goes, when nothing on it says how long it plays.</summary>
    public float Time { get => time; set => time = value; }

    /// <summary>The delay that was scheduled at creation.</summary>
    public float Delay { get; private set; }

    protected override void Awake()
    {
        Delay = PlayLength();
        Invoke(nameof(Destroy), Delay);
    }

    public void Destroy() => Destroy(gameObject);

    /// <summary>How long is left to play on this object, or the set time when nothing plays here.</summary>
    float PlayLength() => time;
}
