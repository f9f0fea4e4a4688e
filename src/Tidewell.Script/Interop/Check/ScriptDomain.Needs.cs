/*
 * Works out which host types the loaded modules need registrations for. ReadNeeds takes each
 * type's host base and interfaces from its metadata, then hands each method to ScanBody, which
 * decodes the IL one instruction after another. The scan fills two sets, the delegate types made
 * from hot-fix methods and those that host members or fields accept, and only a type found in both
 * is reported. Reads that may fail run through Try, which turns the failure into an unresolved
 * entry so that the rest is still read.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Tidewell.Script;

/// <summary>What a module asks of the domain's registrations, read from its metadata and IL without running it.</summary>
public sealed record ModuleNeeds(
    IReadOnlyList<Type> HostDelegates,
    IReadOnlyList<Type> HostBaseClasses,
    IReadOnlyList<Type> HostInterfaces,
    IReadOnlyList<string> Unresolved);

public sealed partial class ScriptDomain
{
    /// <summary>
    /// Reads every loaded module's needs: the host delegate types it makes from hot-fix methods that reach host code
    /// (as an argument of a host member or a host field's value), the host classes its types derive from and the host
    /// interfaces they implement. Delegates of a type no host member takes stay inside the domain and need nothing.
    /// </summary>
    public ModuleNeeds ReadNeeds()
    {
        // Both sets are gathered over all modules before they are compared, because a delegate can
        // be made in one method and handed to the host in another.
        var made = new HashSet<Type>();
        var sinks = new HashSet<Type>();
        var bases = new HashSet<Type>();
        var interfaces = new HashSet<Type>();
        var unresolved = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var module in modules)
            foreach (var type in module.Types)
            {
                // The type's bases and its methods are read under separate guards, so a base that
                // can't be resolved doesn't hide what the methods need.
                Try(unresolved, type.FullName, () =>
                {
                    if (FirstHostBase(type) is { } hostBase && !NeedsNoAdaptor(hostBase)) bases.Add(HostSignature.Normalize(hostBase));
                    foreach (var i in type.Interfaces)
                        if (!i.IsHotFix) interfaces.Add(HostSignature.Normalize(i.HostClr!));
                });
                foreach (var method in type.Methods)
                    Try(unresolved, method.ToString(), () => ScanBody(module, type, method, made, sinks, unresolved));
            }
        // If modules make Action and Func<int> but host members take only Action, Func<int> drops
        // out here.
        made.IntersectWith(sinks);
        return new ModuleNeeds(Sorted(made), Sorted(bases), Sorted(interfaces), unresolved.ToList());
    }

    /// <summary>Whether hot-fix classes may derive from or implement <paramref name="hostType"/> through a registered adaptor.</summary>
    public bool HasAdaptorFor(Type hostType) => Adaptors.Covers(HostSignature.Normalize(hostType));

    /// <summary>
    /// A hash set promises no order, so sorting by name ordinally keeps the report the same from
    /// run to run and in any culture.
    /// </summary>
    private static Type[] Sorted(IEnumerable<Type> types) => types.OrderBy(HostSignature.CSharpName, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Runs the read at once, so locals that its lambda sets are ready for the next statement. Only
    /// the listed exceptions are recorded; others reach the caller. The set drops repeats, so a
    /// method failing twice with the same message is listed once.
    /// </summary>
    private static void Try(SortedSet<string> unresolved, string where, Action read)
    {
        try
        {
            read();
        }
        catch (Exception e) when (e is ScriptException or ScriptRuntimeException or BadImageFormatException or InvalidOperationException or ArgumentException or TypeLoadException)
        {
            unresolved.Add(where + ": " + e.Message);
        }
    }

    /// <summary>
    /// Passes over hot-fix bases, so a class whose hot-fix parent derives from a host class reports
    /// that host class too. Null when the chain has no host type, as for an interface.
    /// </summary>
    private static Type? FirstHostBase(ScriptType type)
    {
        for (var b = type.BaseType; b != null; b = b.BaseType)
            if (!b.IsHotFix) return b.HostClr;
        return null;
    }

    // The interpreter's own kinds: plain objects, structs, enums, hot-fix delegates and exceptions; attributes are
    // metadata the interpreter never constructs.
    private static bool NeedsNoAdaptor(Type hostBase)
        => hostBase == typeof(object) || hostBase == typeof(ValueType) || hostBase == typeof(Enum) || hostBase == typeof(MulticastDelegate)
            || typeof(Exception).IsAssignableFrom(hostBase) || typeof(Attribute).IsAssignableFrom(hostBase);

    private void ScanBody(LoadedModule module, ScriptType type, ScriptMethod method, HashSet<Type> made, HashSet<Type> sinks, SortedSet<string> unresolved)
    {
        var def = module.Reader.GetMethodDefinition(method.Handle);
        // Abstract and extern methods have no IL body.
        if (def.RelativeVirtualAddress == 0) return;
        var il = module.Pe.GetMethodBody(def.RelativeVirtualAddress).GetILReader();
        var standIn = TypeOf(typeof(object));
        // Tokens that mention type parameters need some argument to resolve, so object stands in
        // for each one: an Action<T> in the body is then seen as Action<object>.
        var ctx = new GenericContext(Enumerable.Repeat(standIn, type.GenericArity).ToArray(), Enumerable.Repeat(standIn, method.GenericArity).ToArray());
        bool afterFunctionPointer = false, functionIsHotFix = false;
        while (il.RemainingBytes > 0)
        {
            int offset = il.Offset;
            int code = il.ReadByte();
            // Two-byte opcodes start with 0xFE. Ldftn, for one, reads as 0xFE06, which the cast to
            // short below turns into -506, the form in which OpCode.Value keeps it.
            if (code == 0xFE) code = 0xFE00 | il.ReadByte();
            if (!IlOperands.TryGetValue((short)code, out var operand))
            {
                // Without the operand's length the next instruction can't be found, so the scan of
                // this method ends here; what it has already added to the sets stays.
                unresolved.Add($"{method}: unknown opcode 0x{code:x} at IL_{offset:x4}");
                return;
            }
            int token = 0;
            // Every operand must be consumed at its exact width, even when its value isn't wanted,
            // or the following bytes would be decoded as the wrong instructions.
            switch (operand)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.ReadByte(); break;
                case OperandType.InlineVar: il.ReadUInt16(); break;
                case OperandType.InlineI8 or OperandType.InlineR: il.ReadInt64(); break;
                case OperandType.ShortInlineR: il.ReadSingle(); break;
                case OperandType.InlineSwitch:
                    // The operand's length depends on its count: three targets take 4 + 3 * 4 = 16
                    // bytes.
                    int count = il.ReadInt32();
                    for (int i = 0; i < count; i++) il.ReadInt32();
                    break;
                case OperandType.InlineBrTarget or OperandType.InlineI or OperandType.InlineString or OperandType.InlineSig: il.ReadInt32(); break;
                // What remains are metadata tokens for methods, fields and types, kept for the
                // cases below.
                default: token = il.ReadInt32(); break;
            }
            // The flag describes only the instruction just before this one, so it is saved and
            // then cleared; anything between the function pointer and the newobj breaks the pair.
            bool wasFunctionPointer = afterFunctionPointer;
            afterFunctionPointer = false;
            switch ((ILOpCode)code)
            {
                case ILOpCode.Ldftn or ILOpCode.Ldvirtftn:
                    Try(unresolved, method.ToString(), () =>
                    {
                        // If this throws, the flag below stays false and the following newobj
                        // isn't counted as made from a hot-fix method.
                        functionIsHotFix = module.ResolveMethod(MetadataTokens.EntityHandle(token), ctx).IsInterpreted;
                        afterFunctionPointer = true;
                    });
                    break;
                case ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj:
                    Try(unresolved, method.ToString(), () =>
                    {
                        var callee = module.ResolveMethod(MetadataTokens.EntityHandle(token), ctx);
                        // Arguments of a hot-fix callee stay inside the domain, so they make no
                        // sink.
                        if (callee.IsInterpreted) return;
                        var host = callee.Host!;
                        // Ldftn of a hot-fix method followed directly by newobj of Action adds
                        // Action. A delegate over a host method isn't counted.
                        if ((ILOpCode)code == ILOpCode.Newobj && wasFunctionPointer && functionIsHotFix && IsHostDelegate(host.DeclaringType!))
                            made.Add(HostSignature.Normalize(host.DeclaringType!));
                        // The compiler's event accessors keep the handler inside the domain (see HostSite).
                        if (host.DeclaringType == typeof(System.Threading.Interlocked)) return;
                        // The declared parameter types count, whatever is passed, so a call giving
                        // null for an Action parameter still makes Action a sink.
                        foreach (var p in host.GetParameters())
                            if (AsHostDelegate(p.ParameterType) is { } d) sinks.Add(d);
                    });
                    break;
                case ILOpCode.Stfld or ILOpCode.Stsfld:
                    Try(unresolved, method.ToString(), () =>
                    {
                        // Only host fields resolve to a FieldInfo; a store to a hot-fix field
                        // passes nothing to the host.
                        if (module.ResolveField(MetadataTokens.EntityHandle(token), ctx) is FieldInfo f && AsHostDelegate(f.FieldType) is { } d) sinks.Add(d);
                    });
                    break;
            }
        }
    }

    /// <summary>
    /// Delegate and MulticastDelegate are left out because they name no signature, so a parameter
    /// declared as one of them adds no sink.
    /// </summary>
    private static bool IsHostDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate);

    /// <summary>
    /// A ref or out parameter counts as its element type, so ref Action&lt;int&gt; gives
    /// Action&lt;int&gt;. Types with open generic parameters give null, since no concrete delegate
    /// type can be named for them.
    /// </summary>
    private static Type? AsHostDelegate(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        return IsHostDelegate(t) && !t.ContainsGenericParameters ? HostSignature.Normalize(t) : null;
    }

    /// <summary>
    /// Built from the runtime's own opcode list and keyed by the signed value, which is why
    /// ScanBody casts its code to short before the look-up.
    /// </summary>
    private static readonly Dictionary<short, OperandType> IlOperands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);
}
