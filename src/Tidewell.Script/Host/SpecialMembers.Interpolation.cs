using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tidewell.Script;

/// <summary>
/// Where interpolated strings end up besides a plain string: `string.Create(provider, ...)` and
/// `StringBuilder.Append($"...")`. Both handlers are an <see cref="InterpolationBuilder"/> inside the domain; the
/// builder handler writes straight into the caller's builder, as natively.
/// </summary>
internal sealed partial class SpecialMembers
{
    private void RegisterInterpolationTargets()
    {
        var handlerRef = typeof(DefaultInterpolatedStringHandler).MakeByRefType();
        foreach (var m in typeof(string).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.Name == nameof(string.Create) && m.GetParameters() is { Length: >= 2 } ps && ps[^1].ParameterType == handlerRef)
                domain.RegisterRedirection(m, CreateFromHandler);
        var builderHandler = typeof(StringBuilder.AppendInterpolatedStringHandler);
        foreach (var m in builderHandler.GetMembers(All | BindingFlags.DeclaredOnly))
            if (m is MethodBase mb) domain.RegisterRedirection(mb, InterpolatedString);
        var spanHandler = typeof(MemoryExtensions.TryWriteInterpolatedStringHandler);
        foreach (var m in spanHandler.GetMembers(All | BindingFlags.DeclaredOnly))
            if (m is MethodBase mb) domain.RegisterRedirection(mb, SpanHandlerMember);
        var spanHandlerRef = spanHandler.MakeByRefType();
        foreach (var m in typeof(MemoryExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.Name == nameof(MemoryExtensions.TryWrite) && m.GetParameters().Any(p => p.ParameterType == spanHandlerRef))
                domain.RegisterRedirection(m, TryWriteFromHandler);
        var builderHandlerRef = builderHandler.MakeByRefType();
        foreach (var m in typeof(StringBuilder).GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (m.GetParameters() is { Length: >= 1 } ps && ps[^1].ParameterType == builderHandlerRef)
                domain.RegisterRedirection(m, AppendFromHandler);
    }

    /// <summary>The handler's constructor: the format provider and, for a builder's handler, the builder it writes into.</summary>
    private static InterpolationBuilder NewInterpolationBuilder(ScriptInterpreter it, ParameterInfo[] ps, int ai)
    {
        IFormatProvider? provider = null;
        StringBuilder? target = null;
        for (int i = 2; i < ps.Length; i++)
        {
            if (ps[i].ParameterType == typeof(IFormatProvider)) provider = it.O[ai + i] as IFormatProvider;
            else if (ps[i].ParameterType == typeof(StringBuilder)) target = it.O[ai + i] as StringBuilder;
        }
        return new InterpolationBuilder(provider, target);
    }

    /// <summary>`string.Create(provider[, buffer], ref handler)`: the handler already formatted with the provider.</summary>
    private static int CreateFromHandler(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int first = esp - method.GetParameters().Length;
        var b = (InterpolationBuilder)it.LoadRefValue(esp - 1).Obj!;
        string text = b.Text.ToString();
        b.Text.Clear();
        it.S[first] = Slot.Obj;
        it.O[first] = text;
        return first + 1;
    }

    /// <summary>`builder.Append[Line]([provider, ] ref handler)`: the text is already in the builder.</summary>
    private static int AppendFromHandler(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int first = esp - method.GetParameters().Length - 1;
        var sb = (StringBuilder)it.O[first]!;
        if (method.Name == nameof(StringBuilder.AppendLine)) sb.AppendLine();
        it.S[first] = Slot.Obj;
        it.O[first] = sb;
        return first + 1;
    }

    /// <summary>
    /// The span-writing handler formats into a builder like the others and answers every append with true; the text
    /// reaches the destination span in `TryWrite`, which fails, writing nothing, when it does not fit.
    /// </summary>
    private static int SpanHandlerMember(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var ps = method.GetParameters();
        int first = esp - ps.Length - (isNewObj ? 0 : 1);
        int after = InterpolatedString(it, esp, mo, method, isNewObj);
        if (method is ConstructorInfo)
        {
            int shouldAppend = (isNewObj ? first : first + 1) + ps.Length - 1;
            it.StoreRefValue(shouldAppend, Slot.FromI4(1), null);
            return after;
        }
        if (method is MethodInfo { ReturnType: var rt } && rt == typeof(bool))
        {
            it.S[after] = Slot.FromI4(1);
            it.O[after] = null;
            return after + 1;
        }
        return after;
    }

    /// <summary>`span.TryWrite([provider, ] ref handler, out written)`.</summary>
    private static int TryWriteFromHandler(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int first = esp - method.GetParameters().Length;
        var b = (InterpolationBuilder)it.LoadRefValue(esp - 2).Obj!;
        var (storage, offset, length) = it.ReadSpan(first);
        if (storage is not char[] chars) throw new ScriptRuntimeException($"TryWrite into a span over a {storage?.GetType().Name ?? "null"}");
        int n = b.Text.Length;
        bool fits = n <= length;
        if (fits) b.Text.CopyTo(0, chars.AsSpan(offset, length), n);
        b.Text.Clear();
        it.StoreRefValue(esp - 1, Slot.FromI4(fits ? n : 0), null);
        it.S[first] = Slot.FromI4(fits ? 1 : 0);
        it.O[first] = null;
        return first + 1;
    }
}
