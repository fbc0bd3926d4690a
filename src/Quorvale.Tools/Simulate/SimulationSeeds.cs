using Quorvale.Engine.Randomness;
using Quorvale.Game.Deal;

namespace Quorvale.Tools.Simulate;

/// <summary>
/// What each game of a simulation is dealt and how its bot draws, from the run's seed and the
/// game's number alone, so the games can be played one after another or side by side alike.
/// </summary>
public static class SimulationSeeds
{
    /// <summary>
    /// The random deals of games 0..count-1: the seeds one player's run of games is dealt, each
    /// fresh seed drawn from what the previous deal left in the generator, as the game draws it.
    /// </summary>
    public static int[] DealSeeds(int seed, int count, bool extraJokers)
    {
        var random = new SeededRandom(seed);
        var seeds = new int[count];
        for (int g = 0; g < count; g++)
        {
            seeds[g] = (int)random.Range(0f, SeedChoice.FreshSeedLimit);
            random.Seed(seeds[g]);
            Shuffle.ShuffleDeck(random, extraJokers);
        }
        return seeds;
    }

    /// <summary>The seed of the bot's own generator in game <paramref name="game"/> (0-based); the first game's is the run's seed.</summary>
    public static int BotSeed(int seed, int game) => unchecked(seed + game * 1_000_003);
}
