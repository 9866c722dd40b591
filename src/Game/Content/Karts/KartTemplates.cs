using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Content.Karts;

/// <summary>
/// Builds a driver's kart templates:
/// <code>
/// Kart (tag "Kart", layer Kart: kinematic body + trigger box; Kart, KartController, KartAnimation, driver, KartAudio)
///   Body          sphere that rolls on the ground, detached at the start (layer KartBody)
///   Normal        follows the ground's slope and the kart's yaw
///     Boost Pivot at the rear axle, tilts the nose up in a boost
///       Kart Model   painted body (animator), trim, Front Axle/Front Wheels, Rear Axle/Back Wheels,
///                    Steering Wheel, Driver/Torso/Head, Boost Flames, Drift Sparks, Turbo Flash
///   Front Item Spawn, Back Item Spawn
///   Minimap Icon  flat marker; its first child rings the player's kart
/// </code>
/// </summary>
internal static class KartTemplates
{
    public const string KartTag = "Kart";

    /// <summary>Turbo stage colours: blue, then orange, then purple.</summary>
    public static readonly Color[] TurboColors =
    {
        new(0.2f, 0.65f, 1f, 1f),
        new(1f, 0.55f, 0.1f, 1f),
        new(0.75f, 0.3f, 1f, 1f),
    };

    static PhysicMaterial? bodyMaterial;

    /// <summary>The sphere's surface: no friction or bounce of its own, so the ground's friction decides.</summary>
    static PhysicMaterial BodyMaterial => bodyMaterial ??= new PhysicMaterial("Kart Body", 0f, 0f);

    public static void Reset() => bodyMaterial = null;

    static SceneObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = SceneObject.CreateTemplate(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.layer = parent.gameObject.layer;
        return go;
    }

    /// <summary>The kart a driver races: offline with a computer driver (the race manager swaps in the human), online with the human driver and the network marker.</summary>
    public static SceneObject Kart(Character driver, bool online)
    {
        var style = KartBodyStyle.For(driver.style);
        var root = SceneObject.CreateTemplate($"{driver.name} Kart{(online ? " Online" : "")}");
        root.tag = KartTag;
        root.layer = KartLayers.Kart;

        // Track volumes find the kart by this box on its root; the root is moved, never pushed.
        var carrier = root.AddComponent<RigidBody>();
        carrier.isKinematic = true;
        carrier.useGravity = false;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Held clear of the road: a box that reaches down to the ground meets hundreds of road
        // triangles in the physics world's pair search every step.
        box.size = new Vector3(1.3f, 0.6f, 2.2f);
        box.center = new Vector3(0f, 1.0f, 0f);

        var body = Child(root.transform, "Body", -KartTuning.Offset);
        body.layer = KartLayers.KartBody;
        var rb = body.AddComponent<RigidBody>();
        rb.mass = KartTuning.BodyMass;
        rb.drag = KartTuning.BodyDrag;
        rb.angularDrag = 1f;
        rb.constraints = RigidBodyConstraints.FreezeRotation;
        var sphere = body.AddComponent<SphereCollider>();
        sphere.radius = KartTuning.BodyRadius;
        sphere.material = BodyMaterial;

        var normal = Child(root.transform, "Normal", Vector3.Zero);
        var parts = KartModel.Build(normal.transform, driver, style);

        var front = Child(root.transform, "Front Item Spawn", new Vector3(0f, 0.7f, style.frontAxleZ + 1.4f));
        var back = Child(root.transform, "Back Item Spawn", new Vector3(0f, 0.7f, style.rearAxleZ - 1.4f));

        var icon = Child(root.transform, "Minimap Icon", new Vector3(0f, 3f, 0f));
        icon.layer = KartLayers.Minimap;
        var marker = icon.AddComponent<SpriteRenderer>();
        marker.sprite = KartPictures.Marker;
        marker.color = driver.GetColor(0);
        marker.size = 7f;
        marker.billboard = false;
        marker.sortingOrder = 1;
        var ring = Child(icon.transform, "Player Ring", new Vector3(0f, -0.05f, 0f));
        var ringRenderer = ring.AddComponent<SpriteRenderer>();
        ringRenderer.sprite = KartPictures.Ring;
        ringRenderer.size = 10f;
        ringRenderer.billboard = false;
        ring.SetActive(false);

        var kart = root.AddComponent<Kart>();
        kart.character = driver;
        kart.frontItemSpawnPoint = front.transform;
        kart.backItemSpawnPoint = back.transform;
        kart.minimapIcon = marker;

        var controller = root.AddComponent<KartController>();
        controller.kartNormal = normal.transform;
        controller.rb = rb;
        controller.offset = KartTuning.Offset;
        controller.gravity = KartTuning.AirGravity;
        controller.groundDst = KartTuning.GroundDistance;
        controller.groundLayer = KartLayers.GroundMask;
        controller.driftParticles = parts.driftSparks;
        controller.flashParticles = parts.flash;
        controller.turboColors = new List<Color>(TurboColors);

        var anim = root.AddComponent<KartAnimation>();
        anim.kartModel = parts.model;
        anim.frontWheels = parts.frontWheels;
        anim.backWheels = parts.backWheels;
        anim.steeringWheel = parts.steeringWheel;
        anim.boostPivot = parts.boostPivot;
        anim.boostSound = ResourceStore.Load<Sound>(SoundNames.SoundFolder + SoundNames.Boost);
        anim.boostParticle = parts.boostFlames;

        if (online)
        {
            // The owner drives it; every other device shows it where the owner says it is.
            root.AddComponent<NetworkView>();
            root.AddComponent<NetworkTransformSync>();
            root.AddComponent<KartInputPlayer>();
            root.AddComponent<NetworkKart>();
        }
        else root.AddComponent<KartInputAI>().driftThreshold = KartTuning.AiDriftThreshold;

        var audio = root.AddComponent<KartAudio>();
        audio.start = Clip(SoundNames.EngineStart);
        audio.idle = Clip(SoundNames.EngineIdle);
        audio.run = Clip(SoundNames.EngineRun);
        audio.boost = Clip(SoundNames.BoostLoop);
        audio.output = ResourceStore.Load<AudioMixer>(SoundNames.Mixer)?.FindGroup(SoundLevels.EnginesGroup);
        audio.idleVolume = SoundLevels.EngineIdleVolume;
        audio.runVolume = SoundLevels.EngineRunVolume;
        audio.boostVolume = SoundLevels.EngineBoostVolume;
        return root;
    }

    /// <summary>The model alone, for the driver picker's turntable.</summary>
    public static SceneObject Preview(Character driver)
    {
        var root = SceneObject.CreateTemplate($"{driver.name} Preview");
        KartModel.Build(root.transform, driver, KartBodyStyle.For(driver.style));
        return root;
    }

    static AudioClip? Clip(string name) => ResourceStore.Load<AudioClip>(SoundNames.ClipFolder + name);
}
