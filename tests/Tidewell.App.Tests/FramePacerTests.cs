namespace Tidewell.App.Tests;

/// <summary>A clock that moves only when the pacer sleeps or a frame "works".</summary>
internal sealed class FakeTime
{
    public TimeSpan Now;
    public TimeSpan Read() => Now;
    public void Sleep(TimeSpan d) => Now += d > TimeSpan.Zero ? d : TimeSpan.FromTicks(1);
}

public sealed class FramePacerTests
{
    [Theory]
    [InlineData(30, 30)]
    [InlineData(60, 60)]
    [InlineData(-1, FramePacer.DefaultFrameRate)]
    [InlineData(0, FramePacer.DefaultFrameRate)]
    public void HoldsEachFrameToItsSlotOfTheTargetRate(int target, int effective)
    {
        var time = new FakeTime();
        var pacer = new FramePacer(time.Read, time.Sleep);

        for (int i = 0; i < effective; i++)
        {
            time.Now += TimeSpan.FromMilliseconds(2); // the frame's own work
            pacer.WaitForNextFrame(target);
        }

        Assert.Equal(1.0, time.Now.TotalSeconds, 3); // one second for one second's worth of frames
    }

    [Fact]
    public void ALongFrameStartsANewScheduleInsteadOfRushingTheNextOnes()
    {
        var time = new FakeTime();
        var pacer = new FramePacer(time.Read, time.Sleep);
        pacer.WaitForNextFrame(10);

        time.Now += TimeSpan.FromSeconds(1); // a stall of ten frames
        pacer.WaitForNextFrame(10);
        TimeSpan afterStall = time.Now;
        pacer.WaitForNextFrame(10);

        Assert.Equal(0.1, (time.Now - afterStall).TotalSeconds, 3);
    }

    [Fact]
    public void AFrameThatRanSlightlyLongIsCaughtUpWithoutDrift()
    {
        var time = new FakeTime();
        var pacer = new FramePacer(time.Read, time.Sleep);

        time.Now += TimeSpan.FromMilliseconds(130); // one frame 30 ms over its 100 ms slot
        pacer.WaitForNextFrame(10);
        for (int i = 0; i < 9; i++) pacer.WaitForNextFrame(10);

        Assert.Equal(1.0, time.Now.TotalSeconds, 3);
    }
}
