namespace Tidewell.Script;

internal static partial class Decoder
{
    /// <summary>
    /// Decodes a body; whatever resolving its locals, clauses and operands raises (a reflection refusal, a host type
    /// that cannot be instantiated so) becomes the interpreter's own failure, naming the method.
    /// </summary>
    public static MethodBody Decode(ScriptMethod method)
    {
        try
        {
            return DecodeBody(method);
        }
        catch (Exception e) when (e is not (ScriptRuntimeException or ScriptException or HotFixException))
        {
            throw new ScriptRuntimeException($"{method}: its body cannot be run: {e.GetType().Name}: {e.Message}");
        }
    }
}
