/*
 * Checks the game's sound clips as a SoundLibrary serves them: Register connects the bank to a
 * library, Load fetches a clip by name, and SoundBank.Make is called directly for comparison. The
 * tests fix each clip's length and loudness, its repeatable samples, the sharing of clips between
 * libraries and the answer to an unknown name.
 */
using Quorvale.Engine.Audio;
using Quorvale.Game.Art;

namespace Quorvale.Tests.Art;

public class SoundBankTests
{
    [Theory]
    [InlineData("cardFlick", 0.05, 0.15)]
    [InlineData("cardSwish", 0.15, 0.5)]
    [InlineData("errorBuzz", 0.2, 0.6)]
    [InlineData("columnCompletedSound", 0.6, 1.2)]
    [InlineData("swish2", 0.15, 0.6)]
    [InlineData("gameOverFanfare", 0.8, 1.2)]
    [InlineData("buttonClick", 0.03, 0.1)]
    public void Each_clip_is_audible_in_range_and_starts_and_ends_quietly(string name, double minSeconds, double maxSeconds)
    {
        var lib = new SoundLibrary();
        SoundBank.Register(lib);
        var clip = lib.Load(name);

        Assert.NotNull(clip);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && s is >= -1 and <= 1));
        // The loudest sample must reach half of full scale, so a silent clip fails here though it
        // passes the range check above.
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.5f, 1f);
        // A sudden step from silence is heard as a click, so both ends must stay under 1% of full
        // scale.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f, "clip starts or ends with a click");
        // Made from fixed seeds: a second making is the same clip, sample for sample.
        Assert.Equal(clip.Samples, SoundBank.Make(name).Samples);
    }

    [Fact]
    public void Clips_started_in_the_background_are_the_ones_every_library_loads_made_once()
    {
        SoundBank.MakeAllInBackground();
        var first = new SoundLibrary();
        var second = new SoundLibrary();
        SoundBank.Register(first);
        SoundBank.Register(second);
        foreach (var name in SoundBank.Names)
        {
            // A load that comes while the worker still makes the clip waits for that making.
            var clip = first.Load(name)!;
            // Same compares references: both libraries must hand out one clip object, not two
            // equal ones.
            Assert.Same(clip, second.Load(name));
            Assert.Equal(SoundBank.Make(name).Samples, clip.Samples);
        }
    }

    [Fact]
    public void Unknown_names_are_not_made()
    {
        var lib = new SoundLibrary();
        SoundBank.Register(lib);
        // The library answers an unknown name with null, while Make throws for it.
        Assert.Null(lib.Load("noSuchSound"));
        Assert.Throws<ArgumentException>(() => SoundBank.Make("noSuchSound"));
    }
}
