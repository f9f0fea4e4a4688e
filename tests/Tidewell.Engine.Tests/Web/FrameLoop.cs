using System.Diagnostics;

namespace Tidewell.Engine.Tests.Web;

internal static class FrameLoop
{
    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, for a few seconds at most. Between frames it waits for real
    /// and checks that nothing finished outside a frame: completions must come through the frame loop.
    /// </summary>
    public static void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "not done after 5 seconds of frames");
            Thread.Sleep(5);
            Assert.False(done(), "finished outside the frame loop");
            EngineLoop.Step(0.016f);
        }
    }
}
