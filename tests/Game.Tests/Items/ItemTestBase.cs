using System.Numerics;
using Kartwheel.Game.Content.Items;
using Kartwheel.Game.Items;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Tests.Items;

/// <summary>Races without a track that use the game's own item templates; karts get spawn points in front and behind.</summary>
public abstract class ItemTestBase : RaceTest
{
    protected ItemTestBase() => ItemContent.Register();

    protected static T Template<T>(string name) where T : Item
        => ResourceStore.Load<SceneObject>(ItemContent.OfflinePath(name))!.GetComponent<T>()!;

    /// <summary>A kart that can move, facing +Z, with the item spawn points the game's karts have.</summary>
    protected static Kart Racer(string name, Vector3 position, int rank = 2)
    {
        var kart = NewKart(name, position);
        kart.frontItemSpawnPoint = Point(kart, "Front Item Spawn", new Vector3(0f, 0.7f, 2.2f));
        kart.backItemSpawnPoint = Point(kart, "Back Item Spawn", new Vector3(0f, 0.7f, -2.2f));
        kart.canMove = true;
        kart.rank = rank;
        kart.controller!.maxSpeed = 20f;
        return kart;
    }

    static Transform Point(Kart kart, string name, Vector3 local)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(kart.transform, false);
        go.transform.localPosition = local;
        return go.transform;
    }

    /// <summary>Releases an item for the kart as an item box does: a pooled copy at its front spawn point, launched.</summary>
    protected static T Release<T>(T template, Kart user) where T : Item
    {
        var p = user.frontItemSpawnPoint!;
        var item = (T)ItemPool.Spawn(template, p.position, p.rotation)!;
        item.user = user;
        item.Launch();
        return item;
    }
}
