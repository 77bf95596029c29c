/*
 * Forwards both ray cast forms to the physics of World.Current, looked up again on each call, so
 * with no current world a call throws InvalidOperationException instead of reporting a miss.
 */
using System.Numerics;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Physics;

/// <summary>Ray casts in the current world.</summary>
public static class PhysicsQuery
{
    static PhysicsWorld W => (World.Current ?? throw new InvalidOperationException("no world")).Physics;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = ~0) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = ~0) =>
        W.Raycast(origin, direction, maxDistance, layerMask);
}
