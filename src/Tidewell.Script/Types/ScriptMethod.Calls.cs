namespace Tidewell.Script;

public sealed partial class ScriptMethod
{
    /// <summary>How calls push this method's frame; not ready until its body is prepared.</summary>
    internal readonly CallTarget Call;
}
