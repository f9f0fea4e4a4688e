/*
 * Checks the BaseMono timer, which IsTimeGetTime starts and IsTimeTrigger asks whether a given
 * time has passed. The bool passed to both picks the mode: false adds the frame's scaled step at
 * each test, true compares the real clock with the stamp kept in releaseTime. A run of answers is
 * turned into a string of T and F so that the moment of change is easy to read.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Behaviours;

public sealed class TimerTests : BehaviourTest
{
    private readonly BaseMono timer;

    public TimerTests() => timer = Add<BaseMono>("timer");

    private static string Answers(IEnumerable<bool> answers) => string.Concat(answers.Select(a => a ? 'T' : 'F'));

    [Theory]
    [InlineData(1f, 1, "FFFTTT")]
    [InlineData(1f, 2, "FFFTTT")]   // two tests in one frame advance two steps
    [InlineData(2f, 1, "FTTT")]
    [InlineData(0f, 1, "FFFFFF")]   // no scaled time passes
    public void AccumulatingModeAddsOneFrameStepPerTest(float timeScale, int testsPerFrame, string expected)
    {
        GameTime.timeScale = timeScale;
        // A frame has to run first so that the first test already has a step to add. At scale 1
        // the sums are 0.25, 0.5, 0.75 and 1, so the fourth answer is true; at scale 2 the second
        // is.
        Frame(0.25f);
        timer.IsTimeGetTime(false);

        var answers = new List<bool>();
        while (answers.Count < expected.Length)
        {
            for (int i = 0; i < testsPerFrame && answers.Count < expected.Length; i++)
                answers.Add(timer.IsTimeTrigger(false, 1f));
            Frame(0.25f);
        }

        Assert.Equal(expected, Answers(answers));
    }

    [Fact]
    public void RestartingClearsATriggeredTimer()
    {
        Frame(0.5f);
        timer.IsTimeGetTime(false);
        Assert.True(timer.IsTimeTrigger(false, 0.5f));

        // Had the first 0.5 been kept, the next test would reach 0.5 + 0.5 = 1 and trigger.
        timer.IsTimeGetTime(false);

        Assert.Equal(0f, timer.releaseTime);
        Assert.False(timer.IsTimeTrigger(false, 1f));
    }

    [Fact]
    public void RealTimeModeComparesWithTheStampWhateverTheTimeScale()
    {
        Frame(0.5f);
        GameTime.timeScale = 0f;
        timer.IsTimeGetTime(true);
        Assert.Equal(0.5f, timer.releaseTime);

        var answers = new List<bool>();
        // Elapsed time runs 0, 1.5, 1.75, 2, 2, 5, so reaching exactly 2 counts. No frame is
        // stepped here, so the clock must be read at the moment of the test.
        foreach (double step in new[] { 0.0, 1.5, 0.25, 0.25, 0.0, 3.0 })
        {
            Host.Clock.Advance(step);
            answers.Add(timer.IsTimeTrigger(true, 2f));
        }

        Assert.Equal("FFFTTT", Answers(answers));
        Assert.Equal(0.5f, timer.releaseTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NaNTimeNeverTriggers(bool realTime)
    {
        timer.IsTimeGetTime(realTime);
        Frames(10, 1f);
        Host.Clock.Advance(100);

        // Comparisons with NaN are false, so the timer must treat a false comparison as not yet
        // due in both modes.
        Assert.False(timer.IsTimeTrigger(realTime, float.NaN));
        Assert.False(timer.IsTimeTrigger(realTime, float.NaN));
    }
}
