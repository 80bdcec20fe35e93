using System.Numerics;

namespace Flipside.Game.Enemies;

public enum WaypointMethod { ExactPosition = 0, ClosestWaypoint = 1 }

/// <summary>One path request: where from, where to, and who gets the answer.</summary>
public sealed class QueuePath
{
    public Vector3 startPos;
    public Vector3 endPos;
    public Action<List<Vector3>?>? storeRef;

    public QueuePath(Vector3 start, Vector3 end, Action<List<Vector3>?>? callback)
    {
        startPos = start;
        endPos = end;
        storeRef = callback;
    }
}
