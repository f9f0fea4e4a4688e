/*
 * Answers type-based host calls with the domain's own type information. RegisterTypeFilters points
 * Enumerable.OfType and Cast, Unsafe.SizeOf and two Activator.CreateInstance overloads at handlers
 * that inspect the type argument, or the Type passed in, and otherwise fall back to the host
 * method. For the sequences, OfTypeOrCast only picks an iterator; Filter and Checked test the
 * items later, while the result is enumerated.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// Host members that test or create by type, where the host sees only a hot-fix type's stand-in: OfType and Cast over
/// a hot-fix class (object to the host, which would let everything through) and Activator.CreateInstance of a
/// hot-fix type's System.Type.
/// </summary>
internal sealed partial class SpecialMembers
{
    private void RegisterTypeFilters()
    {
        domain.RegisterRedirection(typeof(Enumerable).GetMethod(nameof(Enumerable.OfType))!, OfTypeOrCast);
        domain.RegisterRedirection(typeof(Enumerable).GetMethod(nameof(Enumerable.Cast))!, OfTypeOrCast);
        domain.RegisterRedirection(typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!, SizeOfT);
        domain.RegisterRedirection(typeof(Activator).GetMethod(nameof(Activator.CreateInstance), [typeof(Type)])!, CreateInstanceOfType);
        domain.RegisterRedirection(typeof(Activator).GetMethod(nameof(Activator.CreateInstance), [typeof(Type), typeof(object[])])!, CreateInstanceOfType);
    }

    private static int OfTypeOrCast(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int at = esp - 1;
        var args = it.CurrentMethodArguments;
        var source = it.O[at];
        if (args.Count == 1 && args[0].HasHotFixElement && args[0].Storage == Storage.Object)
        {
            // Tested here because Filter and Checked are iterators: inside them a null source
            // would throw at the first step of the enumeration, not at the call.
            if (source is not IEnumerable items) throw new ArgumentNullException("source");
            it.O[at] = method.Name == nameof(Enumerable.OfType) ? Filter(items, args[0]) : Checked(items, args[0]);
        }
        else it.O[at] = it.Domain.InvokeHost(method, null, [source]);
        it.S[at] = Slot.Obj;
        return esp;
    }

    private static IEnumerable<object?> Filter(IEnumerable items, ScriptType type)
    {
        foreach (var item in items)
        {
            // The test needs the interpreter's form of the item, but the item is handed on in the
            // form it came in.
            var v = SlotConversions.FromHost(item);
            if (type.IsInstance(v)) yield return item;
        }
    }

    private static IEnumerable<object?> Checked(IEnumerable items, ScriptType type)
    {
        foreach (var item in items)
        {
            var v = SlotConversions.FromHost(item);
            // Null passes, as in the host's Cast. A wrong item throws only when it is reached,
            // after the earlier ones have been handed out.
            if (v != null && !type.IsInstance(v))
                throw new InvalidCastException($"Unable to cast object of type '{ScriptInterpreter.TypeName(v)}' to type '{type.FullName}'.");
            yield return item;
        }
    }

    /// <summary>Unsafe.SizeOf of a hot-fix struct: its native size, not the size of the reference that stands for it.</summary>
    private static int SizeOfT(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var args = it.CurrentMethodArguments;
        int size = args.Count == 1 && args[0].Storage == Storage.HotFixStruct ? StructLayouts.SizeOf(args[0]) : (int)it.Domain.InvokeHost(method, null, [])!;
        // SizeOf takes no arguments, so its result needs a slot above the current top.
        it.EnsureStack(esp + 1);
        it.S[esp] = Slot.FromI4(size);
        return esp + 1;
    }

    private static int CreateInstanceOfType(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int n = method.GetParameters().Length;
        int first = esp - n;
        var type = it.O[first] as Type ?? throw new ArgumentNullException("type");
        // A null argument array counts as no arguments.
        var ctorArgs = n == 2 ? it.O[first + 1] as object?[] ?? [] : [];
        object? result;
        if (type is HotFixRuntimeType { Record: var record })
        {
            var instance = record.Instantiate();
            // Takes the first instance constructor whose parameter count equals the number of
            // arguments. A struct without a parameterless constructor, created with no arguments,
            // gives null here and stays as Instantiate made it; any other miss throws.
            var ctor = record.Methods.FirstOrDefault(m => m.IsConstructor && !m.IsStatic && m.ParameterCount == ctorArgs.Length)
                ?? (ctorArgs.Length == 0 && record.IsValueType ? null : throw new MissingMethodException($"Constructor on type '{record.FullName}' not found."));
            if (ctor != null) it.Domain.Invoke(ctor, instance, ctorArgs.Select(SlotConversions.FromHost).ToArray());
            result = instance;
        }
        else result = n == 2 ? Activator.CreateInstance(type, ctorArgs) : Activator.CreateInstance(type);
        it.S[first] = Slot.Obj;
        it.O[first] = SlotConversions.FromHost(result);
        return first + 1;
    }
}
