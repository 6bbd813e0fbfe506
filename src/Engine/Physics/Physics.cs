using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Physics;

/// <summary>The result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public readonly Transform? transform => collider?.transform;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
}

/// <summary>
/// World-wide physics settings and queries of the current runtime. Layer masks are bit masks over
/// the objects' layers (0 to 31).
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;

    static PhysicsWorld W => PhysicsWorld.Get();

    /// <summary>Gravity of the world, (0, -9.81, 0) unless changed.</summary>
    public static Vector3 gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>
    /// Whether collision callbacks get reports (and contact arrays) reused from earlier steps instead of new ones
    /// (default false). Only for listeners that read a report during the callback and keep nothing of it.
    /// </summary>
    public static bool reuseCollisionCallbacks { get => W.ReuseCollisionCallbacks; set => W.ReuseCollisionCallbacks = value; }

    /// <summary>Whether queries report trigger colliders (default true).</summary>
    public static bool queriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(origin, direction, maxDistance, layerMask, out hitInfo);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(origin, direction, maxDistance, layerMask, out _);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(ray.origin, ray.direction, maxDistance, layerMask, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(ray.origin, ray.direction, maxDistance, layerMask, out _);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask);

    /// <summary>Colliders touching or inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers) =>
        W.OverlapSphere(position, radius, layerMask);

    /// <summary>Layer collision matrix: colliders on layers <paramref name="layer1"/> and <paramref name="layer2"/> neither touch nor trigger each other.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Two colliders neither touch nor trigger each other.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => W.IgnoreCollision(collider1, collider2, ignore);

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => W.GetIgnoreCollision(collider1, collider2);

    /// <summary>
    /// Colliders on layers <paramref name="layer1"/> and <paramref name="layer2"/> report no trigger overlaps with each
    /// other (no OnTriggerEnter/Exit); solid ones still touch. For layers whose animated parts sit inside each other's
    /// trigger volumes while nobody listens for it: those pairs then cost nothing.
    /// </summary>
    public static void IgnoreLayerTriggers(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerTriggers(layer1, layer2, ignore);

    public static bool GetIgnoreLayerTriggers(int layer1, int layer2) => W.GetIgnoreLayerTriggers(layer1, layer2);
}
