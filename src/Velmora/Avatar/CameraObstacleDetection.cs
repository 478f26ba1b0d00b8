using System.Numerics;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// Keeps the followed player in view: every frame the "Border" pieces on the line from the camera to
/// the player have their child "Child" moved far out of view for that frame, and those of the previous
/// frame are moved back first. The colliders stay on the parents, so a piece that still blocks is hit
/// again the next frame. Hidden pieces are moved back on disable and destruction too.
/// </summary>
public sealed class CameraObstacleDetection : Component
{
    private const int MaxHits = 10;

    /// <summary>The player to keep visible.</summary>
    public Transform? FollowPlayer;

    /// <summary>Height above the player's origin that the line of sight aims at.</summary>
    public float OffsetY = 1;

    [LuaHidden] public RaycastHit[] hits = new RaycastHit[MaxHits];
    [LuaHidden] public Ray ray;

    /// <summary>What counts as an obstacle; set to "Border" on the first frame.</summary>
    public int CollisionMask = Layers.GetMask("Border");

    [LuaHidden] public List<SceneObject> obstacleList = [];
    [LuaHidden] public Dictionary<Transform, SceneObject> cache = [];
    [LuaHidden] public Vector3 raycastPoint;
    [LuaHidden] public Vector3 offsetPosition = new(1000, 1000, 1000);

    protected override void OnFirstRun() => CollisionMask = Layers.GetMask("Border");

    protected override void OnFrame()
    {
        // Back first: without a player to follow nothing stays hidden.
        RestoreHidden();
        if (IsNullOrDestroyed(FollowPlayer))
        {
            return;
        }
        raycastPoint = FollowPlayer!.Position + new Vector3(0, OffsetY, 0);
        var from = Transform.Position;
        var toward = raycastPoint - from;
        ray = new Ray(from, toward.LengthSquared() > 0 ? Vector3.Normalize(toward) : Directions.Forward);
        int count = SceneObject.World.Physics.RaycastNonAlloc(from, toward, hits, toward.Length() - 0.1f, CollisionMask);
        for (int i = 0; i < count; i++)
        {
            var blocking = hits[i].Transform;
            if (!cache.TryGetValue(blocking, out var piece))
            {
                if (blocking.FindChild("Child") is not { } child)
                {
                    continue;
                }
                piece = child.SceneObject;
                cache[blocking] = piece;
            }
            if (piece.IsDestroyed)
            {
                continue;
            }
            obstacleList.Add(piece);
            piece.Transform.Position += offsetPosition;
        }
    }

    protected override void OnDisable() => RestoreHidden();

    protected override void OnDestroying() => RestoreHidden();

    private void RestoreHidden()
    {
        foreach (var piece in obstacleList)
        {
            // A piece destroyed while hidden has nothing to come back to.
            if (!piece.IsDestroyed)
            {
                piece.Transform.Position -= offsetPosition;
            }
        }
        obstacleList.Clear();
    }
}
