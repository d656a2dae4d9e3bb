using System.Numerics;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Physics;

/// <summary>
/// Queries and settings of the current engine's physics world. NOTE: inside namespaces under
/// Veltrane.Platform the name Physics means this namespace; there use <see cref="PhysicsWorld.Current"/>
/// or an alias (using PhysicsApi = Veltrane.Platform.Physics.Physics).
/// </summary>
public static class Physics
{
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = ~0;

    private static PhysicsWorld W => PhysicsWorld.Of(Engine.Current);

    /// <summary>m/s², world axes; default (0, −9.81, 0).</summary>
    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers; default true.</summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Moves bodies to transforms written since the last step, so that queries see them now.</summary>
    public static void SyncTransforms() => W.SyncTransforms();

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphere(center, radius, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapBox(center, halfExtents, orientation, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) =>
        W.OverlapBox(center, halfExtents, Quaternion.Identity);
}
