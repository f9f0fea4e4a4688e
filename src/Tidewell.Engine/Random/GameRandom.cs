namespace Tidewell.Engine;

/// <summary>The engine's random numbers; seed it for a repeatable sequence. Main thread only.</summary>
public static class GameRandom
{
    private static System.Random generator = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>; the same seed gives the same numbers.</summary>
    public static void InitState(int seed) => generator = new System.Random(seed);

    /// <summary>A number in [0, 1], both ends included.</summary>
    public static float value => (float)(generator.Next(0, 16_777_217) / 16_777_216.0);

    /// <summary>An integer in [min, max): max is excluded; min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : generator.Next(min, max);

    /// <summary>A float in [min, max], both ends included; the ends may come in either order.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Back to an unseeded sequence.</summary>
    internal static void Reset() => generator = new System.Random();
}
