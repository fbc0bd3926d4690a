namespace Quorvale.Game.Scenes;

/// <summary>Drawing places among an object's siblings (later ones draw on top). An index at or
/// beyond the sibling count puts the object last.</summary>
public static class Layers
{
    /// <summary>Over everything beside it: dialogs, overlays and panels as they open.</summary>
    public const int OnTop = int.MaxValue;

    /// <summary>The wild-card dot, under the column labels.</summary>
    public const int WildDot = 60;

    /// <summary>A column label, over the wild-card dot.</summary>
    public const int ColumnLabel = 70;

    private const int ColumnCards = 1000;

    /// <summary>A card placed into a column spot: columns left to right, spots top to bottom, so a
    /// lower card lies over the one above it.</summary>
    public static int ColumnCard(int column, int spot) => ColumnCards + DealSpotsPerColumn * column + spot;

    private const int DealSpotsPerColumn = 13;
}
