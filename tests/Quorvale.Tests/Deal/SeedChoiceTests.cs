/*
 * Checks how the seed of a game is chosen and what is left in the preferences. Choose takes the
 * date seed when the daily flag is 1, else the stored seed when the play-again flag is 1, else a
 * fresh draw from the generator, which it stores. It then restarts the generator from the chosen
 * seed, so Choose has to run before Shuffle.ShuffleDeck on the same generator. The tests check
 * each branch, the written date and a replay.
 */
using System.Globalization;
using Quorvale.Engine.Randomness;
using Quorvale.Engine.Storage;
using Quorvale.Game.Deal;
using Quorvale.Game.Persistence;

namespace Quorvale.Tests.Deal;

public class SeedChoiceTests
{
    private const int NewYearSeed = -1728004096;
    /// <summary>
    /// Late in the evening, so the expected seed comes out only if the time of day is dropped.
    /// </summary>
    private static readonly DateTime NewYear = new(2024, 1, 1, 21, 45, 0, DateTimeKind.Local);

    // Seeds worked out from days since 0001-01-01 x 864,000,000,000 ticks, cut to 32 bits.
    [Theory]
    [InlineData(2024, 1, 1, NewYearSeed)]
    [InlineData(1, 1, 1, 0)]
    [InlineData(1999, 12, 31, 494567424)]
    [InlineData(2025, 6, 15, -1839595520)]
    [InlineData(9999, 12, 31, -909279232)]
    public void Date_seed_is_the_low_32_bits_of_midnight_ticks(int y, int m, int d, int seed)
    {
        // Midnight and the last second of a day must give one seed, or a daily puzzle would change
        // during the day.
        Assert.Equal(seed, SeedChoice.DateSeed(new DateTime(y, m, d)));
        Assert.Equal(seed, SeedChoice.DateSeed(new DateTime(y, m, d, 23, 59, 59)));
    }

    [Fact]
    public void New_year_2024_has_the_documented_tick_count()
    {
        // The low 32 bits of this count, read as a signed int, are -1728004096, the seed used in
        // these tests.
        Assert.Equal(638_396_640_000_000_000L, new DateTime(2024, 1, 1).Ticks);
    }

    /// <summary>
    /// Names the branch a row should take, since a fresh seed can't be written into the row as a
    /// constant.
    /// </summary>
    public enum Expect { DateSeed, Stored, Zero, Fresh }

    /// <summary>
    /// Only a flag of exactly 1 counts as on: the two rows holding a 2 fall through to a fresh
    /// seed. The daily flag wins over play-again, and play-again without a stored seed gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, null, Expect.DateSeed)]
    [InlineData(1, 1, 12345, Expect.DateSeed)]
    [InlineData(1, 0, 12345, Expect.DateSeed)]
    [InlineData(0, 1, 12345, Expect.Stored)]
    [InlineData(0, 1, null, Expect.Zero)]
    [InlineData(0, 0, 12345, Expect.Fresh)]
    [InlineData(0, 0, null, Expect.Fresh)]
    [InlineData(2, 0, null, Expect.Fresh)]
    [InlineData(0, 2, 12345, Expect.Fresh)]
    public void Seed_choice(int daily, int playAgain, int? storedSeed, Expect expect)
    {
        var prefs = new Preferences();
        prefs.SetInt(PreferenceKeys.DailyPuzzleMode, daily);
        prefs.SetInt(PreferenceKeys.PlayAgainFlag, playAgain);
        if (storedSeed != null) prefs.SetInt(PreferenceKeys.RandomSeed, storedSeed.Value);

        // The generator has been used before this game; a fresh seed comes from that state.
        var random = new SeededRandom(77);
        // The twin makes the same calls as random, so it can foretell the fresh draw without
        // moving random itself.
        var twin = new SeededRandom(77);
        for (int i = 0; i < 5; i++) { random.Range(0, 1); twin.Range(0, 1); }
        // This has to be the same draw that Choose makes, with float bounds and the fraction cut
        // off, or the twin's value won't match.
        int fresh = (int)twin.Range(0f, 100000000f);

        int seed = SeedChoice.Choose(prefs, random, NewYear);

        int expected = expect switch
        {
            Expect.DateSeed => NewYearSeed,
            Expect.Stored => storedSeed!.Value,
            Expect.Zero => 0,
            _ => fresh,
        };
        Assert.Equal(expected, seed);
        // The date is written in every branch, not only for the daily puzzle.
        Assert.Equal("2024-01-01", prefs.GetString(PreferenceKeys.TodayDate));
        if (expect == Expect.Fresh)
        {
            Assert.Equal(fresh, prefs.GetInt(PreferenceKeys.RandomSeed));
            Assert.InRange(fresh, 0, 100000000);
        }
        else
        {
            // The other branches leave the stored seed alone: a missing key isn't created, and
            // GetInt then reads 0.
            Assert.Equal(storedSeed != null, prefs.HasKey(PreferenceKeys.RandomSeed));
            Assert.Equal(storedSeed ?? 0, prefs.GetInt(PreferenceKeys.RandomSeed));
        }
        // The generator now runs from the chosen seed.
        var seeded = new SeededRandom(expected);
        // Matching outputs show that the generator was restarted, even where the seed didn't come
        // from it.
        for (int i = 0; i < 3; i++) Assert.Equal(seeded.NextUInt(), random.NextUInt());
    }

    [Fact]
    public void The_date_is_written_in_the_invariant_form_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Thai culture uses the Buddhist calendar, where 2024 is 2567, so formatting with the
            // current culture would write the wrong year.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            var prefs = new Preferences();
            prefs.SetInt(PreferenceKeys.DailyPuzzleMode, 1);
            SeedChoice.Choose(prefs, new SeededRandom(1), NewYear);
            Assert.Equal("2024-01-01", prefs.GetString(PreferenceKeys.TodayDate));
        }
        finally
        {
            // Restored even when an assertion fails, so later tests on this thread don't run under
            // Thai culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_fresh_seed_is_stored_so_replaying_deals_the_same_game()
    {
        var prefs = new Preferences();
        var random = new SeededRandom(2024);
        int first = SeedChoice.Choose(prefs, random, NewYear);
        var firstOrder = Shuffle.ShuffleDeck(random, extraJokers: true);

        prefs.SetInt(PreferenceKeys.PlayAgainFlag, 1);
        for (int game = 0; game < 2; game++)
        {
            // Each replay passes a later day, so the seed can't be coming from the date. The
            // generator has moved on since the first game, and only the restart in Choose brings
            // the same order back.
            Assert.Equal(first, SeedChoice.Choose(prefs, random, NewYear.AddDays(game + 1)));
            Assert.Equal(firstOrder, Shuffle.ShuffleDeck(random, extraJokers: true));
        }

        // With the flag off again, the next seed is drawn from wherever the last shuffle left the
        // generator, and it replaces the stored one.
        prefs.SetInt(PreferenceKeys.PlayAgainFlag, 0);
        int next = SeedChoice.Choose(prefs, random, NewYear);
        Assert.NotEqual(first, next);
        Assert.Equal(next, prefs.GetInt(PreferenceKeys.RandomSeed));
    }
}
