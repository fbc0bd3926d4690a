using System.Collections;
using Quorvale.Engine.Core;

namespace Quorvale.Engine.Routines;

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }
    internal IEnumerator Body { get; }
    internal object? Current;
    internal double YieldedAt;
    internal long YieldedFrame;
    internal bool InStep;

    public bool IsRunning { get; internal set; } = true;
}
