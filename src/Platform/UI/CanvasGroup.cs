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
    bool interactableValue = true, blocksValue = true, ignoreParentsValue;

    // What decides pointer targets and focus goes through setters: the UI sees the change.
    public bool interactable
    {
        get => interactableValue;
        set { interactableValue = value; Transform.edits++; }
    }

    public bool blocksRaycasts
    {
        get => blocksValue;
        set { blocksValue = value; Transform.edits++; }
    }

    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups
    {
        get => ignoreParentsValue;
        set { ignoreParentsValue = value; Transform.edits++; }
    }
}
