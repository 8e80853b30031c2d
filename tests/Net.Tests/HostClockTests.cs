using Net.Sessions;

namespace Net.Tests;

/// <summary>The client's estimate of the host's tick from the round trips of its inputs.</summary>
public sealed class HostClockTests
{
    /// <summary>
    /// The host's clock runs <paramref name="offset"/> ticks ahead of the client's; an input sent at
    /// local time t goes up in <paramref name="up"/> ticks, waits <paramref name="held"/> ticks in the
    /// host's state, and that state comes down in <paramref name="down"/>.
    /// </summary>
    [Theory]
    [InlineData(100, 2, 2, 1, 0.0)]
    [InlineData(-40, 7, 7, 3, 0.0)]
    [InlineData(250, 1, 5, 1, -2.0)]
    public void The_estimate_is_the_hosts_clock_to_half_the_asymmetry_of_the_way(int offset, int up, int down, int held, double expectedError)
    {
        var clock = new HostClock();
        for (var sent = 10; sent < 40; sent++)
        {
            AddTrip(clock, offset, sent, up, down, held);
        }

        var now = 45.0;
        Assert.Equal(now + offset + expectedError, clock.Estimate(now), 3);
        Assert.Equal(up + down, clock.RoundTripTicks, 3);
    }

    [Fact]
    public void Trips_lengthened_by_queueing_are_outweighed_by_the_shortest_recent_one()
    {
        var clock = new HostClock();
        var random = new Random(5);
        for (var sent = 0; sent < 60; sent++)
        {
            // Queues only ever add to a trip, one way or the other.
            var (upQueue, downQueue) = sent == 20 ? (0, 0) : (random.Next(1, 6), random.Next(1, 6));
            AddTrip(clock, offset: 30, sent, up: 2 + upQueue, down: 2 + downQueue, held: 1);
        }

        Assert.Equal(61 + 30, clock.Estimate(61), 1);
        Assert.Equal(4, clock.RoundTripTicks, 3);
    }

    [Fact]
    public void A_small_change_of_offset_is_slewed_a_large_one_is_taken_and_the_estimate_never_runs_back()
    {
        var clock = new HostClock();
        AddTrip(clock, offset: 10, sent: 0, up: 2, down: 2, held: 1);
        Assert.Equal(15 + 10, clock.Estimate(15), 3);

        // A shorter trip says the host is a tick less ahead: the offset moves a little, and an
        // estimate that would fall below the last one holds instead.
        AddTrip(clock, offset: 9, sent: 1, up: 1, down: 1, held: 1);
        Assert.Equal(15 + 10, clock.Estimate(15), 3);
        Assert.Equal(16 + 10 - HostClock.Slew, clock.Estimate(16), 3);

        AddTrip(clock, offset: 30, sent: 2, up: 0, down: 1, held: 1);
        Assert.Equal(17 + 30 - 0.5, clock.Estimate(17), 3);
    }

    private static void AddTrip(HostClock clock, int offset, int sent, int up, int down, int held)
    {
        // First applied at host tick sent + offset + up, held, then the state of that tick comes down.
        var hostTick = sent + offset + up + held;
        clock.Add(sent, hostTick - offset + down, hostTick, held);
    }
}
