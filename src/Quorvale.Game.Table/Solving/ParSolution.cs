namespace Quorvale.Game.Table.Solving;

/// <summary>One draw of a plan: the card drawn, and the column it goes into with the card it
/// replaces there, or <see cref="Discard"/> (column -1) when it is let go.</summary>
public readonly record struct ParStep(int Card, int Column, int Replaced)
{
    public static ParStep Discard(int card) => new(card, -1, TableModel.NoCard);

    public bool IsDiscard => Column < 0;
}

/// <summary>The most columns a table still allows, and one way of playing the remaining cards
/// that reaches it: one step per card still to be drawn, the waiting drawn card first.</summary>
public sealed class ParSolution(int par, bool proven, IReadOnlyList<ParStep> plan, long steps)
{
    /// <summary>Columns complete at the end of the plan, the ones complete now included.</summary>
    public int Par { get; } = par;

    /// <summary>True when no way of playing does better; false when the search was stopped
    /// before it could tell, and <see cref="Par"/> is only what the plan reaches.</summary>
    public bool Proven { get; } = proven;

    public IReadOnlyList<ParStep> Plan { get; } = plan;

    /// <summary>Search steps taken (candidate checks and packing nodes), for tools and benchmarks.</summary>
    public long Steps { get; } = steps;
}
