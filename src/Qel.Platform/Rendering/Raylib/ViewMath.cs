using System.Numerics;

namespace Qel.Platform.Rendering.Raylib;

/// <summary>Camera matrices for the engine's left-handed space (X right, Y up, Z forward) with OpenGL's
/// clip range. Row-vector System.Numerics matrices: a point maps as <c>p * model * view * projection</c>.
/// The projection itself does the mirror into OpenGL's right-handed clip space, so the picture shows +X
/// on the right when looking along +Z.</summary>
static class ViewMath
{
    /// <summary>World to camera space (camera looking along its +Z) from the camera's position and rotation.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    /// <summary>Perspective for a camera looking along +Z: depth from near to far maps to -1..1.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>Orthographic box for a camera looking along +Z (the sun's shadow camera).</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) =>
        new(
            1 / halfWidth, 0, 0, 0,
            0, 1 / halfHeight, 0, 0,
            0, 0, 2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>raylib keeps matrices transposed relative to System.Numerics.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Clip-space position of a world point (x/w right, y/w up in -1..1 when on screen).</summary>
    public static Vector4 Project(Vector3 world, Matrix4x4 viewProjection) => Vector4.Transform(new Vector4(world, 1), viewProjection);
}

/// <summary>The camera's view volume as half-angle tests in camera space, for skipping objects off screen.</summary>
readonly struct ViewFrustum
{
    readonly Matrix4x4 _view;
    readonly float _near;
    readonly float _far;
    readonly Vector2 _sideX; // (cos, sin) of the horizontal half angle
    readonly Vector2 _sideY;

    public ViewFrustum(Matrix4x4 view, float verticalFovDegrees, float aspect, float near, float far)
    {
        _view = view;
        _near = near;
        _far = far;
        float tanY = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        float ay = MathF.Atan(tanY), ax = MathF.Atan(tanY * aspect);
        _sideX = new Vector2(MathF.Cos(ax), MathF.Sin(ax));
        _sideY = new Vector2(MathF.Cos(ay), MathF.Sin(ay));
    }

    /// <summary>False only when the sphere is certainly outside.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, _view);
        if (p.Z + radius < _near || p.Z - radius > _far) return false;
        if (MathF.Abs(p.X) * _sideX.X - p.Z * _sideX.Y > radius) return false;
        if (MathF.Abs(p.Y) * _sideY.X - p.Z * _sideY.Y > radius) return false;
        return true;
    }
}
