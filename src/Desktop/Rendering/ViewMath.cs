using System.Numerics;

namespace Kartwheel.Desktop.Rendering;

/// <summary>
/// View and projection matrices for the engine's axes (+X right, +Y up, +Z forward) in
/// System.Numerics' row-vector form, with OpenGL's -1..1 depth. GL wants them transposed.
/// </summary>
internal static class ViewMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
        => Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
        => new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>The upper 3 x 3 of the inverse transpose, for normals; falls back to the matrix itself.</summary>
    public static Matrix4x4 NormalMatrix(Matrix4x4 model)
    {
        model.M41 = model.M42 = model.M43 = 0;
        return Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : model;
    }
}
