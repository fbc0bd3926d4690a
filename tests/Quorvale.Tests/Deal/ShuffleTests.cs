/*
 * Locks the shuffle that decides each deal. Two fixed orders pin the seed of 2024-01-01 with and
 * without extra jokers, and Golden lends them to DealPlanTests. AssertShuffled holds the rules of
 * a valid order and is run on the fixed orders and on a wide span of seeds. The last tests pass
 * ShuffleDeck a draw function in place of a generator, so they can script the draws and record the
 * range each one asks for.
 */
using Quorvale.Engine.Randomness;
using Quorvale.Engine.Storage;
using Quorvale.Game.Deal;
using Quorvale.Game.Persistence;

namespace Quorvale.Tests.Deal;

public class ShuffleTests
{
    private const int NewYearSeed = -1728004096;

    // The order of the 2024-01-01 daily puzzle, computed once by the shuffle over the engine's
    // generator and confirmed by a separate transcription of both; pasted here to lock the deal.
    private static readonly int[] NewYearOrder =
    [
        114, 104, 25, 41, 112, 22, 76, 62, 87, 48, 108, 61, 54, 82, 103, 26, 57, 44, 27, 105,
        102, 91, 69, 6, 101, 8, 50, 73, 79, 49, 55, 78, 84, 9, 43, 88, 38, 70, 74, 94,
        66, 68, 3, 115, 100, 29, 21, 60, 58, 31, 83, 63, 113, 11, 59, 45, 19, 95, 16, 71,
        12, 42, 97, 90, 80, 46, 77, 32, 1, 0, 89, 109, 28, 39, 13, 17, 35, 65, 96, 56,
        64, 85, 33, 20, 93, 107, 15, 53, 40, 67, 81, 92, 37, 4, 51, 47, 72, 30, 2, 36,
        18, 10, 34, 7, 111, 52, 98, 14, 86, 24, 106, 110, 23, 75, 5, 99,
    ];

    /// <summary>
    /// Not the order above with three slots added: the extra jokers are placed first, and their
    /// draws shift all the later ones. Slots 118, 117 and 116 sit at positions 94, 115 and 117, all
    /// in the pile.
    /// </summary>
    private static readonly int[] NewYearOrderExtraJokers =
    [
        107, 24, 5, 100, 14, 76, 68, 111, 102, 25, 87, 16, 90, 37, 112, 7, 30, 10, 21, 36,
        2, 34, 73, 52, 49, 4, 40, 96, 82, 53, 42, 56, 15, 108, 94, 19, 32, 86, 65, 59,
        99, 66, 35, 18, 13, 38, 28, 110, 93, 0, 1, 33, 78, 47, 81, 91, 98, 45, 12, 72,
        17, 97, 20, 46, 60, 11, 114, 64, 83, 31, 57, 62, 23, 29, 101, 115, 3, 69, 67, 95,
        75, 71, 39, 88, 43, 8, 85, 79, 55, 50, 80, 74, 51, 9, 118, 103, 6, 70, 92, 104,
        106, 27, 44, 58, 26, 105, 84, 54, 61, 109, 48, 89, 63, 77, 22, 117, 113, 116, 41,
    ];

    /// <summary>
    /// Hands out the shared array itself, so callers must not change it.
    /// </summary>
    public static int[] Golden(bool extraJokers) => extraJokers ? NewYearOrderExtraJokers : NewYearOrder;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_new_year_daily_puzzle_is_locked(bool extraJokers)
    {
        Assert.Equal(NewYearSeed, SeedChoice.DateSeed(new DateTime(2024, 1, 1)));
        var golden = Golden(extraJokers);
        AssertShuffled(golden, extraJokers);

        // Whatever the generator did before, the daily seed gives the same deal.
        foreach (var before in new[] { 0, 5, 123456 })
        {
            var random = new SeededRandom(before);
            // Gives 0, 5 and 4 draws for the three seeds, so the generator starts from different
            // states as well as different seeds.
            for (int i = 0; i < before % 7; i++) random.NextUInt();
            var prefs = new Preferences();
            prefs.SetInt(PreferenceKeys.DailyPuzzleMode, 1);
            SeedChoice.Choose(prefs, random, new DateTime(2024, 1, 1, 8, 0, 0));
            Assert.Equal(golden, Shuffle.ShuffleDeck(random, extraJokers));
        }
    }

    [Fact]
    public void Every_seed_deals_a_permutation_with_the_extra_jokers_in_the_pile()
    {
        // Runs 2000 seeds with the extra jokers and each tenth one, 200 in all, without them.
        for (int seed = -1000; seed < 1000; seed++)
        {
            AssertShuffled(Shuffle.ShuffleDeck(new SeededRandom(seed), extraJokers: true), extraJokers: true);
            if (seed % 10 == 0) AssertShuffled(Shuffle.ShuffleDeck(new SeededRandom(seed), extraJokers: false), extraJokers: false);
        }
    }

    private static void AssertShuffled(int[] order, bool extraJokers)
    {
        int n = extraJokers ? 119 : 116;
        Assert.Equal(n, order.Length);
        // Sorted, the order must be 0 to n - 1, which rules out missing, repeated and out-of-range
        // slots at once.
        Assert.Equal(Enumerable.Range(0, n), order.Order());
        // Slots 116 to 118 are the extra jokers and must land at 88 or later, past the columns.
        // Without them n is 116 and the loop doesn't run.
        for (int a = 116; a < n; a++) Assert.InRange(Array.IndexOf(order, a), 88, 118);
    }

    /// <summary>
    /// The draw is cut to a whole number and held at count - 1: 115.99 and 116 both give 115. The
    /// cap matters only when a draw equals its upper bound.
    /// </summary>
    [Theory]
    [InlineData(0f, 116, 0)]
    [InlineData(0.999f, 116, 0)]
    [InlineData(115.99f, 116, 115)]
    [InlineData(116f, 116, 115)]
    [InlineData(1f, 1, 0)]
    [InlineData(0.5f, 1, 0)]
    [InlineData(3f, 4, 3)]
    [InlineData(4f, 4, 3)]
    public void A_draw_at_the_upper_bound_picks_the_last_card(float draw, int count, int index)
    {
        Assert.Equal(index, Shuffle.PickIndex(draw, count));
    }

    [Fact]
    public void Draws_at_the_upper_bound_never_index_past_the_remaining_cards()
    {
        var draws = new List<(float min, float max)>();
        // Returning max forces the upper-bound case on each pick, while the list records the
        // ranges asked for.
        var order = Shuffle.ShuffleDeck((min, max) => { draws.Add((min, max)); return max; }, extraJokers: false);

        // Each pick takes the last card left, and every pick draws over the cards still left.
        Assert.Equal(Enumerable.Range(0, 116).Reverse(), order);
        // One draw for each card, with the upper bound falling from 116 to 1 as cards are taken.
        Assert.Equal(Enumerable.Range(0, 116).Select(i => (0f, (float)(116 - i))), draws);
    }

    [Fact]
    public void Extra_jokers_redraw_a_taken_position_and_their_positions_take_no_card_draw()
    {
        // The first 118 places a joker, the second finds that position taken and is drawn again,
        // 100.7 is cut to 100, and 88 is the lowest position allowed. Once the script is empty
        // each draw returns its minimum.
        var script = new Queue<float>([118f, 118.0f, 100.7f, 88f]);
        var draws = new List<(float min, float max)>();
        var order = Shuffle.ShuffleDeck((min, max) =>
        {
            draws.Add((min, max));
            return script.Count > 0 ? script.Dequeue() : min;
        }, extraJokers: true);

        // The extra jokers are placed in slot order, 116 first, at the positions drawn.
        Assert.Equal(116, order[118]);
        Assert.Equal(117, order[100]);
        Assert.Equal(118, order[88]);
        // Every card draw picks the first card left; positions are filled from the top down.
        var cardPositions = Enumerable.Range(0, 119).Reverse().Where(p => p is not (118 or 100 or 88)).ToArray();
        // Taking the first card left each time deals slots 0, 1, 2 and so on, so the i-th free
        // position from the top must hold slot i.
        for (int i = 0; i < cardPositions.Length; i++) Assert.Equal(i, order[cardPositions[i]]);

        // Four joker draws, one of them the redraw, then one for each of the 116 other cards; the
        // three positions already filled use up none.
        Assert.Equal(4 + 116, draws.Count);
        Assert.All(draws.Take(4), d => Assert.Equal((88f, 118f), d));
        Assert.Equal(Enumerable.Range(0, 116).Select(i => (0f, (float)(116 - i))), draws.Skip(4));
    }
}
