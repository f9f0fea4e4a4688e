namespace Tidewell.Engine;

/// <summary>
/// Base of the engine's built-in wait instructions. An instruction holds no timing state of its own: the routine
/// that yields it keeps its deadline, so one instance may be cached and yielded again and again.
/// </summary>
public abstract class WaitInstruction
{
}
