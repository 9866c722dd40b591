using System.Numerics;

namespace Kartwheel.Desktop.Rendering;

/// <summary>Everything a camera's kept mesh picture depends on; a new value means drawing it again.</summary>
internal readonly record struct MeshPictureKey(
    Vector3 position, Quaternion rotation, Vector4 lens, int cullingMask, Vector4 background,
    Vector3 lightDir, Vector3 lightColor, Vector3 ambient, int width, int height);
