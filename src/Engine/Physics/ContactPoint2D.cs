using System.Numerics;

namespace Engine.Physics;

/// <summary>One point where two colliders touch, in world units.</summary>
/// <param name="Point">The contact point in the world.</param>
/// <param name="Normal">Unit normal pointing from the other collider towards the receiving one.</param>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);
