using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Game.Util;

/// <summary>Tinting of particle effects whose child systems carry the colour (drift sparks, flashes).</summary>
public static class Extentions
{
    static readonly List<ParticleSystem> found = new();

    /// <summary>Sets the start colour of every active system under each child of the system's object; the system itself keeps its own.</summary>
    public static void SetColor(this ParticleSystem system, Color color)
    {
        var t = system.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            t.GetChild(i).gameObject.GetComponentsInChildren(found);
            for (var k = 0; k < found.Count; k++) found[k].main.startColor = color;
        }
        found.Clear();
    }

    /// <summary>Tints the child systems, then plays the system with its children.</summary>
    public static void Play(this ParticleSystem system, Color color)
    {
        system.SetColor(color);
        system.Play();
    }
}
