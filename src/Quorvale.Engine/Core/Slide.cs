using System.Collections;
using System.Numerics;
using Quorvale.Engine.Routines;

namespace Quorvale.Engine.Core;

/// <summary>
/// Panels and buttons sliding into place: each step moves the object one <see cref="Motion"/> step
/// towards its destination and waits <see cref="StepSeconds"/>; the slide ends on the step it
/// arrives, without waiting. Run it inside a routine step for step, so its timing is the routine's:
/// <c>for (var s = Slide.To(obj, there, 100f); s.MoveNext();) yield return s.Current;</c>
/// </summary>
public static class Slide
{
    /// <summary>The wait between two steps: shorter than a frame, so one step a frame.</summary>
    public const double StepSeconds = 0.005;

    /// <summary>Slides <paramref name="obj"/> to <paramref name="destination"/>. Each
    /// <paramref name="followers"/> object takes a step of the same length towards the same point
    /// after each of its steps (buttons that leave with a panel); the slide ends when
    /// <paramref name="obj"/> arrives, wherever the followers are then.</summary>
    public static IEnumerator To(GameObject obj, Vector3 destination, float step, IReadOnlyList<GameObject>? followers = null)
    {
        while (true)
        {
            obj.Position = Motion.MoveTowards(obj.Position, destination, step);
            if (followers != null)
            {
                for (int i = 0; i < followers.Count; i++) followers[i].Position = Motion.MoveTowards(followers[i].Position, destination, step);
            }
            if (Motion.HasArrived(obj.Position, destination)) yield break;
            yield return Wait.Seconds(StepSeconds);
        }
    }

    /// <summary>Two objects sliding at once; the slide ends when both have arrived.</summary>
    public static IEnumerator Both(GameObject first, Vector3 firstDestination, GameObject second, Vector3 secondDestination, float step)
    {
        bool firstArrived = false, secondArrived = false;
        while (true)
        {
            if (!firstArrived)
            {
                first.Position = Motion.MoveTowards(first.Position, firstDestination, step);
                firstArrived = Motion.HasArrived(first.Position, firstDestination);
            }
            if (!secondArrived)
            {
                second.Position = Motion.MoveTowards(second.Position, secondDestination, step);
                secondArrived = Motion.HasArrived(second.Position, secondDestination);
            }
            if (firstArrived && secondArrived) yield break;
            yield return Wait.Seconds(StepSeconds);
        }
    }
}
