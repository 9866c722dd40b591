using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Content.Karts;

/// <summary>
/// The physics layers karts live on. "Ground" is what the ground probe sees (track surfaces must
/// be on it); "Kart" holds each kart's root with its trigger box, which track volumes react to;
/// "KartBody" holds the spheres that roll on the ground; "Minimap" holds the map markers.
/// </summary>
public static class KartLayers
{
    public const string GroundName = "Ground";
    public const string KartName = "Kart";
    public const string KartBodyName = "KartBody";
    public const string MinimapName = "Minimap";

    public static int Ground { get; private set; } = 8;
    public static int Kart { get; private set; } = 9;
    public static int KartBody { get; private set; } = 10;
    public static int Minimap { get; private set; } = 11;

    public static int GroundMask => 1 << Ground;

    /// <summary>
    /// Names the layers (keeping a layer another part of the game already named the same) and
    /// stops kart roots from meeting bodies, each other and the ground: only track volumes and
    /// items need their boxes.
    /// </summary>
    public static void Register()
    {
        Ground = Name(GroundName, 8);
        Kart = Name(KartName, 9);
        KartBody = Name(KartBodyName, 10);
        Minimap = Name(MinimapName, 11);
        Physics.IgnoreLayerCollision(Kart, KartBody);
        Physics.IgnoreLayerCollision(Kart, Kart);
        Physics.IgnoreLayerCollision(Kart, Ground);
    }

    /// <summary>The layer of that name: the one already named so, else the preferred one if free, else the first free one.</summary>
    internal static int Name(string name, int preferred)
    {
        var existing = LayerMask.NameToLayer(name);
        if (existing >= 0) return existing;
        if (LayerMask.LayerToName(preferred).Length == 0)
        {
            LayerMask.SetLayerName(preferred, name);
            return preferred;
        }
        for (var layer = 8; layer < LayerMask.LayerCount; layer++)
            if (LayerMask.LayerToName(layer).Length == 0)
            {
                LayerMask.SetLayerName(layer, name);
                return layer;
            }
        throw new InvalidOperationException($"no free physics layer is left for \"{name}\"");
    }
}
