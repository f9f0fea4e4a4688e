using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// Host code calling a hot-fix method through a delegate: arguments go straight into slots and the result comes
/// straight out, so primitive, reference and inline arguments neither box nor need an argument array.
/// </summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>Reserves the call's slots at the top and writes `this`; gives the first slot.</summary>
    internal int BeginCallback(ScriptMethod m, object? target)
    {
        Domain.ThrowIfUnloaded();
        CheckNativeStack();
        int b = Top;
        EnsureStack(b + m.ArgCount + 1);
        if (!m.IsStatic)
        {
            S[b] = Slot.Obj;
            O[b] = target;
        }
        return b;
    }

    internal void PutArgument<T>(ScriptMethod m, int b, int index, T value)
    {
        int at = b + index + (m.IsStatic ? 0 : 1);
        var type = m.ParamTypes[index];
        var storage = type.Storage;
        ref Slot slot = ref S[at];
        if (typeof(T) == typeof(int) && storage == Storage.I4) { slot = Slot.FromI4(Unsafe.As<T, int>(ref value)); O[at] = null; return; }
        if (typeof(T) == typeof(bool) && storage == Storage.I4) { slot = Slot.FromI4(Unsafe.As<T, bool>(ref value) ? 1 : 0); O[at] = null; return; }
        if (typeof(T) == typeof(long) && storage == Storage.I8) { slot = Slot.FromI8(Unsafe.As<T, long>(ref value)); O[at] = null; return; }
        if (typeof(T) == typeof(float) && storage == Storage.R4) { slot = Slot.FromR4(Unsafe.As<T, float>(ref value)); O[at] = null; return; }
        if (typeof(T) == typeof(double) && storage == Storage.R8) { slot = Slot.FromR8(Unsafe.As<T, double>(ref value)); O[at] = null; return; }
        if (typeof(T).IsValueType && storage == Storage.Inline && type.InlineIndex != 0 && InlineValues.IndexOf<T>() == type.InlineIndex)
        {
            InlineValues.Write(ref slot, value);
            O[at] = null;
            return;
        }
        // References pass as they are; other value types box once, as the reflective path does.
        SlotConversions.Write(value, type, ref S[at], ref O[at]);
    }

    /// <summary>Runs the method over the prepared slots; a hot-fix exception leaving the outermost call surfaces as a ScriptException.</summary>
    internal void RunCallback(ScriptMethod m, int b)
    {
        bool outermost = Depth < 0;
        int savedTop = Top;
        try
        {
            Top = b + m.ArgCount;
            Execute(m, b);
            Top = savedTop;
        }
        catch (Exception e) when (outermost && e is not ScriptException && (e is not ArgumentException || TraceOf(e).Length > 0))
        {
            Reset();
            var surfaced = Domain.Surface(this, e);
            if (ReferenceEquals(surfaced, e)) throw;
            throw surfaced;
        }
        catch
        {
            Top = savedTop;
            throw;
        }
    }

    internal TR CallbackResult<TR>(ScriptMethod m, int b)
    {
        ref Slot s = ref S[b];
        bool real = s.Kind is SlotKind.R4 or SlotKind.R8;
        if (typeof(TR) == typeof(int)) { int v = real ? (int)s.R8 : (int)s.Bits; return Unsafe.As<int, TR>(ref v); }
        if (typeof(TR) == typeof(bool)) { bool v = s.Bits != 0; return Unsafe.As<bool, TR>(ref v); }
        if (typeof(TR) == typeof(long)) { long v = real ? (long)s.R8 : s.Bits; return Unsafe.As<long, TR>(ref v); }
        if (typeof(TR) == typeof(float)) { float v = real ? (float)s.R8 : s.Bits; return Unsafe.As<float, TR>(ref v); }
        if (typeof(TR) == typeof(double)) { double v = real ? s.R8 : s.Bits; return Unsafe.As<double, TR>(ref v); }
        if (typeof(TR).IsValueType && s.Kind == SlotKind.Inline && s.InlineType == InlineValues.IndexOf<TR>())
            return InlineValues.Payload<TR>(ref s);
        var rt = m.ReturnType!;
        var value = SlotConversions.ToObject(s, O[b], rt.ClrType is { IsValueType: true } clr ? clr : typeof(object));
        return (TR)SlotConversions.ToHost(value, typeof(TR))!;
    }
}
