using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Engine.Rendering;

public enum ShapeKind
{
    Box,
    /// <summary>A box with rounded edges (car bodies); <see cref="ShapeRenderer.Rounding"/> is the edge radius.</summary>
    RoundedBox,
    /// <summary>Upright, along y.</summary>
    Cylinder,
    /// <summary>Along the local x axis, as a wheel on an axle.</summary>
    Wheel,
    Sphere,
    /// <summary>Upright, point up.</summary>
    Cone,
    /// <summary>A flat quad in x and z, facing up.</summary>
    Plane,
    /// <summary>Upright, along y.</summary>
    Capsule,
}

/// <summary>Draws a simple shape at its object, sized in the object's own units and scaled
/// with it. The mesh is the renderer's business; the scene only says what it is.</summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Shape { get; set; } = ShapeKind.Box;

    /// <summary>Full size along x, y and z (a cylinder: diameter, height, diameter; a wheel: tread width, diameter, diameter).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the shape in the object's own coordinates.</summary>
    public Vector3 Offset { get; set; }

    public Material Material { get; set; } = new();

    /// <summary>Edge radius of a rounded box, in the object's units.</summary>
    public float Rounding { get; set; } = 0.3f;

    public bool Visible { get; set; } = true;

    protected internal override void OnEnable() => RenderRegistry.For(Host).Shapes.Add(this);

    protected internal override void OnDisable() => RenderRegistry.For(Host).Shapes.Remove(this);
}

/// <summary>A soft dark ellipse on the ground under a vehicle.</summary>
public sealed class BlobShadow : Component
{
    /// <summary>Width (x) and length (z) of the shadow on the ground.</summary>
    public Vector2 Size { get; set; } = new(4, 9);

    /// <summary>0 invisible, 1 black at the centre.</summary>
    public float Darkness { get; set; } = 0.45f;

    protected internal override void OnEnable() => RenderRegistry.For(Host).Shadows.Add(this);

    protected internal override void OnDisable() => RenderRegistry.For(Host).Shadows.Remove(this);
}

/// <summary>A light at its object: alarm lights, signals, lamps. At most eight are lit at once (the nearest to the camera).</summary>
public sealed class PointLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 15f;

    protected internal override void OnEnable() => RenderRegistry.For(Host).Lights.Add(this);

    protected internal override void OnDisable() => RenderRegistry.For(Host).Lights.Remove(this);
}
