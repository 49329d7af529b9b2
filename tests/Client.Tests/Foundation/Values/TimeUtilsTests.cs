/*
 * Checks the client's static clock, which shows local time until a server time is set and then
 * runs on from that time with the simulated device clock. The tests move or shift the clock of a
 * ClientWorld and compare TimeUtils with it. TimeUtils keeps its state between calls, so it is
 * reset before and after each test.
 */
using Client.Tests.Support;
using Orvane;

namespace Client.Tests.Foundation.Values;

public sealed class TimeUtilsTests : IDisposable
{
    private static readonly DateTime EpochUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private readonly ClientWorld world = new(new DateTime(2024, 3, 5, 9, 5, 7));

    public TimeUtilsTests() => TimeUtils.Reset();

    public void Dispose()
    {
        // Runs while the world still exists, and clears a server time that would otherwise carry
        // over into the next test.
        TimeUtils.Reset();
        world.Dispose();
    }

    /// <summary>The device clock and zone at UTC+8.</summary>
    private void InUtcPlus8() => world.Clock.SetUtcOffset(TimeSpan.FromHours(8));

    /// <summary>
    /// Computed at each read from the world's clock, so it follows an Advance or an offset change
    /// made earlier in the test.
    /// </summary>
    private long UnixMilliseconds => (long)(world.Clock.UtcNow - EpochUtc).TotalMilliseconds;

    [Fact]
    public void Before_any_server_time_the_current_tick_is_the_local_now()
    {
        Assert.Equal(world.Clock.LocalNow.Ticks, TimeUtils.currentTick);
        world.Clock.Advance(5);
        Assert.Equal(world.Clock.LocalNow.Ticks, TimeUtils.currentTick);
        Assert.Equal(world.Clock.LocalNow, TimeUtils.currentDateTime());
    }

    [Fact]
    public void A_server_time_moves_on_with_the_local_clock()
    {
        var server = new DateTime(2030, 1, 2, 3, 4, 5).Ticks;
        TimeUtils.setServerTime(server);
        world.Clock.Advance(1);

        // One second is 10,000,000 ticks of 100 ns, and 10,000 ticks make one millisecond.
        Assert.Equal(server + 10_000_000, TimeUtils.currentTick);
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 6), TimeUtils.currentDateTime());
        Assert.Equal((server + 10_000_000) / 10_000, TimeUtils.currentMilliseconds());
    }

    [Theory]
    [InlineData(0L, true, "1970-01-01T08:00:00.000")]
    [InlineData(0L, false, "1970-01-01T00:00:00.000")]
    [InlineData(1_500L, false, "1970-01-01T00:00:01.500")]
    [InlineData(-3_600_000L, true, "1970-01-01T07:00:00.000")]
    [InlineData(1_709_600_707_000L, false, "2024-03-05T01:05:07.000")]
    public void Java_milliseconds_count_from_1970_and_add_eight_hours_on_request(long milliseconds, bool isAdd, string expected)
    {
        Assert.Equal(expected, TimeUtils.javaTime2CSharpTime(milliseconds, isAdd).ToString("yyyy-MM-dd'T'HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// At UTC+8 the local epoch is 08:00, which cancels the offset of the local now and leaves Unix
    /// time. The UTC epoch is 16:00 on the day before, so local now minus that epoch is 8 + 8 = 16
    /// hours more.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0)]
    [InlineData(true, true, 16)]
    public void Client_local_milliseconds_in_a_utc_plus_8_zone_are_unix_time_or_sixteen_hours_more_from_the_utc_epoch(bool utc, bool clientLocal, int extraHours)
    {
        InUtcPlus8();

        Assert.Equal(UnixMilliseconds + extraHours * 3_600_000L, TimeUtils.currentMilliseconds(utc, clientLocal));
    }

    [Fact]
    public void The_usual_milliseconds_are_on_the_tick_scale_from_year_one_not_from_1970()
    {
        InUtcPlus8();

        Assert.Equal(world.Clock.LocalNow.Ticks / 10_000, TimeUtils.currentMilliseconds());
    }

    /// <summary>
    /// Zero counts as no server time here: the result is Unix milliseconds, not the year-one scale
    /// of the test above.
    /// </summary>
    [Fact]
    public void A_server_tick_of_zero_falls_back_to_the_local_epoch_count()
    {
        InUtcPlus8();
        TimeUtils.setServerTime(0);

        Assert.Equal(UnixMilliseconds, TimeUtils.currentMilliseconds());
    }

    [Fact]
    public void The_epochs_are_shifted_by_the_zone_offset_in_opposite_directions()
    {
        InUtcPlus8();

        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), TimeUtils.epochTimeLocal);
        Assert.Equal(new DateTime(1969, 12, 31, 16, 0, 0), TimeUtils.epochTimeUtc);
    }
}
