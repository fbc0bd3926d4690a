/*
 * Checks the engine's seeded generator and its movement step against values worked out beforehand.
 * The generator is held to literal draws and to Reference, a second implementation inside the
 * tests, so a change in the sequence a seed gives shows up even when the engine still agrees with
 * itself. Range is tested both through a running generator and through RangeFromDraw, which takes
 * a chosen draw and so can hit the exact bounds. MotionTests does the same kind of check for
 * single steps and for a whole walk to a destination.
 */
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Randomness;

namespace Quorvale.Tests.Engine;

public class SeededRandomTests
{
    /// <summary>
    /// The generator restated from the published algorithms (SplitMix64 and xoshiro128**, Blackman
    /// and Vigna), written independently of the engine's code so the golden values below are checked
    /// against the algorithm, not just against themselves.
    /// </summary>
    private sealed class Reference
    {
        private readonly uint[] _s = new uint[4];

        public Reference(int seed)
        {
            ulong x = (ulong)(long)seed; // sign-extended, as a 64-bit seed
            // The ref argument carries the state forward, so b is the second output and not a copy
            // of a. The two 64-bit outputs fill the four state words, low half before high half.
            ulong a = SplitMix64(ref x), b = SplitMix64(ref x);
            _s[0] = (uint)(a & 0xFFFFFFFF);
            _s[1] = (uint)(a >> 32);
            _s[2] = (uint)(b & 0xFFFFFFFF);
            _s[3] = (uint)(b >> 32);
        }

        public static ulong SplitMix64(ref ulong state)
        {
            // The addition moves the caller's state on; the mixing below works on the copy z only.
            // The arithmetic is meant to wrap around at 64 bits.
            ulong z = state += 0x9e3779b97f4a7c15;
            z = (z ^ (z >> 30)) * 0xbf58476d1ce4e5b9;
            z = (z ^ (z >> 27)) * 0x94d049bb133111eb;
            return z ^ (z >> 31);
        }

        public uint Next()
        {
            // Taken from the state before it moves on, so the first draw depends on the seeded
            // words alone.
            uint result = BitOperations.RotateLeft(_s[1] * 5, 7) * 9;
            // Saved now because _s[1] is overwritten below. The order of the updates matters as
            // well, since later ones read words already changed by earlier ones.
            uint t = _s[1] << 9;
            _s[2] ^= _s[0];
            _s[3] ^= _s[1];
            _s[1] ^= _s[2];
            _s[0] ^= _s[3];
            _s[2] ^= t;
            _s[3] = BitOperations.RotateLeft(_s[3], 11);
            return result;
        }
    }

    [Fact]
    public void The_seed_expander_gives_the_published_splitmix64_outputs()
    {
        ulong state = 0;
        Assert.Equal(0xe220a8397b1dcdafUL, Reference.SplitMix64(ref state));
        Assert.Equal(0x6e789e6aa1b965f4UL, Reference.SplitMix64(ref state));
        Assert.Equal(0x06c45d188009454fUL, Reference.SplitMix64(ref state));
    }

    /// <summary>
    /// Each row holds a seed, its first five raw draws, and the same five draws turned into a range
    /// from 0 to 100000000. For seed 1 the first draw 1695105466 shifted right by 9 is 3310752, and
    /// that over 8388607 times 100000000 gives about 39467244.
    /// </summary>
    public static TheoryData<int, uint[], float[]> Golden => new()
    {
        { 0, new[] { 3737715805u, 2584255861u, 2876756834u, 3286328325u, 1553311962u }, new[] { 87025490f, 60169390f, 66979710f, 76515810f, 36165860f } },
        { 1, new[] { 1695105466u, 1423115009u, 634581793u, 1068227753u, 716759206u }, new[] { 39467244f, 33134476f, 14775003f, 24871614f, 16688348f } },
        // The seed of the daily puzzle of 2024-01-01.
        { -1728004096, new[] { 4232272913u, 3891407672u, 944934748u, 1540499329u, 4204131823u }, new[] { 98540296f, 90603896f, 22000972f, 35867540f, 97885070f } },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void A_seed_gives_the_locked_sequence_and_the_reference_agrees(int seed, uint[] draws, float[] ranges)
    {
        var random = new SeededRandom(seed);
        Assert.Equal(draws, Enumerable.Range(0, draws.Length).Select(_ => random.NextUInt()));

        var reference = new Reference(seed);
        Assert.Equal(draws, Enumerable.Range(0, draws.Length).Select(_ => reference.Next()));

        // Seeding again restarts the sequence, so the ranges are made from the very draws checked
        // above and not from the next five.
        random.Seed(seed);
        Assert.Equal(ranges, Enumerable.Range(0, ranges.Length).Select(_ => random.Range(0, 100000000)));
        // Range is one draw through its documented formula.
        var again = new Reference(seed);
        Assert.Equal(ranges, Enumerable.Range(0, ranges.Length).Select(_ => 0 + 100000000f * ((again.Next() >> 9) / 8388607f)));
    }

    [Fact]
    public void The_engine_and_the_reference_agree_over_many_draws_and_reseeding_restarts_the_sequence()
    {
        // Negative seeds and both ends of the int range are included because the reference widens
        // the seed to 64 bits with its sign: -1 becomes 64 set bits, and a zero-extended seed
        // would give another sequence.
        foreach (var seed in new[] { 2, -1, int.MaxValue, int.MinValue, 20240101 })
        {
            var random = new SeededRandom(seed);
            var reference = new Reference(seed);
            var first = new List<uint>();
            for (int i = 0; i < 1000; i++)
            {
                var v = random.NextUInt();
                Assert.Equal(reference.Next(), v);
                first.Add(v);
            }
            random.Seed(seed);
            Assert.Equal(first, Enumerable.Range(0, 1000).Select(_ => random.NextUInt()));
        }
    }

    /// <summary>
    /// Feeds a chosen draw straight into the formula, since waiting for a generator to produce all
    /// zeros or all ones is not practical. The draw 0x80000000 shifted right by 9 is 4194304, so
    /// over a span of 8388607 the result is that same number.
    /// </summary>
    [Theory]
    [InlineData(0x00000000u, 0f, 100000000f, 0f)]
    [InlineData(0x000001FFu, 0f, 100000000f, 0f)]          // the low 9 bits do not count
    [InlineData(0xFFFFFE00u, 0f, 100000000f, 100000000f)]  // the top 23 bits all set: the upper bound itself
    [InlineData(0xFFFFFFFFu, 0f, 100000000f, 100000000f)]
    [InlineData(0xFFFFFFFFu, 0.1f, 0.7f, 0.7f)]            // exact even where min + (max - min) rounds off
    [InlineData(0x00000000u, 0.1f, 0.7f, 0.1f)]
    [InlineData(0xFFFFFFFFu, -3f, -1f, -1f)]
    [InlineData(0x80000000u, 0f, 8388607f, 4194304f)]      // 2^22 of 2^23 - 1 steps
    [InlineData(0x00000200u, 0f, 8388607f, 1f)]            // one step
    public void Range_reaches_both_bounds(uint draw, float min, float max, float expected)
    {
        Assert.Equal(expected, SeededRandom.RangeFromDraw(draw, min, max));
    }

    [Fact]
    public void Range_stays_within_its_bounds_whatever_their_order()
    {
        var random = new SeededRandom(7);
        for (int i = 0; i < 10000; i++)
        {
            var up = random.Range(0.1f, 0.7f);
            Assert.InRange(up, 0.1f, 0.7f);
            // The first argument is the larger here, and the result must still lie between 1 and
            // 5.
            var down = random.Range(5f, 1f);
            Assert.InRange(down, 1f, 5f);
        }
    }

    [Fact]
    public void The_runtime_generator_starts_from_the_hosts_seed()
    {
        using var host = new HeadlessHost(_ => { }, randomSeed: 1);
        // The same number as the first draw listed for seed 1 in the golden rows, so the host must
        // pass its seed on unchanged and take no draw of its own before this one.
        Assert.Equal(1695105466u, host.Runtime.Random.NextUInt());
    }
}

public class MotionTests
{
    /// <summary>
    /// In the last row the way to go is (1200, -500), 1300 long. A step of 65 is a twentieth of
    /// that, so the position moves by (60, -25) to (-440, 275).
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Steps => new()
    {
        // position, destination, step, next position
        { new(0, 0, 0), new(10, 0, 0), 3, new(3, 0, 0) },
        { new(0, 0, 0), new(0, -10, 0), 4, new(0, -4, 0) },
        { new(0, 0, 0), new(3, 4, 0), 1, new(0.6f, 0.8f, 0) },      // straight towards it, not axis by axis
        { new(1, 1, 1), new(1, 1, 11), 2.5f, new(1, 1, 3.5f) },
        { new(0, 0, 0), new(3, 4, 0), 5, new(3, 4, 0) },            // exactly one step away: arrives
        { new(0, 0, 0), new(3, 4, 0), 500, new(3, 4, 0) },          // closer than a step: arrives, no overshoot
        { new(2, 2, 0), new(2, 2, 0), 1, new(2, 2, 0) },            // already there
        { new(2, 2, 0), new(2, 2, 0), 0, new(2, 2, 0) },
        { new(0, 0, 0), new(10, 0, 0), 0, new(0, 0, 0) },           // no step: stays
        { new(0, 0, 0), new(10, 0, 0), -1, new(0, 0, 0) },          // a negative step does not move away
        { new(-500, 300, 0), new(700, -200, 0), 65, new(-440, 275, 0) },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_move_step_reaches_the_destination_within_one_step_and_else_moves_straight_towards_it(Vector3 p, Vector3 d, float step, Vector3 expected)
    {
        ObjectTests.AssertClose(expected, Motion.MoveTowards(p, d, step));
    }

    [Fact]
    public void Repeated_steps_arrive_in_the_expected_number_of_steps()
    {
        var p = new Vector3(0, 0, 0);
        var d = new Vector3(300, 400, 0); // 500 away
        int steps = 0;
        while (!Motion.HasArrived(p, d))
        {
            p = Motion.MoveTowards(p, d, 30);
            steps++;
            // Stops a step that no longer makes progress from looping forever.
            Assert.True(steps < 100);
        }
        Assert.Equal(17, steps); // 16 full steps cover 480, the 17th lands
        // Compared without tolerance: the last step must set the destination itself, not a point
        // that is merely close enough to count as arrived.
        Assert.Equal(d, p);
        // Arrival has a small tolerance: a distance of 0.01 is still outside it and 0.009 is
        // inside.
        Assert.False(Motion.HasArrived(new Vector3(0.01f, 0, 0), Vector3.Zero));
        Assert.True(Motion.HasArrived(new Vector3(0.009f, 0, 0), Vector3.Zero));
    }
}
