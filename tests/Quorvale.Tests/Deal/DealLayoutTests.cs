/*
 * Pins the numbering of the table: eleven columns of 3 to 13 cards take spots 0 to 87 in order,
 * and pile positions start at 88. SpotNumber maps a column and an index to a spot, and
 * ColumnOfSpot and SpotInColumn map it back, so the tests run both ways. The other cases fix the
 * next pile card, which cards are wild where they land, and the count entry of each value.
 */
using Quorvale.Game.Table;

namespace Quorvale.Tests.Deal;

public class DealLayoutTests
{
    // Column, first and last spot number, as the table lays them out.
    [Theory]
    [InlineData(0, 0, 2)]
    [InlineData(1, 3, 6)]
    [InlineData(2, 7, 11)]
    [InlineData(3, 12, 17)]
    [InlineData(4, 18, 24)]
    [InlineData(5, 25, 32)]
    [InlineData(6, 33, 41)]
    [InlineData(7, 42, 51)]
    [InlineData(8, 52, 62)]
    [InlineData(9, 63, 74)]
    [InlineData(10, 75, 87)]
    public void Column_spot_numbers(int column, int first, int last)
    {
        // A column starts after all the shorter ones: column 5 starts at 3 + 4 + 5 + 6 + 7 = 25
        // and ends at 25 + 8 - 1 = 32.
        int size = DealLayout.ColumnSize(column);
        Assert.Equal(column + 3, size);
        Assert.Equal(first, DealLayout.SpotNumber(column, 0));
        Assert.Equal(last, DealLayout.SpotNumber(column, size - 1));
        for (int j = 0; j < size; j++)
        {
            int spot = DealLayout.SpotNumber(column, j);
            Assert.Equal(column, DealLayout.ColumnOfSpot(spot));
            Assert.Equal(j, DealLayout.SpotInColumn(spot));
        }
    }

    [Fact]
    public void Numbers_outside_the_table_are_refused()
    {
        // Column 0 has only indexes 0 to 2; index 3 must not run on into spot 3, which belongs to
        // column 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => DealLayout.SpotNumber(0, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => DealLayout.SpotNumber(11, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => DealLayout.SpotNumber(3, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => DealLayout.ColumnOfSpot(DealLayout.DeckPileSpot));
        Assert.Throws<ArgumentOutOfRangeException>(() => DealLayout.ColumnOfSpot(-1));
    }

    [Theory]
    [InlineData(28, false, 3, 115)]
    [InlineData(1, false, 3, 88)]
    [InlineData(31, true, 3, 118)]
    [InlineData(1, true, 3, 88)]
    [InlineData(30, true, 3, 117)]
    public void Next_card_is_the_top_of_the_pile(int deckPileCount, bool extraJokers, int images, int position)
    {
        // The top is the last card left, at 88 + count - 1, so 28 cards give 115. The joker
        // setting doesn't shift it: one card gives 88 both ways.
        Assert.Equal(position, DealLayout.NextCardPosition(deckPileCount, extraJokers, images));
    }

    [Theory]
    [InlineData(8, 5, true)]   // an 8 in the 8-spot column
    [InlineData(8, 6, false)]  // the same 8 in the 9-spot column
    [InlineData(3, 0, true)]
    [InlineData(13, 10, true)]
    [InlineData(13, 9, false)]
    [InlineData(CardCodes.Wild, 0, true)]
    [InlineData(CardCodes.Wild, 7, true)]
    public void Wild_at_the_deal_follows_the_column_size(int value, int column, bool wild)
    {
        // The answer must be the same for each spot of the column, since only the column's size
        // matters.
        for (int j = 0; j < DealLayout.ColumnSize(column); j++)
            Assert.Equal(wild, DealLayout.IsWildAtPosition(value, DealLayout.SpotNumber(column, j)));
    }

    /// <summary>
    /// Ranks 3 to 13 use entries 0 to 10, and wild cards share entry 11.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(10, 7)]
    [InlineData(13, 10)]
    [InlineData(CardCodes.Wild, 11)]
    public void Count_entries(int value, int entry) => Assert.Equal(entry, DealLayout.CountIndex(value));
}
