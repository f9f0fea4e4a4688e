/*
 * Checks that GameRandom repeats its sequence for the same seed and keeps to its ranges. InitState
 * sets the static generator back, so two batches drawn after the same seed can be compared.
 */
namespace Tidewell.Engine.Tests.Random;

public sealed class GameRandomTests : EngineTest
{
    [Fact]
    public void GameRandomIsRepeatableWhenSeededAndStaysInRange()
    {
        GameRandom.InitState(42);
        int[] first = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 10)).ToArray();
        GameRandom.InitState(42);
        int[] again = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 10)).ToArray();

        Assert.Equal(first, again);
        Assert.All(first, n => Assert.InRange(n, 0, 9));
        // Equal bounds return that bound, although the upper integer bound is otherwise exclusive.
        Assert.Equal(5, GameRandom.Range(5, 5));
        for (int i = 0; i < 100; i++)
        {
            Assert.InRange(GameRandom.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(GameRandom.value, 0f, 1f);
        }
    }
}
