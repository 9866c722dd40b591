using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Placement;

/// <summary>Spreads its children evenly in one row across the track and names them after a base name.</summary>
public sealed class ChildrenPlacement : Component
{
    string baseName = "Child";
    float trackWidth = 25f;

    /// <summary>First part of the children's names.</summary>
    public string BaseName { get => baseName; set { baseName = value ?? ""; Setup(); } }

    /// <summary>Width across which the children are spread.</summary>
    public float TrackWidth { get => trackWidth; set { trackWidth = value; Setup(); } }

    protected override void Awake() => Setup();

    public void Setup()
    {
        var n = transform.childCount;
        if (n == 0) return;
        var p = transform.position;
        var right = transform.right;
        var left = p - right * trackWidth * 0.5f;
        for (var i = 0; i < n; i++)
        {
            var child = transform.GetChild(i);
            child.gameObject.name = $"{baseName} ({i + 1})";
            // A single child has no row to spread along; it takes the middle.
            child.position = n == 1 ? p : left + right * trackWidth * i / (n - 1);
            child.localRotation = Quaternion.Identity;
        }
    }

    protected override void LateUpdate()
    {
        if (DebugDraw.enabled) LayoutOverlay.Draw(transform, trackWidth);
    }
}
