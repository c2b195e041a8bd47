using Brinewake.Desktop.Rendering;

namespace Brinewake.Desktop.Tests;

public class DynamicResolutionTests
{
    private const double Budget = 1.0 / 60.0;

    /// <summary>
    /// A machine whose frame takes <paramref name="fullMs"/> at full size and scales with the pixels
    /// drawn, shown through a 60 fps cap (a frame never shows sooner than the budget).
    /// </summary>
    private static double Capped(DynamicResolution d, double fullMs) =>
        Math.Max(Budget, fullMs / 1000.0 * d.Scale * d.Scale);

    [Theory]
    [InlineData(12.0, 1.0)]   // always inside the budget: full size
    [InlineData(16.0, 1.0)]
    [InlineData(80.0, 0.5)]   // hopeless: as small as it goes, never below
    public void The_view_settles_where_the_frames_keep_their_time(double fullMs, double expected)
    {
        var d = new DynamicResolution();
        for (int f = 0; f < 3600; f++) d.Frame(Capped(d, fullMs));
        Assert.Equal(expected, d.Scale, 3);
    }

    [Fact]
    public void A_machine_at_its_limit_does_not_pump_between_two_sizes()
    {
        // 25 ms at full size: 0.81 of the window (16.4 ms) keeps the budget, 0.9 (20.3 ms) misses it.
        var d = new DynamicResolution();
        int climbs = 0, framesAtRoomySize = 0;
        float last = d.Scale;
        for (int f = 0; f < 60 * 600; f++)
        {
            d.Frame(Capped(d, 25.0));
            if (d.Scale > last) climbs++;
            last = d.Scale;
            if (f > 600 && Capped(d, 25.0) <= Budget * 1.15) framesAtRoomySize++;
        }
        // Ten minutes: each failed try doubles the wait, to half a minute.
        Assert.InRange(climbs, 1, 30);
        Assert.True(framesAtRoomySize > (60 * 600 - 600) * 0.97, $"only {framesAtRoomySize} frames kept their time");
        Assert.InRange(d.Scale, 0.72f, 0.9f);
    }

    [Fact]
    public void It_climbs_back_to_full_size_once_the_load_goes()
    {
        var d = new DynamicResolution();
        for (int f = 0; f < 600; f++) d.Frame(Capped(d, 40.0));
        Assert.True(d.Scale < 0.7f, $"scale {d.Scale} under a heavy load");
        int frames = 0;
        while (d.Scale < 1f && frames < 60 * 30) { d.Frame(Capped(d, 10.0)); frames++; }
        Assert.Equal(1f, d.Scale);
        Assert.True(frames < 60 * 20, $"took {frames} frames to climb back");
    }

    [Fact]
    public void Stalls_and_a_miss_now_and_then_leave_it_alone()
    {
        var d = new DynamicResolution();
        for (int f = 0; f < 3600; f++)
        {
            // A scene load's long frame every ten seconds, and one late frame in five.
            double t = f % 600 == 0 ? 0.4 : f % 5 == 0 ? 0.022 : Budget;
            d.Frame(t);
        }
        Assert.Equal(1f, d.Scale);
    }

    [Fact]
    public void Reset_returns_to_full_size()
    {
        var d = new DynamicResolution();
        for (int f = 0; f < 600; f++) d.Frame(0.05);
        Assert.True(d.Scale < 1f);
        d.Reset();
        Assert.Equal(1f, d.Scale);
    }
}
