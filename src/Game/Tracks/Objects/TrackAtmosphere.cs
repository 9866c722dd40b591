/*
 * Copies its own light and fog fields into the global RenderSettings whenever the component is
 * enabled; as those settings are shared, the last copy made wins.
 */
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Objects;

/// <summary>A track's sky, haze and ambient light, put in place while its scene runs.</summary>
public sealed class TrackAtmosphere : Component
{
    public Color ambientLight = new(0.45f, 0.5f, 0.6f, 1f);
    public Color fogColor = new(0.75f, 0.85f, 0.95f, 1f);
    public float fogStartDistance = 120f;
    public float fogEndDistance = 450f;

    protected override void OnEnable() => Apply();

    /// <summary>
    /// Fields changed while the component is enabled have no effect until this is called again.
    /// </summary>
    public void Apply()
    {
        RenderSettings.ambientLight = ambientLight;
        RenderSettings.fog = true;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogEndDistance;
    }
}
