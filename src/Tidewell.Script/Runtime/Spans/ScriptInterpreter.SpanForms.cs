namespace Tidewell.Script;

/// <summary>The char searches and int.Parse of SpanForms (the loop runs the other span instructions itself).</summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>
    /// IndexOf or LastIndexOf of a char, or int.Parse without a provider, over the chars of a string or char array that
    /// the span in the loop has read; <see cref="SpanCharsCode.CallInstead"/> when the host call must run (other
    /// storage, a provider to convert). No host code that could see a module box runs here.
    /// </summary>
    private long SpanChars(int code, int sp, int pc, object? storage, long bits)
    {
        int offset = SpanSlot.Offset(bits), length = SpanSlot.Length(bits);
        ReadOnlySpan<char> chars;
        if (storage is string text)
        {
            if ((ulong)(uint)offset + (uint)length > (ulong)(uint)text.Length) return SpanCharsCode.CallInstead;
            chars = text.AsSpan(offset, length);
        }
        else if (storage is char[] array)
        {
            if ((ulong)(uint)offset + (uint)length > (ulong)(uint)array.Length) return SpanCharsCode.CallInstead;
            chars = array.AsSpan(offset, length);
        }
        else if (storage == null) chars = default;
        else return SpanCharsCode.CallInstead;
        switch (code)
        {
            case SpanCharsCode.IndexOf: return chars.IndexOf((char)S[sp - 1].Bits);
            case SpanCharsCode.LastIndexOf: return chars.LastIndexOf((char)S[sp - 1].Bits);
        }
        // A provider may be module code behind a proxy: the call converts it.
        if (O[sp - 1] != null) return SpanCharsCode.CallInstead;
        // A malformed number raises from here, as from the call.
        SaveState(pc, sp);
        Top = sp;
        return code == SpanCharsCode.ParseInt32
            ? int.Parse(chars, (System.Globalization.NumberStyles)(int)S[sp - 2].Bits, null)
            : int.Parse(chars, null);
    }
}
