using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Engine.Physics;

/// <summary>What a ray struck.</summary>
public readonly record struct RaycastHit(Collider Collider, SceneObject Object, Vector3 Point, Vector3 Normal, float Distance);
