/*
 * Defines delegate types at run time for signatures with by-ref parameters, and carries host calls
 * on them into the interpreter. StandIn makes the type, and Create binds a thunk to the IL
 * forwarder cached for that type. On a host call, control goes from the forwarder through
 * HotFixThunk.CallByRef to ScriptInterpreter.InvokeByRef, which lays the arguments out on the
 * interpreter's stack and runs the method. New by-ref values come back in the same object array,
 * and the forwarder stores them into the caller's variables. The dictionaries are static, so
 * domains in one process share the types and forwarders.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Tidewell.Script;

/// <summary>
/// Hot-fix delegate types with ref, out or in parameters, which no Func or Action shape fits: each signature gets a
/// runtime-implemented delegate type, and a hot-fix method becomes one through a small forwarding method that passes
/// the arguments as an array and writes the by-ref ones back. Inside the domain such delegates are entered directly
/// (their target is the thunk), so the forwarder runs only when host code invokes them.
/// </summary>
internal static class ByRefDelegates
{
    private static readonly ConcurrentDictionary<string, Type> Types = new();
    private static readonly ConcurrentDictionary<Type, DynamicMethod> Forwarders = new();
    private static readonly ConcurrentDictionary<Type, bool> Ours = new();
    private static readonly MethodInfo CallByRef = typeof(HotFixThunk).GetMethod(nameof(HotFixThunk.CallByRef))!;

    /// <summary>
    /// True for a type StandIn has returned, because the type is entered in Ours before the factory
    /// hands it out.
    /// </summary>
    public static bool IsStandIn(Type t) => Ours.ContainsKey(t);

    public static Type StandIn(Type? ret, Type[] ps)
    {
        // A by-ref type's name ends in "&", so `int` and `ref int` give different keys, while `ref
        // int`, `out int` and `in int` are all `Int32&` and share one delegate type.
        string key = (ret?.AssemblyQualifiedName ?? "void") + "(" + string.Join(",", ps.Select(p => p.AssemblyQualifiedName)) + ")";
        return Types.GetOrAdd(key, _ =>
        {
            // GetOrAdd may run this factory twice when threads race on one key, so each run takes
            // a fresh namespace; callers still all get the one type that was stored.
            string name = StandInModule.FreshNamespace() + ".ByRefDelegate";
            var t = StandInModule.Define(module =>
            {
                var tb = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.AutoClass, typeof(MulticastDelegate));
                // The shape the CLR demands of a delegate: a constructor taking the target and a
                // function pointer, and a virtual Invoke. Both carry the Runtime flag and no IL,
                // because the runtime supplies their bodies.
                var ctor = tb.DefineConstructor(MethodAttributes.RTSpecialName | MethodAttributes.SpecialName | MethodAttributes.HideBySig | MethodAttributes.Public,
                    CallingConventions.Standard, [typeof(object), typeof(IntPtr)]);
                ctor.SetImplementationFlags(MethodImplAttributes.Runtime | MethodImplAttributes.Managed);
                var invoke = tb.DefineMethod("Invoke", MethodAttributes.Public | MethodAttributes.HideBySig | MethodAttributes.NewSlot | MethodAttributes.Virtual,
                    ret ?? typeof(void), ps);
                invoke.SetImplementationFlags(MethodImplAttributes.Runtime | MethodImplAttributes.Managed);
                return tb.CreateType();
            });
            Ours[t] = true;
            return t;
        });
    }

    /// <summary>
    /// The thunk is bound as the forwarder's argument 0, so it becomes the delegate's Target and
    /// the delegate's own parameters start at argument 1.
    /// </summary>
    public static Delegate Create(Type delegateType, HotFixThunk thunk) => Forwarder(delegateType).CreateDelegate(delegateType, thunk);

    /// <summary>
    /// The IL depends on the signature alone, so one forwarder per delegate type serves every thunk
    /// bound to it.
    /// </summary>
    private static DynamicMethod Forwarder(Type delegateType) => Forwarders.GetOrAdd(delegateType, t =>
    {
        var invoke = t.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        var ret = invoke.ReturnType;
        var dm = new DynamicMethod("HotFixByRef", ret, [typeof(HotFixThunk), .. ps], typeof(HotFixThunk), skipVisibility: true);
        var il = dm.GetILGenerator();
        if (ret.IsByRef)
        {
            // A ref return cannot cross to host code; inside the domain the delegate is entered directly.
            il.Emit(OpCodes.Ldstr, "a hot-fix delegate with a ref return cannot be invoked by host code");
            il.Emit(OpCodes.Newobj, typeof(ScriptRuntimeException).GetConstructor([typeof(string)])!);
            il.Emit(OpCodes.Throw);
            // Returning here leaves a body that ends in a throw, which is valid IL without a ret.
            return dm;
        }
        var arr = il.DeclareLocal(typeof(object[]));
        var res = il.DeclareLocal(typeof(object));
        il.Emit(OpCodes.Ldc_I4, ps.Length);
        il.Emit(OpCodes.Newarr, typeof(object));
        il.Emit(OpCodes.Stloc, arr);
        for (int i = 0; i < ps.Length; i++)
        {
            // For `ref int`, p is `Int32&` and e is `Int32`: the address is loaded, ldobj reads
            // the int behind it, and box makes it an object. A plain `string` needs neither step.
            var p = ps[i];
            var e = p.IsByRef ? p.GetElementType()! : p;
            il.Emit(OpCodes.Ldloc, arr);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldarg, i + 1);
            if (p.IsByRef) il.Emit(OpCodes.Ldobj, e);
            if (e.IsValueType) il.Emit(OpCodes.Box, e);
            il.Emit(OpCodes.Stelem_Ref);
        }
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, arr);
        il.Emit(OpCodes.Call, CallByRef);
        il.Emit(OpCodes.Stloc, res);
        // Reached only when the call returned normally; if the hot-fix method throws, the caller's
        // variables keep their values. The address is pushed before the value because stobj
        // expects them in that order.
        for (int i = 0; i < ps.Length; i++)
        {
            if (!ps[i].IsByRef) continue;
            var e = ps[i].GetElementType()!;
            il.Emit(OpCodes.Ldarg, i + 1);
            il.Emit(OpCodes.Ldloc, arr);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_Ref);
            il.Emit(e.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, e);
            il.Emit(OpCodes.Stobj, e);
        }
        // For a void delegate the result stays in its local, since the evaluation stack must be
        // empty at ret.
        if (ret != typeof(void))
        {
            il.Emit(OpCodes.Ldloc, res);
            il.Emit(ret.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, ret);
        }
        il.Emit(OpCodes.Ret);
        return dm;
    });
}

public sealed partial class HotFixThunk
{
    /// <summary>Runs the method for a by-ref delegate invoked by host code: by-ref arguments are read from and written back to <paramref name="args"/>.</summary>
    public object? CallByRef(object?[] args) => Domain.Interpreter.InvokeByRef(Method, Target, ClosedStatic, args);
}

public sealed partial class ScriptInterpreter
{
    internal object? InvokeByRef(ScriptMethod m, object? target, bool closedStatic, object?[] args)
    {
        // Host and hot-fix code can call each other recursively; this throws a catchable exception
        // while native stack remains, where a real overflow would end the process.
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        var ps = m.ParamTypes;
        int refs = ps.Count(p => p.IsByRefRecord);
        // Example for a static method `(int x, ref int y, out int z)` with Top at 10: refs is 2,
        // so y and z live in slots 10 and 11, b is 12, and slots 12 to 14 hold x, a reference to
        // 10 and a reference to 11.
        int t0 = Top;
        EnsureStack(t0 + refs + m.ArgCount + 1);
        // By-ref arguments live in slots below the callee's frame, and the parameters point at them.
        int b = t0 + refs, at = b, r = t0;
        if (!m.IsStatic)
        {
            S[at] = Slot.Obj;
            O[at] = target;
            at++;
        }
        // A closed static method takes its target as parameter 0, so args[i] belongs to ps[i + 1];
        // otherwise the indexes match.
        int shift = closedStatic ? 1 : 0;
        if (closedStatic) { SlotConversions.Write(target, ps[0], ref S[at], ref O[at]); at++; }
        for (int i = 0; i < args.Length; i++, at++)
        {
            var p = ps[i + shift];
            if (!p.IsByRefRecord) { SlotConversions.Write(args[i], p, ref S[at], ref O[at]); continue; }
            // The value goes to the slot below the frame, and the parameter itself becomes a
            // StackRef whose Bits are that slot's index.
            SlotConversions.Write(args[i], p.Element!, ref S[r], ref O[r]);
            S[at] = new Slot { Kind = SlotKind.StackRef, Bits = r };
            O[at] = null;
            r++;
        }
        try
        {
            // Top rises to b, which keeps the by-ref slots below the callee's frame while it runs.
            Top = b;
            RunCallback(m, b);
            // Walks the parameters in the same order as the first loop, so r meets each by-ref
            // slot again. The return value is then read from slot b, the base of the callee's
            // frame.
            r = t0;
            for (int i = 0; i < args.Length; i++)
            {
                var p = ps[i + shift];
                if (!p.IsByRefRecord) continue;
                args[i] = SlotConversions.ToObject(S[r], O[r], HostView(p.Element!));
                r++;
            }
            return m.ReturnType is { } rt ? SlotConversions.ToObject(S[b], O[b], HostView(rt)) : null;
        }
        finally
        {
            // Also restores the stack height when the method throws.
            Top = t0;
        }
    }

    /// <summary>
    /// Reference types are asked for as plain object; the forwarder's castclass then brings them to
    /// the exact type.
    /// </summary>
    private static Type HostView(ScriptType t) => t.ClrType.IsValueType ? t.ClrType : typeof(object);
}
