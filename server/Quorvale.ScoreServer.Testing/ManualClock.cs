namespace Quorvale.ScoreServer.Testing;

/// <summary>A clock that stands still until told otherwise, so a test decides what "today" is.</summary>
public sealed class ManualClock(DateTimeOffset utcNow) : TimeProvider
{
    public DateTimeOffset UtcNow { get; set; } = utcNow;

    public override DateTimeOffset GetUtcNow() => UtcNow;

    /// <summary>Noon UTC of <paramref name="day"/>, well clear of either midnight.</summary>
    public void SetToday(DateOnly day) => UtcNow = new DateTimeOffset(day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
}
