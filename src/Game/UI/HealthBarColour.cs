using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using PlatformImage = Kartwheel.Platform.UI.Image;

namespace Kartwheel.Game.UI;

/// <summary>Colours the health bar by how full it is: green when healthy, amber at half, red near empty.</summary>
public sealed class HealthBarColour : Component
{
    public PlatformImage? bar;
    public Color full = new(0.3f, 0.92f, 0.42f, 1f);
    public Color half = new(1f, 0.78f, 0.15f, 1f);
    public Color empty = new(1f, 0.22f, 0.25f, 1f);

    public static Color For(float amount, Color full, Color half, Color empty)
        => amount >= 0.5f ? Color.Lerp(half, full, (amount - 0.5f) * 2f) : Color.Lerp(empty, half, MathF.Max(0f, amount) * 2f);

    protected override void LateUpdate()
    {
        if (bar == null) return;
        var c = For(bar.fillAmount, full, half, empty);
        if (bar.color != c) bar.color = c;
    }
}
