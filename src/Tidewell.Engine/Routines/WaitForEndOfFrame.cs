namespace Tidewell.Engine;

/// <summary>Waits until the end of the current frame, after drawing and the GUI pass.</summary>
public sealed class WaitForEndOfFrame : WaitInstruction
{
}
