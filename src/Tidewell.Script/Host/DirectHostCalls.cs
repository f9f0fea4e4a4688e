using System.Reflection;
using System.Reflection.Emit;

namespace Tidewell.Script;

/// <summary>
/// Host methods called often get a call stub of their own, built once per call site: it reads the arguments from the
/// slots, calls the method directly and writes the result back, with no argument array, no boxing of primitives and no
/// reflective invoke. A stub covers methods of host classes and static methods whose parameters are primitives or
/// references and whose result is one or nothing; anything else, and every call a stub does not take (a receiver
/// that is not of the method's class, an argument of another type), runs the reflective path, so results and errors
/// stay that path's.
/// </summary>
internal static class DirectHostCalls
{
    /// <summary>A site's stub: the new stack top, or -1 where the reflective path must run the call instead.</summary>
    internal delegate int Stub(ScriptInterpreter it, Slot[] s, object?[] o, int first);

    /// <summary>Calls through reflection before a site gets its stub: code that runs once does not pay for building one.</summary>
    private const int CallsBeforeStub = 8;

    /// <summary>The site's stub once it has been called often enough and has a shape a stub covers.</summary>
    public static Stub? For(HostSite site)
    {
        if (site.DirectStub != null || site.NoDirectStub) return site.DirectStub;
        if (++site.ReflectiveCalls < CallsBeforeStub) return null;
        var stub = Covers(site) ? Build(site) : null;
        if (stub == null) site.NoDirectStub = true;
        site.DirectStub = stub;
        return stub;
    }

    private static bool Covers(HostSite site)
    {
        if (site.Host is not MethodInfo m || site.IsNewObj || site.IsDelegateCtor || site.IsDelegateInvoke || site.AnyByRef
            || site.Redirect != null || site.Constrained != null || m.ContainsGenericParameters
            || site.Method.HostStructReturn != null || site.Method.HostArrayReturn != null)
            return false;
        var owner = site.DeclaringType;
        if (owner.IsArray || owner.IsPointer || owner.IsByRefLike) return false;
        // A hot-fix object may stand where object or an interface is declared: those receivers need the hot-fix rules.
        if (site.HasThis && (owner.IsValueType || owner.IsInterface || owner.IsAssignableFrom(typeof(HotFixInstance)))) return false;
        for (int i = 0; i < site.ParamTypes.Length; i++)
            if (!Plain(site.ParamTypes[i]) && !Inline(site.ParamTypes[i], site.ParamRecords[i])) return false;
        return m.ReturnType == typeof(void) || Plain(m.ReturnType) && !m.ReturnType.IsArray || Inline(m.ReturnType, site.ReturnRecord);
    }

    /// <summary>A small host struct this domain keeps in the slot itself (the engine's 3-vector, once its binder is registered).</summary>
    private static bool Inline(Type t, ScriptType? record) => t.IsValueType && record is { Storage: Storage.Inline, InlineIndex: not 0 } && record.ClrType == t;

    private static bool Plain(Type t) => t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr)
        || !t.IsValueType && !t.IsPointer && !t.IsByRef && !t.IsByRefLike && !t.ContainsGenericParameters;

    // The stub's arguments: the site (bound as the delegate's target), the interpreter, its slots, its objects, the first argument's slot.
    private const short SiteArg = 0, ItArg = 1, SlotsArg = 2, ObjectsArg = 3, FirstArg = 4;

    private static Stub? Build(HostSite site)
    {
        var m = (MethodInfo)site.Host;
        try
        {
            var dm = new DynamicMethod("host:" + site, typeof(int),
                [typeof(HostSite), typeof(ScriptInterpreter), typeof(Slot[]), typeof(object?[]), typeof(int)], typeof(DirectHostCalls).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            var fallBack = il.DefineLabel();
            var refused = il.DefineLabel();
            LocalBuilder? self = null;
            int at = 0;
            if (site.HasThis)
            {
                // The receiver: an object reference of the method's class, else the reflective path.
                self = il.DeclareLocal(site.DeclaringType);
                il.Emit(OpCodes.Ldarg, SlotsArg);
                il.Emit(OpCodes.Ldarg, ObjectsArg);
                il.Emit(OpCodes.Ldarg, FirstArg);
                il.Emit(OpCodes.Call, Helper(nameof(Receiver)));
                il.Emit(OpCodes.Isinst, site.DeclaringType);
                il.Emit(OpCodes.Dup);
                il.Emit(OpCodes.Stloc, self);
                il.Emit(OpCodes.Brfalse, fallBack);
                at = 1;
            }
            var args = new LocalBuilder[site.ParamTypes.Length];
            for (int i = 0; i < args.Length; i++, at++)
            {
                var p = site.ParamTypes[i];
                args[i] = il.DeclareLocal(p);
                il.Emit(OpCodes.Ldarg, SlotsArg);
                il.Emit(OpCodes.Ldarg, FirstArg);
                il.Emit(OpCodes.Ldc_I4, at);
                il.Emit(OpCodes.Add);
                if (p.IsPrimitive)
                {
                    il.Emit(OpCodes.Call, Helper(nameof(Bits)));
                    FromBits(il, p);
                }
                else if (p.IsValueType)
                {
                    // An inline value of the parameter's own type, else the reflective path.
                    il.Emit(OpCodes.Ldc_I4, (int)site.ParamRecords[i].InlineIndex);
                    il.Emit(OpCodes.Ldloca, args[i]);
                    il.Emit(OpCodes.Call, Helper(nameof(InlineArgument)).MakeGenericMethod(p));
                    il.Emit(OpCodes.Brfalse, fallBack);
                    continue;
                }
                else
                {
                    il.Emit(OpCodes.Ldarg, ObjectsArg);
                    il.Emit(OpCodes.Ldtoken, p);
                    il.Emit(OpCodes.Call, typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!);
                    il.Emit(OpCodes.Call, Helper(nameof(Reference)));
                    // A value of another type: the reflective path reports it.
                    il.Emit(OpCodes.Dup);
                    il.Emit(OpCodes.Ldsfld, typeof(DirectHostCalls).GetField(nameof(Refused), BindingFlags.NonPublic | BindingFlags.Static)!);
                    il.Emit(OpCodes.Beq, refused);
                    il.Emit(OpCodes.Castclass, p);
                }
                il.Emit(OpCodes.Stloc, args[i]);
            }
            if (self != null) il.Emit(OpCodes.Ldloc, self);
            foreach (var a in args) il.Emit(OpCodes.Ldloc, a);
            il.Emit(m.IsStatic ? OpCodes.Call : OpCodes.Callvirt, m);
            var ret = m.ReturnType;
            if (ret == typeof(void))
            {
                il.Emit(OpCodes.Ldarg, FirstArg);
                il.Emit(OpCodes.Ret);
            }
            else
            {
                // The result goes into the interpreter's arrays as they are after the call, which may have grown them.
                var result = il.DeclareLocal(ret);
                il.Emit(OpCodes.Stloc, result);
                if (!ret.IsValueType) il.Emit(OpCodes.Ldarg, SiteArg);
                il.Emit(OpCodes.Ldarg, ItArg);
                il.Emit(OpCodes.Ldarg, FirstArg);
                il.Emit(OpCodes.Ldloc, result);
                if (ret.IsPrimitive) ToPut(il, ret);
                else if (ret.IsValueType) il.Emit(OpCodes.Call, Helper(nameof(PutInline)).MakeGenericMethod(ret));
                else il.Emit(OpCodes.Call, Helper(nameof(PutReference)));
                il.Emit(OpCodes.Ldarg, FirstArg);
                il.Emit(OpCodes.Ldc_I4_1);
                il.Emit(OpCodes.Add);
                il.Emit(OpCodes.Ret);
            }
            il.MarkLabel(refused);
            il.Emit(OpCodes.Pop);
            il.MarkLabel(fallBack);
            il.Emit(OpCodes.Ldc_I4_M1);
            il.Emit(OpCodes.Ret);
            return (Stub)dm.CreateDelegate(typeof(Stub), site);
        }
        catch (Exception e) when (e is InvalidProgramException or ArgumentException or NotSupportedException or MemberAccessException)
        {
            return null;
        }
    }

    private static MethodInfo Helper(string name) => typeof(DirectHostCalls).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>What <see cref="Reference"/> gives for an argument the method cannot take.</summary>
    private static readonly object Refused = new();

    private static object? Receiver(Slot[] s, object?[] o, int at) => s[at].Kind == SlotKind.Object ? o[at] : null;

    private static long Bits(Slot[] s, int at) => s[at].Bits;

    private static object? Reference(Slot[] s, int at, object?[] o, Type type)
    {
        var v = SlotConversions.ToObject(s[at], o[at], type);
        return v == null || type.IsInstanceOfType(v) ? v : Refused;
    }

    private static void FromBits(ILGenerator il, Type p)
    {
        if (p == typeof(bool)) { il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Conv_I8); il.Emit(OpCodes.Cgt_Un); }
        else if (p == typeof(float)) { il.Emit(OpCodes.Call, typeof(BitConverter).GetMethod(nameof(BitConverter.Int64BitsToDouble))!); il.Emit(OpCodes.Conv_R4); }
        else if (p == typeof(double)) il.Emit(OpCodes.Call, typeof(BitConverter).GetMethod(nameof(BitConverter.Int64BitsToDouble))!);
        else if (p == typeof(long) || p == typeof(ulong)) { }
        else if (p == typeof(char) || p == typeof(ushort)) il.Emit(OpCodes.Conv_U2);
        else if (p == typeof(short)) il.Emit(OpCodes.Conv_I2);
        else if (p == typeof(byte)) il.Emit(OpCodes.Conv_U1);
        else if (p == typeof(sbyte)) il.Emit(OpCodes.Conv_I1);
        else il.Emit(OpCodes.Conv_I4);
    }

    private static void ToPut(ILGenerator il, Type r)
    {
        string put = r == typeof(float) ? nameof(PutR4) : r == typeof(double) ? nameof(PutR8)
            : r == typeof(long) || r == typeof(ulong) ? nameof(PutI8) : nameof(PutI4);
        if (r == typeof(bool)) { il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Cgt_Un); }
        if (r == typeof(uint)) il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Call, Helper(put));
    }

    private static void PutI4(ScriptInterpreter it, int at, int v) { it.S[at] = Slot.FromI4(v); it.O[at] = null; }
    private static void PutI8(ScriptInterpreter it, int at, long v) { it.S[at] = Slot.FromI8(v); it.O[at] = null; }
    private static void PutR4(ScriptInterpreter it, int at, float v) { it.S[at] = Slot.FromR4(v); it.O[at] = null; }
    private static void PutR8(ScriptInterpreter it, int at, double v) { it.S[at] = Slot.FromR8(v); it.O[at] = null; }

    private static bool InlineArgument<T>(Slot[] s, int at, int index, out T v)
    {
        ref Slot slot = ref s[at];
        if (slot.Kind == SlotKind.Inline && slot.InlineType == index)
        {
            v = InlineValues.Payload<T>(ref slot);
            return true;
        }
        v = default!;
        return false;
    }

    private static void PutInline<T>(ScriptInterpreter it, int at, T v)
    {
        InlineValues.Write(ref it.S[at], v);
        it.O[at] = null;
    }

    private static void PutReference(HostSite site, ScriptInterpreter it, int at, object? v)
        => SlotConversions.Write(v, site.ReturnRecord!, ref it.S[at], ref it.O[at]);
}
