using System.Numerics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Desktop.Rendering;

/// <summary>Draws billboards of one kind (particle systems) into the batch after a camera's transparent meshes.</summary>
internal abstract class ParticleDrawer
{
    public abstract void Draw(BillboardBatch batch, Camera camera, Vector3 cameraPosition, Vector3 cameraRight, Vector3 cameraUp, in Frustum frustum);
}
