/*
 * Feeds FrameClock.Next made-up frame start times in seconds and checks the deadline it returns,
 * without any real waiting. Small delays and early wakes must stay on the grid set by the first
 * call, while a long stall must begin a new one.
 */
namespace Wakaremichi.Desktop.Tests;

public class FrameClockTests
{
    private const double Period = 1 / 60.0;

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0009)]
    [InlineData(0.004)]
    public void FramesThatWakeLateKeepToTheGrid(double lateBy)
    {
        var clock = new FrameClock(Period);
        double deadline = clock.Next(10);
        for (int i = 0; i < 600; i++)
        {
            deadline = clock.Next(deadline + lateBy);
        }
        // 601 periods after the first frame, however late each wake was within its period.
        Assert.Equal(10 + (601 * Period), deadline, 1e-9);
    }

    [Fact]
    public void AFrameWokenEarlyByAnEventKeepsTheDeadline()
    {
        var clock = new FrameClock(Period);
        double deadline = clock.Next(0);
        // Starts 10 ms and 2 ms before the deadline return that same deadline; only a start at the
        // deadline itself moves on by a period.
        Assert.Equal(deadline, clock.Next(deadline - 0.010));
        Assert.Equal(deadline, clock.Next(deadline - 0.002));
        Assert.Equal(deadline + Period, clock.Next(deadline), 1e-12);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(3.0)]
    public void AStallStartsTheGridAgainInsteadOfRacing(double stall)
    {
        var clock = new FrameClock(Period);
        double deadline = clock.Next(0);
        // Half a second is 30 periods. The next deadline is one period after the late start, not
        // one of the 30 missed ones, which would all be due at once.
        double start = deadline + stall;
        double next = clock.Next(start);
        Assert.Equal(start + Period, next, 1e-12);
        Assert.Equal(next + Period, clock.Next(next), 1e-12);
    }

    [Fact]
    public void AFrameLessThanAPeriodLateIsCaughtUpOnTheGrid()
    {
        var clock = new FrameClock(Period);
        double deadline = clock.Next(0);
        // Began 12 ms late: the next deadline stays on the grid, 4.7 ms after this start.
        Assert.Equal(deadline + Period, clock.Next(deadline + 0.012), 1e-12);
    }
}
