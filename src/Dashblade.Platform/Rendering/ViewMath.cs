namespace Dashblade.Platform;

/// <summary>
/// The camera's matrices in the engine's own frame: +x right, +y up, +z forward (left-handed). Matrices follow
/// System.Numerics, which multiplies row vectors: clip = (p, 1) · View · Projection. The projection maps
/// straight to OpenGL clip space (x right, y up, depth -1 at the near plane, +1 at the far one), so a point on
/// the camera's right lands on the right of the screen with no mirroring. A renderer that hands these to
/// raylib passes them through <see cref="ToRaylib"/>, because raylib keeps its matrices transposed.
/// </summary>
public static class ViewMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <param name="fovYDegrees">The vertical field of view.</param>
    public static Matrix4x4 Projection(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathEx.Deg2Rad * 0.5f);
        float depth = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / depth, 1f,
            0f, 0f, -2f * far * near / depth, 0f);
    }

    /// <summary>
    /// The vertical field of view that shows a frame <paramref name="frameHeight"/> high with the given one
    /// and, round it, as much more as a view <paramref name="viewHeight"/> high holds: a window larger than
    /// the play area shows more of the world about the same picture, rather than bars.
    /// </summary>
    public static float FieldOfViewAround(float fovYDegrees, float frameHeight, float viewHeight)
    {
        if (frameHeight <= 0f || viewHeight <= frameHeight) return fovYDegrees;
        float half = MathF.Tan(fovYDegrees * MathEx.Deg2Rad * 0.5f) * viewHeight / frameHeight;
        return 2f * MathF.Atan(half) * MathEx.Rad2Deg;
    }

    public static Matrix4x4 ViewProjection(Camera camera, float screenWidth, float screenHeight)
    {
        var t = camera.transform;
        float aspect = screenHeight > 0f ? screenWidth / screenHeight : 1f;
        return View(t.position, t.rotation) * Projection(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);
    }

    /// <summary>Pixels from the bottom left of the screen; z is the distance in front of the camera (negative behind it).</summary>
    public static Vector3 WorldToScreen(Vector3 world, in Matrix4x4 viewProjection, float screenWidth, float screenHeight)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * screenWidth, (clip.Y / w * 0.5f + 0.5f) * screenHeight, clip.W);
    }

    /// <summary>The same matrix in raylib's layout (its fields hold the transpose of System.Numerics').</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// The six planes of the view volume (x, y, z: the inward normal, w: the offset), for culling bounding
    /// spheres: a sphere is outside when its centre lies further than its radius behind any plane.
    /// </summary>
    public static void FrustumPlanes(in Matrix4x4 vp, Span<Vector4> planes)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = Normalize(c4 + c1);
        planes[1] = Normalize(c4 - c1);
        planes[2] = Normalize(c4 + c2);
        planes[3] = Normalize(c4 - c2);
        planes[4] = Normalize(c4 + c3);
        planes[5] = Normalize(c4 - c3);
    }

    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 center, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a box can reach into the view volume: the box is <paramref name="localCenter"/> ±
    /// <paramref name="localExtent"/> in a frame that <paramref name="world"/> places, grown by
    /// <paramref name="grow"/> on every side. It is outside when all of it lies behind one plane, which for
    /// long flat pieces is often so where the sphere round them still reaches in.
    /// </summary>
    public static bool BoxVisible(ReadOnlySpan<Vector4> planes, in Matrix4x4 world, Vector3 localCenter, Vector3 localExtent, float grow)
    {
        var center = Vector3.Transform(localCenter, world);
        var ax = new Vector3(world.M11, world.M12, world.M13) * localExtent.X;
        var ay = new Vector3(world.M21, world.M22, world.M23) * localExtent.Y;
        var az = new Vector3(world.M31, world.M32, world.M33) * localExtent.Z;
        // A hair more, so that rounding never drops a box that touches a plane.
        grow += 1e-3f;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            float reach = MathF.Abs(Vector3.Dot(n, ax)) + MathF.Abs(Vector3.Dot(n, ay)) + MathF.Abs(Vector3.Dot(n, az)) + grow;
            if (Vector3.Dot(n, center) + p.W < -reach) return false;
        }
        return true;
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return len > 0f ? p / len : p;
    }
}
