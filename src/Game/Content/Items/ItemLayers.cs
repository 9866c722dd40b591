using Kartwheel.Game.Content.Karts;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Content.Items;

/// <summary>
/// The physics layers of items. "Item" holds the items' trigger volumes (and the shield's),
/// which meet kart roots and each other; "ItemBody" holds the solid bodies that roll on the
/// ground and bounce off walls, but pass through karts.
/// </summary>
public static class ItemLayers
{
    public const string ItemName = "Item";
    public const string ItemBodyName = "ItemBody";
    /// <summary>Tags: item volumes, and the shield's volume that items look for.</summary>
    public const string ItemTag = "Item";
    public const string ShieldTag = "Shield";

    public static int Item { get; private set; } = 12;
    public static int ItemBody { get; private set; } = 13;

    public static void Register()
    {
        KartLayers.Register();
        Item = Name(ItemName, 12);
        ItemBody = Name(ItemBodyName, 13);
        // Volumes find karts and each other; nothing else they could meet matters to them.
        Physics.IgnoreLayerCollision(Item, KartLayers.Ground);
        Physics.IgnoreLayerCollision(Item, KartLayers.KartBody);
        Physics.IgnoreLayerCollision(Item, KartLayers.Minimap);
        Physics.IgnoreLayerCollision(Item, ItemBody);
        Physics.IgnoreLayerCollision(Item, Tracks.Building.TrackColliders.VolumeLayer);
        // Bodies roll on the road and off walls, through karts and other items.
        Physics.IgnoreLayerCollision(ItemBody, KartLayers.Kart);
        Physics.IgnoreLayerCollision(ItemBody, KartLayers.KartBody);
        Physics.IgnoreLayerCollision(ItemBody, KartLayers.Minimap);
        Physics.IgnoreLayerCollision(ItemBody, ItemBody);
        Physics.IgnoreLayerCollision(ItemBody, Tracks.Building.TrackColliders.VolumeLayer);
    }

    static int Name(string name, int preferred) => KartLayers.Name(name, preferred);
}
