/*
 * Passes spatial queries to the physics scene of the world current on the calling flow of
 * execution, returning its answers unchanged. It holds no state, and World.Running throws when no
 * world is current.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>The physics queries of the running world (<see cref="PhysicsScene"/>).</summary>
public static class Physics
{
    private static PhysicsScene Scene => World.Running.Physics;

    /// <summary>
    /// Name the argument when giving only a mask: an int in fourth place converts silently to
    /// maxDistance, so passing 8 there limits the ray to 8 units and leaves the mask at
    /// Layers.AllMask.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        Scene.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The caller supplies the array, so one buffer can serve many queries.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        Scene.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        Scene.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        Scene.OverlapSphere(center, radius, results, layerMask, triggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide, Collider? ignore = null) =>
        Scene.CheckSphere(center, radius, layerMask, triggers, ignore);
}
