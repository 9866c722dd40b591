namespace Kartwheel.Platform.Rendering;

/// <summary>
/// How much each face of a box is darkened (or brightened) so its shape reads without textures.
/// Front and back are +Z and -Z, right and left +X and -X.
/// </summary>
public readonly record struct BoxShades(float Top, float Bottom, float Front, float Back, float Left, float Right)
{
    /// <summary>Light from above and the right: the look of buildings and props beside the road.</summary>
    public static BoxShades LitFromRight => new(1f, 0.6f, 0.85f, 0.85f, 0.75f, 0.95f);

    /// <summary>Light from above and the front, a bright top: the look of karts and items.</summary>
    public static BoxShades LitFromFront => new(1.08f, 0.55f, 0.95f, 0.8f, 0.86f, 0.86f);
}
