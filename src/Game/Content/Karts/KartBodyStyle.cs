using System.Numerics;

namespace Kartwheel.Game.Content.Karts;

/// <summary>
/// The proportions of one kart shape. "racer" is low and long with wings, "buggy" sits high on
/// big wheels inside a roll cage, "truck" is a tall boxy cab with a bed and stacks.
/// </summary>
internal sealed class KartBodyStyle
{
    public string name = "racer";
    public float frontWheelRadius = 0.3f;
    public float rearWheelRadius = 0.36f;
    public float frontWheelWidth = 0.26f;
    public float rearWheelWidth = 0.34f;
    /// <summary>Half the distance between the left and right wheel centres.</summary>
    public float halfTrack = 0.72f;
    public float frontAxleZ = 0.85f;
    public float rearAxleZ = -0.75f;
    /// <summary>Where the driver's hips sit.</summary>
    public Vector3 seat = new(0f, 0.42f, -0.2f);
    /// <summary>The right exhaust pipe's end (the left one mirrors it).</summary>
    public Vector3 exhaust = new(0.28f, 0.45f, -1.25f);

    public static KartBodyStyle For(string style) => style.Trim().ToLowerInvariant() switch
    {
        "buggy" => new KartBodyStyle
        {
            name = "buggy",
            frontWheelRadius = 0.42f,
            rearWheelRadius = 0.44f,
            frontWheelWidth = 0.32f,
            rearWheelWidth = 0.36f,
            halfTrack = 0.8f,
            frontAxleZ = 0.8f,
            rearAxleZ = -0.7f,
            seat = new Vector3(0f, 0.62f, -0.15f),
            exhaust = new Vector3(0.22f, 0.7f, -1.1f),
        },
        "truck" => new KartBodyStyle
        {
            name = "truck",
            frontWheelRadius = 0.46f,
            rearWheelRadius = 0.46f,
            frontWheelWidth = 0.34f,
            rearWheelWidth = 0.38f,
            halfTrack = 0.8f,
            frontAxleZ = 0.85f,
            rearAxleZ = -0.8f,
            seat = new Vector3(0f, 0.8f, 0.05f),
            exhaust = new Vector3(0.45f, 1.55f, -0.35f),
        },
        _ => new KartBodyStyle(),
    };
}
