namespace Kartwheel.Platform.Rendering;

/// <summary>Clears the render model's statics for a fresh engine.</summary>
internal static class RenderingSystem
{
    internal static void Reset()
    {
        Camera.ResetAll();
        MeshRenderer.ResetAll();
        SpriteRenderer.ResetAll();
        Light.ResetAll();
        RenderSettings.Reset();
        QualitySettings.Reset();
        DebugDraw.Clear();
        DebugDraw.enabled = false;
    }
}
