using System.Reflection;
using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// Puts a static mesh's triangles on their body without the world's broad phase. The triangles
/// live in the mesh tree; adding them through the body first would insert every one into the
/// world's tree and take it out again, which costs more than building the mesh tree itself.
/// Falls back to the body's own add when the physics library's internals are not as expected.
/// </summary>
internal static class MeshTreeShapes
{
    static readonly Action<RigidBodyShape, JRigidBody?>? setBody = BodySetter();
    static readonly FieldInfo? bodyShapes = typeof(JRigidBody).GetField("InternalShapes", BindingFlags.NonPublic | BindingFlags.Instance);

    static Action<RigidBodyShape, JRigidBody?>? BodySetter()
    {
        var setter = typeof(RigidBodyShape).GetProperty(nameof(RigidBodyShape.RigidBody))?.GetSetMethod(true);
        return setter?.CreateDelegate<Action<RigidBodyShape, JRigidBody?>>();
    }

    /// <summary>
    /// Attaches the shapes to the static body as the body's own add does, but leaves them out of the
    /// world's tree. Returns false (nothing done) when that cannot be done here.
    /// </summary>
    public static bool AttachOutsideWorldTree(JRigidBody body, IReadOnlyList<RigidBodyShape> shapes)
    {
        if (setBody == null || bodyShapes?.GetValue(body) is not List<RigidBodyShape> list) return false;
        for (var i = 0; i < shapes.Count; i++)
            if (shapes[i].RigidBody != null) throw new ArgumentException("Shape has already been added to a body.", nameof(shapes));
        if (list.Capacity < list.Count + shapes.Count) list.Capacity = list.Count + shapes.Count;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            setBody(shape, body);
            // A static body neither moves nor turns: no swept bounds.
            shape.UpdateWorldBoundingBox();
            list.Add(shape);
        }
        return true;
    }
}
