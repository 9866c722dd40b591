using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Core;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Modes;

/// <summary>
/// The translucent kart that drives a recorded lap: <see cref="Show"/> puts it where the lap's
/// kart stood at that many seconds into the lap, glowing while it boosted. Allocates nothing.
/// </summary>
public class GhostKart : Component
{
    /// <summary>How much of the kart shows through.</summary>
    public const float Alpha = 0.42f;
    static readonly Color BoostGlow = new(1f, 0.55f, 0.15f, 1f);

    public GhostLap? lap;
    readonly List<Material> materials = new();
    bool glowing;

    /// <summary>A ghost kart in the current scene: the driver's model with see-through paint.</summary>
    public static GhostKart Create(Character driver)
    {
        var template = KartTemplates.Preview(driver);
        var go = Instantiate(template);
        go.name = $"{driver.name} Ghost";
        var ghost = go.AddComponent<GhostKart>();
        ghost.MakeTranslucent();
        go.SetActive(false);
        return ghost;
    }

    /// <summary>Every renderer of the model gets its own blended copy of its material.</summary>
    public void MakeTranslucent()
    {
        materials.Clear();
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.material == null) continue;
            var m = r.material.Clone();
            m.blend = BlendMode.Transparent;
            m.color = new Color(m.color.r * 0.8f + 0.2f, m.color.g * 0.9f + 0.1f, m.color.b * 0.8f + 0.2f, Alpha);
            m.castShadows = false;
            r.material = m;
            r.castShadows = false;
            materials.Add(m);
        }
    }

    /// <summary>Moves the ghost to its lap's pose at <paramref name="seconds"/>; hidden after the lap's end and without a lap.</summary>
    public void Show(float seconds)
    {
        var current = lap;
        var position = default(System.Numerics.Vector3);
        var rotation = System.Numerics.Quaternion.Identity;
        byte turbo = 0;
        var visible = current != null && seconds <= current.lapSeconds && current.Evaluate(seconds, out position, out rotation, out turbo);
        if (gameObject.activeSelf != visible) gameObject.SetActive(visible);
        if (!visible) return;
        transform.SetPositionAndRotation(position, rotation);
        var boosting = (turbo & 1) != 0;
        if (boosting == glowing) return;
        glowing = boosting;
        var emission = boosting ? BoostGlow : Color.black;
        for (var i = 0; i < materials.Count; i++) materials[i].emission = emission;
    }
}
