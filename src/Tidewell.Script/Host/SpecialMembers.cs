/*
 * Redirects chosen host methods to static handlers that work directly on the interpreter's stack.
 * RegisterBuiltIns is the entry point and also calls the Register methods of the other areas. In a
 * handler, S and O are the two halves of a stack slot, esp is the index just past the last
 * argument, and the returned index is the new top. An interpolated string lives as an
 * InterpolationBuilder: the constructor case makes it, the Append cases fill it, and ToString or
 * ToStringAndClear reads it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// Host members that cannot run through reflection inside the domain (type handles of hot-fix types, array initialisers
/// from module data, the interpolated-string handler) are redirected here.
/// </summary>
internal sealed partial class SpecialMembers(ScriptDomain domain)
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>A fresh default value of a host value type (a zeroed box), or null for types that cannot be boxed.</summary>
    public object? DefaultOf(Type t)
    {
        if (!t.IsValueType || t.IsByRefLike || t.ContainsGenericParameters) return null;
        // An empty nullable boxes to null, while GetUninitializedObject would give a zeroed
        // underlying value, so an int? would come out as 0.
        if (Nullable.GetUnderlyingType(t) != null) return null;
        // No constructor runs, so even a struct that declares a parameterless one gets zeroed
        // fields.
        return RuntimeHelpers.GetUninitializedObject(t);
    }

    public void RegisterBuiltIns()
    {
        domain.RegisterRedirection(typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!, GetTypeFromHandle);
        domain.RegisterRedirection(typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.InitializeArray), [typeof(Array), typeof(RuntimeFieldHandle)])!, InitializeArray);
        // GetMembers is used because constructors must be redirected as well as methods; the
        // MethodBase test drops fields and properties. DeclaredOnly keeps out members inherited
        // from object and ValueType.
        foreach (var m in typeof(DefaultInterpolatedStringHandler).GetMembers(All | BindingFlags.DeclaredOnly))
            if (m is MethodBase mb) domain.RegisterRedirection(mb, InterpolatedString);
        RegisterInterpolationTargets();
        RegisterArrayCopies();
        RegisterAsyncBuilders();
        RegisterLock();
        RegisterAsyncIteratorBuilder();
        RegisterTypeFilters();
        RegisterAtomics();
        domain.RegisterRedirection(typeof(Activator).GetMethod(nameof(Activator.CreateInstance), Type.EmptyTypes)!, CreateInstanceOfT);
    }

    /// <summary>`new T()` over a hot-fix type runs its constructor in the domain.</summary>
    private static int CreateInstanceOfT(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var args = it.CurrentMethodArguments;
        object? result;
        if (args.Count == 1 && args[0].IsHotFix)
        {
            var instance = args[0].Instantiate();
            // The lookup is limited to the type itself, so a base class's constructor is not run
            // in its place. With none declared, the instance stays as Instantiate made it.
            var ctor = args[0].GetMethod(".ctor", 0, declaredOnly: true);
            if (ctor != null) it.Domain.Invoke(ctor, instance);
            result = instance;
        }
        else result = method.Invoke(null, null);
        // There are no arguments to pop, so the result is pushed at esp.
        it.S[esp] = Slot.Obj;
        it.O[esp] = result;
        return esp + 1;
    }

    private static int GetTypeFromHandle(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int at = esp - 1;
        object? handle = it.O[at];
        // For a hot-fix type the handle on the stack is the ScriptType itself; a host type has a
        // real RuntimeTypeHandle.
        it.O[at] = handle switch
        {
            ScriptType t => t.ReflectionType,
            RuntimeTypeHandle h => Type.GetTypeFromHandle(h),
            _ => null,
        };
        it.S[at] = Slot.Obj;
        return esp;
    }

    private static int InitializeArray(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var array = (Array)it.O[esp - 2]!;
        var token = it.O[esp - 1];
        if (token is ScriptField f)
        {
            // The size is in bytes, not elements: an int[3] asks the module for 12. ByteLength
            // accepts only arrays of primitives, and BlockCopy moves the bytes unconverted, so the
            // field data must already have the array's element layout.
            int size = Buffer.ByteLength(array);
            var data = f.DeclaringType.Module!.FieldData(f.Handle, size);
            Buffer.BlockCopy(data, 0, array, 0, size);
        }
        else if (token is RuntimeFieldHandle h) RuntimeHelpers.InitializeArray(array, h);
        // The host method is void, so array and token both come off the stack.
        return esp - 2;
    }

    /// <summary>The interpolated-string handler is a by-ref-like struct; inside the domain it is a string builder.</summary>
    private static int InterpolatedString(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var ps = method.GetParameters();
        // With newobj there is no instance below the arguments. For a two-argument constructor and
        // esp 10, newobj gives first 8 and ai 8, while a call on an existing location gives first
        // 7, its ref, and ai 8.
        int first = esp - ps.Length - (isNewObj ? 0 : 1);
        int ai = isNewObj ? first : first + 1;
        if (method is ConstructorInfo)
        {
            var builder = NewInterpolationBuilder(it, ps, ai);
            if (isNewObj)
            {
                it.S[first] = Slot.Obj;
                it.O[first] = builder;
                return first + 1;
            }
            // Called on an existing location, the constructor stores the builder through the ref
            // and leaves nothing on the stack.
            it.StoreRefValue(first, Slot.Obj, builder);
            return first;
        }
        var b = (InterpolationBuilder)it.LoadRefValue(first).Obj!;
        switch (method.Name)
        {
            case "AppendLiteral":
                b.Text.Append((string?)it.O[ai]);
                return first;
            case "AppendFormatted":
            {
                var valueType = ps[0].ParameterType;
                // A char span is turned into text at once, because a span cannot be boxed as an
                // object.
                object? value = valueType == typeof(ReadOnlySpan<char>) ? SpanText(it, ai) : valueType.IsByRefLike ? it.O[ai] : SlotConversions.ToObject(it.S[ai], it.O[ai], valueType.IsGenericParameter ? typeof(object) : valueType);
                if (method.IsGenericMethod)
                {
                    // For a generic overload the value is read again with its actual type
                    // argument. A hot-fix one comes from the interpreter's type arguments and is
                    // boxed as that type; a host one comes from the reflected method.
                    var hotFix = it.CurrentMethodArguments;
                    value = hotFix.Count > 0 && hotFix[0].IsHotFix
                        ? it.Box(it.S[ai], it.O[ai], hotFix[0])
                        : SlotConversions.ToObject(it.S[ai], it.O[ai], method.GetGenericArguments()[0]);
                }
                int alignment = 0;
                string? format = null;
                // The parameters after the value are told apart by type: an int is the alignment,
                // anything else the format. An overload without them leaves 0 and null, which mean
                // no padding and default formatting.
                for (int i = 1; i < ps.Length; i++)
                {
                    if (ps[i].ParameterType == typeof(int)) alignment = (int)it.S[ai + i].Bits;
                    else format = (string?)it.O[ai + i];
                }
                b.Append(value, alignment, format);
                return first;
            }
            case "ToStringAndClear":
            case "ToString":
                it.S[first] = Slot.Obj;
                it.O[first] = b.Text.ToString();
                // The text is copied out before clearing; plain ToString keeps it for further
                // appends.
                if (method.Name == "ToStringAndClear") b.Text.Clear();
                return first + 1;
            default:
                throw new ScriptRuntimeException($"interpolated-string handler member {method.Name} is not supported");
        }
    }
}

internal sealed partial class SpecialMembers
{
    /// <summary>A char span hole of an interpolated string: the text it views.</summary>
    private static string SpanText(ScriptInterpreter it, int at)
    {
        var (storage, offset, length) = it.ReadSpan(at);
        return SpanMembers.Chars(storage, offset, length).ToString();
    }
}

internal sealed class InterpolationBuilder(IFormatProvider? provider, System.Text.StringBuilder? target = null)
{
    public readonly System.Text.StringBuilder Text = target ?? new();

    public void Append(object? value, int alignment, string? format)
    {
        // Format and provider reach only IFormattable values, so a string ignores them. Null
        // becomes empty text, which is still padded below.
        string s = value switch
        {
            null => "",
            IFormattable f => f.ToString(format, provider),
            _ => value.ToString() ?? "",
        };
        // The alignment is a minimum width, and its sign picks the side: for "42", 5 puts three
        // spaces before it and -5 three after. Longer text is never cut.
        if (alignment > 0) s = s.PadLeft(alignment);
        else if (alignment < 0) s = s.PadRight(-alignment);
        Text.Append(s);
    }
}
