namespace Tidewell.Script;

public sealed partial class ScriptInterpreter
{
    /// <summary>Frames the loop's call path may push without a check of the frame array or MaxCallDepth (FrameLimit, kept current).</summary>
    private int frameCap;

    /// <summary>After the frame array changes or a run starts (MaxCallDepth may have changed since the last).</summary>
    private void UpdateFrameCap() => frameCap = Math.Min(Frames.Length, Domain.MaxCallDepth);

    /// <summary>
    /// The loop's slow path of a call: prepares the callee (type initialiser, decoding) and makes its target ready,
    /// then pushes the frame with every check (depth, frame array, stack growth).
    /// </summary>
    private void EnterCall(CallTarget target, int nb)
    {
        var m = target.Method;
        var body = Prepare(m);
        target.Ready(body);
        EnterFrame(m, body, nb);
        UpdateFrameCap();
    }
}
