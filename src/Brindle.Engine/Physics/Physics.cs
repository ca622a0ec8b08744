/*
 * Forwards static calls to the PhysicsSystem of the current World, so game code can query and
 * configure physics without holding a World. It keeps no state of its own: gravity, the trigger
 * setting and ignored pairs are read and written through that system. The overloads add only
 * default arguments or drop the hit result, so query behaviour is changed in PhysicsSystem and not
 * here.
 */
using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.Physics;

/// <summary>
/// Physics queries and settings for game code, resolved through <see cref="World.Current"/>'s
/// <see cref="PhysicsSystem"/>. Engine parts that hold a World use the system directly.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Must be a constant to serve as a default argument; its value ~(1 &lt;&lt; 1) has every bit
    /// set except bit 1, the NoRaycast layer.
    /// </summary>
    public const int DefaultRaycastLayers = PhysicsLayers.DefaultRaycastLayers;

    public const int AllLayers = PhysicsLayers.AllLayers;

    /// <summary>
    /// Looked up again on each call; a cached system would keep serving the earlier world after the
    /// current one changes.
    /// </summary>
    private static PhysicsSystem System => PhysicsSystem.Current;

    public static Vector3 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    public static bool QueriesHitTriggers
    {
        get => System.QueriesHitTriggers;
        set => System.QueriesHitTriggers = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The third argument is the distance, and an int converts to float silently: Raycast(origin,
    /// direction, 8) casts 8 units over the default layers. Name layerMask when leaving out the
    /// distance.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Writes the colliders touching the sphere into <paramref name="results"/>; returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <summary>Same as <see cref="OverlapSphere(Vector3, float, Collider[], int, QueryTriggerInteraction)"/>.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <summary>
    /// Chosen when the third argument is a mask instead of a results array. The overlap queries
    /// default to all layers, unlike the casts, so by default their mask includes NoRaycast.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.OverlapSphere(center, radius, layerMask, triggers);

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => System.IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => System.GetIgnoreCollision(a, b);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => System.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>
    /// Reads the matrix from the layers directly, while the setter goes through the system. A layer
    /// outside 0 to 31 gives false, the same answer as for a pair that collides.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => System.Layers.GetIgnoreLayerCollision(layerA, layerB);

    public static void SyncTransforms() => System.SyncTransforms();
}
