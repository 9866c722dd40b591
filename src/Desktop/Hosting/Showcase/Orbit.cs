using System.Numerics;
using Kartwheel.Platform.Core;

namespace Kartwheel.Desktop.Hosting.Showcase;

/// <summary>Circles its object around a point at a height, looking at the point.</summary>
public sealed class Orbit : Component
{
    public Vector3 centre;
    public float radius = 16f;
    public float height = 6f;
    /// <summary>Degrees per second.</summary>
    public float speed = 8f;
    public float angle = 35f;

    protected override void LateUpdate()
    {
        angle += speed * Time.deltaTime;
        Place();
    }

    public void Place()
    {
        var a = angle * MathF.PI / 180f;
        transform.position = centre + new Vector3(MathF.Sin(a) * radius, height, -MathF.Cos(a) * radius);
        transform.LookAt(centre);
    }
}
