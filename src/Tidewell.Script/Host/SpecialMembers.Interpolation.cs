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
}
