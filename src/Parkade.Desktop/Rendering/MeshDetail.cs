namespace Parkade.Desktop.Rendering;

/// <summary>How fine a round shape is built at each level of detail, and which level a shape
/// takes at its distance from the camera. Level 0 is the full mesh; the preset's detail distance
/// starts level 1 and twice that distance level 2.</summary>
public static class MeshDetail
{
    public const int Levels = 3;

    /// <summary>Below this radius on screen, in pixels, a shape beyond the detail distance is not drawn.</summary>
    public const float MinScreenRadius = 1f;

    // Far off a 24-gon and an 8-gon cover the same few pixels; the corners of a car body go flat last.
    private static readonly int[] Round = [ShapeMeshes.RoundSegments, 12, 8];
    private static readonly int[] Sphere = [ShapeMeshes.SphereRings, 8, 6];
    private static readonly int[] Capsule = [ShapeMeshes.CapsuleRings, 3, 2];
    private static readonly int[] Corner = [ShapeMeshes.CornerSegments, 2, 1];

    public static int RoundSegments(int level) => Round[Clamp(level)];

    public static int SphereRings(int level) => Sphere[Clamp(level)];

    public static int CapsuleRings(int level) => Capsule[Clamp(level)];

    public static int CornerSegments(int level) => Corner[Clamp(level)];

    /// <summary>The level for a shape whose nearest point is <paramref name="distance"/> from the eye.
    /// An infinite (or unusable) detail distance keeps every shape at full detail.</summary>
    public static int For(float distance, float detailDistance)
    {
        if (!(detailDistance > 0) || float.IsPositiveInfinity(detailDistance) || !(distance > detailDistance)) return 0;
        return distance > 2 * detailDistance ? 2 : 1;
    }

    /// <summary>Whether a shape of <paramref name="reach"/> at <paramref name="distance"/> (to its centre)
    /// is too small on screen to draw: only beyond the detail distance, so full detail culls nothing.</summary>
    /// <param name="pixelsTall">The 3D picture's height in pixels.</param>
    /// <param name="tanHalf">Tangent of half the vertical field of view.</param>
    public static bool TooSmall(float distance, float reach, float detailDistance, float tanHalf, float pixelsTall)
    {
        if (For(distance - reach, detailDistance) == 0 || !(tanHalf > 0)) return false;
        float radius = reach / (distance * tanHalf) * pixelsTall / 2;
        return radius < MinScreenRadius;
    }

    private static int Clamp(int level) => Math.Clamp(level, 0, Levels - 1);
}
