using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>The few materials a track scene draws with; the colours live in the vertices.</summary>
sealed class TrackMaterials
{
    public readonly Material world = new("Track", Color.white);
    public readonly Material doubleSided = new("Track (two-sided)", Color.white) { doubleSided = true };
    public readonly Material glow = new("Track glow", Color.white) { unlit = true, castShadows = false };
    public readonly Material water;

    public TrackMaterials(TrackTheme theme)
    {
        water = new Material("Water", new Color(1f, 1f, 1f, 0.82f)) { blend = BlendMode.Transparent, castShadows = false };
    }
}
