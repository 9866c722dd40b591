/*
 * Assembles the bomb, rocket, boost and shield templates in code and puts them in the resource
 * store under fixed paths. Register passes each builder to Add, which runs it once offline and
 * once online, links the first to the second and lists the online one in the game settings.
 * BoxItems later reads the offline templates back from the store. Meshes and icons are made once
 * and shared by both versions, while the shared materials are dropped on an engine reset. The
 * settings asset must be in the store before Register for the online templates to be listed.
 */
using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.Items;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Game.Util;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Content.Items;

/// <summary>
/// Builds the four items at start-up and registers them: "Items/Offline/{name}" (what item
/// boxes give) and "Items/Online/{name}" (the same with a network view and transform sync,
/// also listed in the settings' network templates), with their icons as "Items/Icons/{name}".
/// Register the sound set first so the items find their sounds.
/// <code>
/// Bomb    (tag Item, layer ItemBody: body + sphere; Bomb)    Trigger, GFX with Fuse Spark
/// Rocket  (kinematic body; Rocket, PathFollower)             Trigger, GFX with Flame Trail
/// Boost   (Boost)                                            GFX: capsule and glow over the kart
/// Shield  (tag Shield; Shield)                               Trigger; the ring is made of Shield Piece copies
/// </code>
/// </summary>
public static class ItemContent
{
    public const string OfflineFolder = "Items/Offline/";
    public const string OnlineFolder = "Items/Online/";
    public const string IconFolder = "Items/Icons/";
    /// <summary>
    /// Each name is both the template's object name and the last part of its item and icon paths,
    /// so renaming one moves all of them.
    /// </summary>
    public const string BombName = "Bomb", RocketName = "Rocket", BoostName = "Boost", ShieldName = "Shield";

    /// <summary>What every item box holds, in this order.</summary>
    public static readonly string[] Names = { BombName, RocketName, BoostName, ShieldName };

    /// <summary>
    /// Sizes the mesh, the sphere collider and the place of the fuse spark together, so the three
    /// stay in line when it changes.
    /// </summary>
    public const float BombRadius = 0.5f;
    /// <summary>
    /// The blast's push on a kart (a change of speed, less with distance). Enough to throw a kart
    /// off its line and spin it; a harder one lifts karts over the walls, where they cannot get back.
    /// </summary>
    public const float BlastForce = 22f;
    public const float BombLifeTime = 8f, RocketLifeTime = 10f, BoostLifeTime = 1f, ShieldLifeTime = 20f;

    /// <summary>
    /// Icons and meshes are built on first access and then kept, so the offline and online versions
    /// of an item share one instance.
    /// </summary>
    static readonly Lazy<Sprite> bombIcon = new(ItemIcons.Bomb);
    static readonly Lazy<Sprite> rocketIcon = new(ItemIcons.Rocket);
    static readonly Lazy<Sprite> boostIcon = new(ItemIcons.Boost);
    static readonly Lazy<Sprite> shieldIcon = new(ItemIcons.Shield);
    static readonly Lazy<Sprite> questionMark = new(ItemIcons.QuestionMark);
    static readonly Lazy<Mesh> bombMesh = new(() => ItemModels.Bomb(BombRadius));
    static readonly Lazy<Mesh> rocketMesh = new(() => ItemModels.Rocket(1.5f, 0.24f));
    static readonly Lazy<Mesh> capsuleMesh = new(() => ItemModels.BoostCapsule(1.1f, 0.38f));
    static readonly Lazy<Mesh> panelMesh = new(() => ItemModels.ShieldPanel(2.3f, 1.7f));
    static readonly Lazy<Mesh> boxMesh = new(() => ItemModels.BoxShell(1.6f));

    /// <summary>
    /// Made on first use by the getters below and shared by the templates that need them; null
    /// means not made yet.
    /// </summary>
    static Material? solid, glowing, glass, boxGlass;

    /// <summary>
    /// Clears all four materials on an engine reset, so the next getter call makes a new one.
    /// Templates built before the reset still refer to the old materials until Register builds them
    /// again.
    /// </summary>
    static ItemContent() => Engine.RegisterReset(() => solid = glowing = glass = boxGlass = null);

    static Material Solid => solid ??= new Material("Item", Color.white);
    static Material Glowing => glowing ??= new Material("Item glow", Color.white) { unlit = true, castShadows = false };
    /// <summary>
    /// Double-sided because the panels stand round the kart and are seen from inside as well as
    /// outside; the low alpha keeps the kart visible through them.
    /// </summary>
    static Material Glass => glass ??= new Material("Shield glass", new Color(1f, 1f, 1f, 0.42f))
    {
        blend = BlendMode.Transparent, unlit = true, doubleSided = true, castShadows = false,
    };
    /// <summary>
    /// A little denser than the shield glass (alpha 0.55 against 0.42). Both sides are drawn, so
    /// the far walls of the box show through the near ones.
    /// </summary>
    static Material BoxGlass => boxGlass ??= new Material("Item box glass", new Color(1f, 1f, 1f, 0.55f))
    {
        blend = BlendMode.Transparent, unlit = true, doubleSided = true, castShadows = false,
    };

    /// <summary>The sign floating inside every item box.</summary>
    public static Sprite QuestionMark => questionMark.Value;
    /// <summary>The translucent cube of the item boxes.</summary>
    public static Mesh BoxMesh => boxMesh.Value;
    /// <summary>
    /// Read this again after an engine reset instead of keeping the result, because the reset makes
    /// the next read return a new material.
    /// </summary>
    public static Material BoxMaterial => BoxGlass;

    public static string OfflinePath(string name) => OfflineFolder + name;
    public static string OnlinePath(string name) => OnlineFolder + name;

    /// <summary>The offline templates an item box gives, as registered; an empty list before <see cref="Register"/>.</summary>
    public static Item[] BoxItems()
    {
        var list = new List<Item>(Names.Length);
        foreach (var name in Names)
        {
            // A template that is missing or has no Item is skipped, so the array can be shorter
            // than Names and an index into one need not fit the other.
            var template = ResourceStore.Load<SceneObject>(OfflinePath(name));
            var item = template?.GetComponent<Item>();
            if (item != null) list.Add(item);
        }
        return list.ToArray();
    }

    /// <summary>Builds and registers every item, offline and online; the settings asset, when loaded, lists the online ones.</summary>
    public static void Register()
    {
        // Comes before the builders, which put their objects on the layers and tags of ItemLayers.
        ItemLayers.Register();
        // May be null; the templates are then still registered, but no network list receives them.
        var settings = ResourceStore.Load<GameSettings>("GameSettings");
        Add(settings, BombName, Bomb);
        Add(settings, RocketName, Rocket);
        Add(settings, BoostName, Boost);
        Add(settings, ShieldName, Shield);
        // These are the same sprite objects the items carry in their icon field. Creating them
        // here does not paint them, since ItemIcons defers that.
        ResourceStore.Register(IconFolder + BombName, bombIcon.Value);
        ResourceStore.Register(IconFolder + RocketName, rocketIcon.Value);
        ResourceStore.Register(IconFolder + BoostName, boostIcon.Value);
        ResourceStore.Register(IconFolder + ShieldName, shieldIcon.Value);
    }

    /// <summary>
    /// Registers both versions of one item. The builder runs twice because the versions differ in
    /// components, and each needs its own objects.
    /// </summary>
    static void Add(GameSettings? settings, string name, Func<bool, SceneObject> build)
    {
        var offline = build(false);
        var online = build(true);
        // Relies on the builder having put an Item on the root itself; a builder without one would
        // fail here with a null reference.
        offline.GetComponent<Item>()!.onlineVersion = online.GetComponent<Item>();
        ResourceStore.Register(OfflinePath(name), offline);
        ResourceStore.Register(OnlinePath(name), online);
        if (settings == null) return;
        var path = OnlinePath(name);
        var list = settings.networkPrefabs;
        var entry = new GameSettings.NetworkPrefab { prefab = online, resourcesPath = path };
        // The path identifies an entry. A second Register therefore replaces the earlier template
        // in place, keeping its position in the list, instead of adding a duplicate that points to
        // an old object.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].resourcesPath != path) continue;
            list[i] = entry;
            return;
        }
        list.Add(entry);
    }

    // ---- the templates ----

    static SceneObject Root(string name, bool online, string tag, int layer)
    {
        // Only the root gets this tag and layer. Children are given their own through Child and
        // Volume.
        var root = SceneObject.CreateTemplate(online ? name + " Online" : name);
        root.tag = tag;
        root.layer = layer;
        return root;
    }

    static SceneObject Child(Transform parent, string name, Vector3 localPosition, int layer)
    {
        var go = SceneObject.CreateTemplate(name);
        // Parented first and positioned after, so the position is read relative to the parent.
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.layer = layer;
        return go;
    }

    static void Visual(SceneObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
    }

    /// <summary>The volume items touch with: on the item layer, accepting what <paramref name="tags"/> name.</summary>
    static Trigger Volume(Transform parent, Vector3 size, Vector3 centre, string tag, params string[] tags)
    {
        // The object's own tag says what the volume is, and the trigger's tags say what it reacts
        // to. A bomb's volume is tagged as an item and accepts karts and shields; a shield's is
        // tagged as a shield and accepts items, so when those two meet each accepts the other.
        var go = Child(parent, "Trigger", Vector3.Zero, ItemLayers.Item);
        go.tag = tag;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        box.center = centre;
        var trigger = go.AddComponent<Trigger>();
        trigger.tags = tags;
        return trigger;
    }

    /// <summary>
    /// Every builder calls this before adding its item component, so in the online version the
    /// network view is already on the root when the item is attached.
    /// </summary>
    static void Network(SceneObject root, bool online)
    {
        if (!online) return;
        root.AddComponent<NetworkView>();
        root.AddComponent<NetworkTransformSync>();
    }

    /// <summary>
    /// Fills the fields all four items share. A null sound name leaves that sound unset, as the
    /// boost does for its end.
    /// </summary>
    static void Common(Item item, Sprite icon, float lifeTime, string? create, string? destroy, ParticleSystem? createEffect, ParticleSystem? destroyEffect)
    {
        item.icon = icon;
        item.lifeTime = lifeTime;
        item.createSound = SoundOf(create);
        item.destroySound = SoundOf(destroy);
        item.createEffect = createEffect;
        item.destroyEffect = destroyEffect;
    }

    /// <summary>
    /// The one item with a dynamic body: the solid sphere on the root is for physical contact, and
    /// the trigger child notices karts and shields. The trigger's faces lie 0.4 from the centre,
    /// inside the 0.5 sphere, and only its corners reach past it, to about 0.69.
    /// </summary>
    static SceneObject Bomb(bool online)
    {
        var root = Root(BombName, online, ItemLayers.ItemTag, ItemLayers.ItemBody);
        var rb = root.AddComponent<RigidBody>();
        rb.mass = 1f;
        rb.drag = 0.2f;
        rb.angularDrag = 0.5f;
        root.AddComponent<SphereCollider>().radius = BombRadius;
        Volume(root.transform, new Vector3(0.8f), Vector3.Zero, ItemLayers.ItemTag, Trigger.KartTag, ItemLayers.ShieldTag);
        var gfx = Child(root.transform, "GFX", Vector3.Zero, ItemLayers.ItemBody);
        Visual(gfx, bombMesh.Value, Solid);
        ItemEffects.FuseSpark(gfx.transform, ItemModels.FuseTip(BombRadius));
        Network(root, online);
        var bomb = root.AddComponent<Bomb>();
        bomb.force = BlastForce;
        Common(bomb, bombIcon.Value, BombLifeTime, SoundNames.BombThrow, SoundNames.BombBlast,
            ItemEffects.Burst("Bomb Puff", new Color(1f, 1f, 1f, 0.9f), new Color(0.8f, 0.8f, 0.8f, 0f), 12, 3f, 0.7f, 0.4f, 0.3f, 0f, false),
            ItemEffects.Explosion());
        return root;
    }

    static SceneObject Rocket(bool online)
    {
        var root = Root(RocketName, online, ItemLayers.ItemTag, ItemLayers.ItemBody);
        // Kinematic and without gravity, so forces do not move the rocket; its path follower and
        // its own script have to.
        var rb = root.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        Volume(root.transform, new Vector3(0.8f, 0.8f, 1.2f), Vector3.Zero, ItemLayers.ItemTag, Trigger.KartTag, ItemLayers.ShieldTag);
        var gfx = Child(root.transform, "GFX", Vector3.Zero, ItemLayers.ItemBody);
        Visual(gfx, rocketMesh.Value, Solid);
        ItemEffects.RocketTrail(gfx.transform, new Vector3(0f, 0f, -0.9f));
        // Set up here but left disabled, so the rocket does not run along a path until something
        // enables the follower. Moving on physics steps keeps it in step with the triggers, and
        // distance units make its position a length along the path.
        var follower = root.AddComponent<PathFollower>();
        follower.m_UpdateMethod = PathFollower.UpdateMethod.EachPhysicsStep;
        follower.m_PositionUnits = PositionUnits.Distance;
        // The full type name is needed because the plain name Rocket means the builder method
        // inside this class.
        follower.offset = Vector3.UnitY * Kartwheel.Game.Items.Rocket.CruiseHeight;
        follower.enabled = false;
        Network(root, online);
        var rocket = root.AddComponent<Rocket>();
        rocket.force = BlastForce;
        // A mask with only the kart layer's bit set: layer 3, for example, would give 8. Passing
        // the bare layer number would select other layers.
        rocket.layerMask = 1 << KartLayers.Kart;
        Common(rocket, rocketIcon.Value, RocketLifeTime, SoundNames.RocketLaunch, SoundNames.BombBlast,
            ItemEffects.Burst("Rocket Puff", new Color(1f, 0.9f, 0.6f, 1f), new Color(1f, 0.4f, 0.1f, 0f), 16, 5f, 0.6f, 0.35f),
            ItemEffects.Explosion());
        return root;
    }

    /// <summary>
    /// Has no body, collider or trigger, so nothing can hit it; it is only a visual above the kart
    /// plus the Boost component.
    /// </summary>
    static SceneObject Boost(bool online)
    {
        var root = Root(BoostName, online, ItemLayers.ItemTag, ItemLayers.Item);
        var gfx = Child(root.transform, "GFX", new Vector3(0f, 2.4f, 0f), ItemLayers.Item);
        var capsule = Child(gfx.transform, "Capsule", Vector3.Zero, ItemLayers.Item);
        Visual(capsule, capsuleMesh.Value, Glowing);
        // The spin is on the capsule alone. The glow hangs from GFX beside it, so its emitter does
        // not turn.
        capsule.AddComponent<Rotate>().Speed = new Vector3(0f, 360f, 0f);
        ItemEffects.CapsuleGlow(gfx.transform, Vector3.Zero);
        Network(root, online);
        var boost = root.AddComponent<Boost>();
        Common(boost, boostIcon.Value, BoostLifeTime, SoundNames.ItemBoost, null,
            ItemEffects.Burst("Boost Burst", new Color(1f, 0.95f, 0.5f, 1f), new Color(1f, 0.5f, 0.05f, 0f), 24, 7f, 0.7f, 0.45f, 0.8f),
            ItemEffects.Burst("Boost Fade", new Color(1f, 0.85f, 0.4f, 0.8f), new Color(1f, 0.6f, 0.2f, 0f), 10, 2f, 0.6f, 0.4f, 0.5f));
        return root;
    }

    /// <summary>
    /// The trigger box is centred 1 above the root and 2.2 high, so it covers heights from -0.1 to
    /// 2.1.
    /// </summary>
    static SceneObject Shield(bool online)
    {
        var root = Root(ShieldName, online, ItemLayers.ShieldTag, ItemLayers.Item);
        // Round the kart's own box, short of where its items appear, so its own throws leave freely.
        Volume(root.transform, new Vector3(2.8f, 2.2f, 3.1f), new Vector3(0f, 1f, 0f), ItemLayers.ShieldTag, ItemLayers.ItemTag);
        Network(root, online);
        var shield = root.AddComponent<Shield>();
        // A separate template, not a child of the shield: the shield only refers to it and makes
        // its ring from copies. The panel is raised by 1, level with the centre of the trigger
        // box.
        var piece = SceneObject.CreateTemplate("Shield Piece");
        piece.layer = ItemLayers.Item;
        var panel = Child(piece.transform, "Panel", new Vector3(0f, 1f, 0f), ItemLayers.Item);
        Visual(panel, panelMesh.Value, Glass);
        shield.shieldGFX = piece;
        // Eight pieces spread evenly on a circle of radius 3 stand 2 × 3 × sin(22.5°) ≈ 2.3 apart,
        // which matches the 2.3 given to the panel mesh. Change the count, the radius or the panel
        // size together, or the ring gets gaps or overlaps.
        shield.shields = 8;
        shield.raduis = 3f;
        shield.hitSound = SoundOf(SoundNames.ShieldHit);
        shield.hitEffect = ItemEffects.Burst("Shield Flash", new Color(0.8f, 1f, 1f, 1f), new Color(0.3f, 0.8f, 1f, 0f), 30, 10f, 0.9f, 0.5f, 1.5f);
        Common(shield, shieldIcon.Value, ShieldLifeTime, SoundNames.ShieldUp, SoundNames.ShieldDown,
            ItemEffects.Burst("Shield Up", new Color(0.6f, 0.95f, 1f, 0.9f), new Color(0.3f, 0.7f, 1f, 0f), 24, 6f, 0.6f, 0.4f, 2f),
            ItemEffects.Burst("Shield Shards", new Color(0.6f, 0.95f, 1f, 1f), new Color(0.2f, 0.6f, 1f, 0f), 30, 8f, 0.4f, 0.7f, 2.5f, 1.5f));
        return root;
    }

    /// <summary>
    /// Looked up once, while the item is built. A sound registered later does not reach templates
    /// that already exist.
    /// </summary>
    static Sound? SoundOf(string? name) => name == null ? null : ResourceStore.Load<Sound>(SoundNames.SoundFolder + name);
}
