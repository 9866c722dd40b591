using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Rendering;

/// <summary>The sun: a directional light shining along its object's forward.</summary>
public sealed class Light : Component
{
    public Color color = new(1f, 0.97f, 0.9f, 1f);
    public float intensity = 1f;
    public bool shadows = true;

    /// <summary>The enabled light the renderer uses, or null.</summary>
    public static Light? sun { get; private set; }

    protected internal override void OnEnable() => sun = this;

    protected internal override void OnDisable()
    {
        if (ReferenceEquals(sun, this)) sun = null;
    }

    internal static void ResetAll() => sun = null;
}
