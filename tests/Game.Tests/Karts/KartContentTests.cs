/*
 * Checks the kart templates, portraits and registrations that the game's own content produces for
 * its drivers. Each test starts from Roster, which loads the data and registers the karts, and
 * then reads the prefabs hanging from the drivers. Most checks inspect the templates without
 * running them; the last one spawns a kart on a ground and lets physics settle it before
 * destroying it.
 */
using System.Numerics;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Platform.Animation;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tests.Karts;

public sealed class KartContentTests : EngineTest
{
    /// <summary>
    /// The order matters: the data is loaded first, because Register is handed the driver list that
    /// comes with it.
    /// </summary>
    List<Character> Roster()
    {
        Assert.True(GameContent.LoadData());
        KartContent.Register(GameContent.Drivers);
        return GameContent.Drivers;
    }

    [Fact]
    public void Every_driver_gets_offline_online_and_preview_karts_a_portrait_and_a_network_path()
    {
        var drivers = Roster();
        Assert.NotEmpty(drivers);
        var settings = GameSettings.I;
        foreach (var d in drivers)
        {
            // The driver's own reference and the store's path must lead to the same object, so
            // that both ways of getting a kart agree.
            Assert.Same(d.prefabOffline, ResourceStore.Load<SceneObject>("Karts/Offline/" + d.name));
            Assert.Same(d.prefabOnline, ResourceStore.Load<SceneObject>("Karts/Online/" + d.name));
            Assert.Same(d.previewPrefab, ResourceStore.Load<SceneObject>("Karts/Preview/" + d.name));
            Assert.Equal("Karts/Online/" + d.name, d.onlinePrefabResourcesPath);
            // The offline kart carries the AI input, while the online one carries the player input
            // together with its network component.
            Assert.NotNull(d.prefabOffline!.GetComponent<KartInputAI>());
            Assert.NotNull(d.prefabOnline!.GetComponent<KartInputPlayer>());
            Assert.NotNull(d.prefabOnline.GetComponent<NetworkKart>());
            Assert.NotNull(d.previewPrefab!.GetComponentInChildren<Animator>(true));

            var icon = d.icon!.texture;
            Assert.Equal((128, 128), (icon.width, icon.height));
            Assert.Equal(0, icon.GetPixel(0, 0).a);
            // The middle of the portrait is the helmet, the disc behind it the paint.
            Assert.Equal(1f, icon.GetPixel(64, 64).a);
            // This pixel lies 52 above or below the middle, outside the helmet but still on the
            // disc, so it should show the driver's first colour.
            var rim = icon.GetPixel(64, 12);
            Assert.True(Math.Abs(rim.r - d.GetColor(0).r) < 0.02f && Math.Abs(rim.g - d.GetColor(0).g) < 0.02f);
        }
        // Counted by path prefix because the same list also holds the items, which are counted on
        // their own below.
        Assert.Equal(drivers.Count, settings.networkPrefabs.Count(p => p.resourcesPath.StartsWith("Karts/", StringComparison.Ordinal)));
        // Registering again (a second start of the content) keeps one entry per kart.
        KartContent.Register(drivers);
        Assert.Equal(drivers.Count, settings.networkPrefabs.Count(p => p.resourcesPath.StartsWith("Karts/", StringComparison.Ordinal)));
        // The items come with the karts, each once.
        Assert.Equal(4, settings.networkPrefabs.Count(p => p.resourcesPath.StartsWith("Items/Online/", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_kart_template_holds_the_parts_its_components_drive()
    {
        var driver = Roster()[0];
        var root = driver.prefabOffline!;
        Assert.Equal("Kart", root.tag);
        Assert.Equal(KartLayers.Kart, root.layer);
        // The root itself is not pushed about by physics: its box is a trigger and its body
        // kinematic. The sphere on the controller's separate body, on a layer of its own, does the
        // colliding.
        Assert.True(root.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(root.GetComponent<RigidBody>()!.isKinematic);

        var c = root.GetComponent<KartController>()!;
        var sphere = c.rb!.GetComponent<SphereCollider>()!;
        Assert.Equal(KartLayers.KartBody, c.rb.gameObject.layer);
        Assert.Equal(KartTuning.BodyRadius, sphere.radius);
        // Frozen rotation keeps the sphere from rolling, so it slides over the ground and the
        // heading stays with the root.
        Assert.Equal(RigidBodyConstraints.FreezeRotation, c.rb.constraints);
        Assert.True(c.rb.drag > 0f && c.rb.mass > 50f);
        Assert.Equal(KartLayers.GroundMask, c.groundLayer.value);
        // One colour for each of the three drift stages.
        Assert.Equal(3, c.turboColors.Count);
        Assert.True(c.driftParticles!.transform.childCount >= 2);
        Assert.NotNull(c.flashParticles!.transform.GetChild(0).GetComponent<ParticleSystem>());
        // In the template the body is still a child of the root; a spawned kart's controller
        // detaches it once it runs.
        Assert.Equal(c.rb.transform.parent, root.transform);
        Assert.Same(c.kartNormal!.parent, root.transform);

        var a = root.GetComponent<KartAnimation>()!;
        Assert.Same(a.boostPivot, a.kartModel!.parent);
        Assert.Equal("Front Axle", a.frontWheels!.parent!.name);
        Assert.Equal(2, a.frontWheels.childCount);
        Assert.Equal(2, a.backWheels!.childCount);
        Assert.NotNull(a.steeringWheel);
        Assert.NotNull(a.boostParticle);
        var animator = a.kartModel.GetComponent<Animator>()!;
        Assert.All(animator.bindings, b => Assert.Equal("Steer", b.parameter));
        Assert.Equal(driver.GetColor(0), a.kartModel.GetComponent<MeshRenderer>()!.material!.color);

        var kart = root.GetComponent<Kart>()!;
        Assert.Same(driver, kart.character);
        // Items appear more than one unit ahead of or behind the kart's origin, along its local z
        // axis.
        Assert.True(kart.frontItemSpawnPoint!.localPosition.Z > 1f);
        Assert.True(kart.backItemSpawnPoint!.localPosition.Z < -1f);
        Assert.False(kart.minimapIcon!.transform.GetChild(0).gameObject.activeSelf);
        Assert.NotNull(root.GetComponent<KartAudio>());
    }

    [Fact]
    public void Each_body_style_has_its_own_shape_and_each_driver_its_own_paint()
    {
        var drivers = Roster();
        // Maps a style name to its triangle count, which serves as a fingerprint of the shape. The
        // first driver of a style sets the count and later ones must match it.
        var shapes = new Dictionary<string, int>();
        var paints = new HashSet<Color>();
        foreach (var d in drivers)
        {
            var model = d.prefabOffline!.GetComponent<KartAnimation>()!.kartModel!;
            var triangles = model.GetComponent<MeshRenderer>()!.mesh!.triangleCount;
            var style = KartBodyStyle.For(d.style).name;
            if (shapes.TryGetValue(style, out var seen)) Assert.Equal(seen, triangles);
            else shapes[style] = triangles;
            paints.Add(model.GetComponent<MeshRenderer>()!.material!.color);
        }
        // The roster must use three styles, and no two of them may share a triangle count, or the
        // fingerprint could not tell them apart.
        Assert.Equal(3, shapes.Count);
        Assert.Equal(3, shapes.Values.Distinct().Count());
        // A set drops repeats, so two drivers with the same paint would leave it short of the
        // driver count.
        Assert.Equal(drivers.Count, paints.Count);
    }

    [Fact]
    public void A_spawned_kart_rests_on_the_ground_and_leaves_nothing_behind_when_destroyed()
    {
        // Needs a roster of at least four drivers.
        var driver = Roster()[3];
        KartFixture.Ground();
        var kart = EngineObject.Instantiate(driver.prefabOffline!, new Vector3(3f, 0.5f, 2f), Quaternion.Identity).GetComponent<Kart>()!;
        var body = kart.controller!.rb!;
        host.RunSeconds(1f);
        Assert.True(kart.controller.Grounded);
        Assert.Equal("Road", kart.controller.surfaceTag);
        Assert.InRange(kart.transform.position.Y, -0.05f, 0.05f);
        // The kart was dropped at x = 3, so this allows it to slip sideways by no more than 0.01
        // while it settles.
        Assert.InRange(kart.transform.position.X, 2.99f, 3.01f);
        // The body no longer hangs under the root, so it does not vanish with it by itself and has
        // to be destroyed along with the kart. The frame lets the destruction take effect.
        EngineObject.Destroy(kart.gameObject);
        host.Frame();
        // Compared with == because the variable still holds a reference; the engine's operator
        // reports a destroyed object as null, which Assert.Null would not see.
        Assert.True(body == null);
    }
}
