using System.Numerics;
using Kartwheel.Platform.Core;

namespace Kartwheel.Desktop.Hosting.Showcase;

/// <summary>Turns its object about an axis and bobs it up and down.</summary>
public sealed class Spin : Component
{
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Degrees per second.</summary>
    public float speed = 45f;
    public float bob;
    public float bobSpeed = 1.5f;

    Vector3 start;
    bool started;

    protected override void Update()
    {
        if (!started) { start = transform.localPosition; started = true; }
        transform.Rotate(axis, speed * Time.deltaTime);
        if (bob != 0f) transform.localPosition = start + new Vector3(0, MathF.Sin(Time.time * bobSpeed) * bob, 0);
    }
}
