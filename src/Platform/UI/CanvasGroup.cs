using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.UI;

/// <summary>
/// Shared opacity and input flags for an element and everything below it: alpha multiplies the
/// colours, a group that does not block raycasts lets pointers through to what lies beneath,
/// and a non-interactable group disables its selectables.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups;
}
