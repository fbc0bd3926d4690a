using Quorvale.Game.Table;
using Quorvale.Tests.Analysis;

namespace Quorvale.Bench;

/// <summary>A column of the hard set: the columns of 10 to 13 on which the step-by-step search
/// needed the most steps (HardColumns.txt, written by <see cref="HardColumnFinder"/>).</summary>
public sealed class HardColumn(int size, string cards)
{
    public int Size { get; } = size;
    public string Cards { get; } = cards;
    public SearchCard[] Column { get; } = ColumnFixtures.Parse(size, cards);

    public override string ToString() => $"{Size}: {Cards}";

    public static IReadOnlyList<HardColumn> Load()
    {
        using var stream = typeof(HardColumn).Assembly.GetManifestResourceStream("HardColumns.txt")
            ?? throw new InvalidOperationException("HardColumns.txt is not embedded");
        using var reader = new StreamReader(stream);
        var columns = new List<HardColumn>();
        while (reader.ReadLine() is { } line)
        {
            var hash = line.IndexOf('#');
            line = (hash >= 0 ? line[..hash] : line).Trim();
            if (line.Length == 0) continue;
            var space = line.IndexOf(' ');
            columns.Add(new HardColumn(int.Parse(line[..space], System.Globalization.CultureInfo.InvariantCulture), line[(space + 1)..].Trim()));
        }
        return columns;
    }
}
