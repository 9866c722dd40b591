namespace Kartwheel.Game.Tracks.Objects;

/// <summary>A turn in degrees (0 to 180) with its cosine, worked out once, for <see cref="RacingLine.TurnBelow"/> and <see cref="RacingLine.TurnAbove"/>.</summary>
public readonly struct TurnLimit
{
    public TurnLimit(float degrees)
    {
        if (!(degrees >= 0f && degrees <= 180f)) throw new ArgumentOutOfRangeException(nameof(degrees), degrees, "a turn limit lies in 0..180 degrees");
        Degrees = degrees;
        Cos = Math.Cos(degrees * (Math.PI / 180.0));
    }

    public float Degrees { get; }

    internal double Cos { get; }
}
