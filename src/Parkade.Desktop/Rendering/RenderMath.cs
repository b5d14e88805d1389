using System.Numerics;
using EngineColor = Parkade.Engine.Core.Color;

namespace Parkade.Desktop.Rendering;

/// <summary>The camera and light arithmetic of the renderer, apart from any GL state.</summary>
public static class RenderMath
{
    /// <summary>World to GL eye space. Our world is left-handed and the camera looks along +z;
    /// GL looks along -z, so depth flips. The picture is not mirrored: +x stays on the right.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 eye, Quaternion rotation)
    {
        var rowVector = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation))
            * Matrix4x4.CreateScale(1, 1, -1);
        // Raylib's matrices are column-vector: the transpose of ours.
        return Matrix4x4.Transpose(rowVector);
    }

    /// <summary>A GL perspective (column-vector, as Raylib takes it). Cameras drawn over another
    /// without a clear get nearer slices of the depth range, so they draw in front.</summary>
    public static Matrix4x4 Projection(float tanHalfFov, float aspect, float near, float far, int slice = 0, int slices = 1)
    {
        float f = 1f / tanHalfFov;
        float a = (far + near) / (near - far);
        float b = 2f * far * near / (near - far);
        // Map NDC depth [-1, 1] into this camera's slice: later cameras nearer.
        float hi = 1f - 2f * slice / slices, lo = 1f - 2f * (slice + 1) / slices;
        float s = (hi - lo) / 2, o = (hi + lo) / 2;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, s * a - o, s * b,
            0, 0, -1, 0);
    }

    /// <summary>Keeps the <c>slots.Length</c> indices with the smallest keys seen so far, nearest
    /// first; returns the new count. Offer each candidate once.</summary>
    public static int KeepNearest(int[] slots, float[] keys, int count, int index, float key)
    {
        int capacity = slots.Length;
        if (capacity == 0 || (count == capacity && key >= keys[count - 1])) return count;
        int at = count < capacity ? count++ : count - 1;
        while (at > 0 && keys[at - 1] > key)
        {
            keys[at] = keys[at - 1];
            slots[at] = slots[at - 1];
            at--;
        }
        keys[at] = key;
        slots[at] = index;
        return count;
    }

    private static readonly float[] SrgbToLinear = BuildLinearTable();

    /// <summary>A colour as the shaders light it: sRGB bytes to linear (a square, near enough).</summary>
    internal static Vector3 Linear(EngineColor c) => new(SrgbToLinear[c.R], SrgbToLinear[c.G], SrgbToLinear[c.B]);

    internal static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : fallback;
    }

    private static float[] BuildLinearTable()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++) t[i] = i / 255f * (i / 255f);
        return t;
    }
}
