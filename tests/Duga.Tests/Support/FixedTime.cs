namespace Duga.Tests.Support;

/// <summary>A wall clock that stands still unless a test moves it.</summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    /// <summary>The machine's own zone, as the record takes an event's day in (a test run far from UTC sees the same days).</summary>
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
}
