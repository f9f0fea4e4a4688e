using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>A wait instruction that never holds the routine yielding it: it only hands control back to the engine once.</summary>
public class WaitForUpdate : CustomWaitInstruction
{
    public override bool keepWaiting => false;
}
