using System.Numerics;

namespace Quorvale.Engine.Core;

/// <summary>The one move step every moving routine takes, so cards and panels move alike.</summary>
public static class Motion
{
    /// <summary>A move counts as arrived once it is closer than this to its destination.</summary>
    public const float ArrivalDistance = 0.01f;

    /// <summary>
    /// Next position of a move from <paramref name="position"/> to <paramref name="destination"/>
    /// with step length <paramref name="step"/>: the destination itself when it is at most one step
    /// away, else the position moved by one step straight towards it. A step of zero or less
    /// leaves the position where it is (unless it is already on the destination).
    /// </summary>
    public static Vector3 MoveTowards(Vector3 position, Vector3 destination, float step)
    {
        var delta = destination - position;
        var distance = delta.Length();
        if (distance <= step || distance == 0f) return destination;
        if (!(step > 0f)) return position;
        return position + delta * (step / distance);
    }

    /// <summary>Whether a move at <paramref name="position"/> counts as arrived at <paramref name="destination"/>.</summary>
    public static bool HasArrived(Vector3 position, Vector3 destination) =>
        Vector3.Distance(position, destination) < ArrivalDistance;
}
