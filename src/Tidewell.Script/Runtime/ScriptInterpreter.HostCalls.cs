using System.Reflection;

namespace Tidewell.Script;

/// <summary>Calls from hot-fix code to host methods: argument conversion, `this` handling and the special receivers.</summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>The host call being redirected: gives redirections the hot-fix view of generic arguments.</summary>
    internal HostSite? CurrentSite;

    /// <summary>The hot-fix type arguments of the generic host method being redirected.</summary>
    public IReadOnlyList<ScriptType> CurrentMethodArguments => CurrentSite?.Method.MethodArgs ?? [];

    /// <summary>
    /// Moves on at every host call: a box claimed before the last host call may have been copied since (see
    /// <see cref="ElementOwnership"/>). The interpreter is the thread's own, so another thread's host calls cannot move
    /// it between two claims of one statement (the address of a field taken, then the element read again), which would
    /// send the write to a box the array no longer holds. Handing an array to another thread takes a host call on this one.
    /// </summary>
    internal int HostEpoch;

    /// <summary>Host code may run and copy references to boxes it can reach.</summary>
    private void HostMayCopy() => HostEpoch = unchecked(HostEpoch + 1);

    /// <summary>Calls a host method whose arguments end at <paramref name="sp"/>; returns the new stack top.</summary>
    internal int CallHostMethod(HostSite site, int sp)
    {
        HostMayCopy();
        int top;
        if (site.Redirect != null)
        {
            CurrentSite = site;
            top = site.Redirect(this, sp, O, site.Host, site.IsNewObj);
        }
        else if (DirectHostCalls.For(site) is not { } direct || (top = DirectCall(direct, site, sp)) < 0) top = CallHostReflective(site, sp);
        HostMayCopy();
        return top;
    }

    private int DirectCall(DirectHostCalls.Stub direct, HostSite site, int sp)
    {
        // A static method without arguments puts its result where the stack ends now.
        if (site.StackArgs == 0) EnsureStack(sp + 1);
        try
        {
            return direct(this, S, O, sp - site.StackArgs);
        }
        catch (InvalidProgramException)
        {
            // A stub the runtime refuses fails as it is compiled, before the host method runs: the site keeps reflection.
            site.NoDirectStub = true;
            site.DirectStub = null;
            return -1;
        }
    }

    /// <summary>A host call through reflection, redirections aside (a redirection may wrap it).</summary>
    internal int CallHostReflective(HostSite site, int sp)
    {
        if (IsMultiArrayMember(site)) return CallMultiArray(site, sp);
        int first = sp - site.StackArgs;
        if (site.IsDelegateCtor)
        {
            var target = O[first];
            var fn = O[first + 1];
            S[first] = Slot.Obj;
            O[first] = Domain.Delegates.Create(site.DeclaringType, target, fn, this);
            return first + 1;
        }
        object? self = null;
        int pointerAt = -1;
        bool pointeeIsObject = false;
        int ai = first;
        if (site.HasThis && !site.IsNewObj)
        {
            var ts = S[first];
            if (ts.Kind == SlotKind.Object) self = O[first];
            else if (ts.Kind >= SlotKind.StackRef)
            {
                pointerAt = first;
                var (v, ob) = LoadRefValue(first);
                pointeeIsObject = v.Kind == SlotKind.Object;
                self = pointeeIsObject ? ob : SlotConversions.ToObject(v, ob, site.Constrained is { IsHotFix: false } c ? c.ClrType : site.DeclaringType);
                if (site.Constrained is { IsHotFix: true, Storage: not Storage.HotFixStruct and not Storage.Object } ce && !pointeeIsObject)
                    self = Box(v, ob, ce);
            }
            else self = SlotConversions.ToObject(ts, null, site.DeclaringType);
            if (Nullable.GetUnderlyingType(site.DeclaringType) != null) return NullableCall(site, first, self, pointerAt);
            if (self == null)
                throw new NullReferenceException($"Object reference not set to an instance of an object (calling {site}).");
            ai++;
            if (self is HotFixInstance hi)
            {
                if (TryHotFixReceiver(site, hi, first, ai, out int nsp)) return nsp;
                self = hi.HostLink ?? (hi.Type.Category == TypeCategory.Enum ? EnumStandIns.Box(hi.Type, hi.Slots[0].Bits) : null) ?? throw new ScriptRuntimeException($"{site} called on a {hi.Type.FullName}, which has no host-side object");
            }
        }
        if (site.IsNewObj && site.Method.DeclaringType.NullableOf != null)
        {
            // new Nullable<S>(value) of a hot-fix struct: the value itself.
            O[first] = ValueCopy.Of(O[first]);
            return first + 1;
        }
        var ps = site.ParamTypes;
        var args = ps.Length == 0 ? [] : new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            int at = ai + i;
            if (ps[i].IsByRef)
            {
                var (v, ob) = LoadRefValue(at);
                args[i] = SlotConversions.ToObject(v, ob, ps[i].GetElementType()!);
            }
            else args[i] = SlotConversions.ToObject(S[at], O[at], ps[i]);
        }
        object? result;
        if (site.IsNewObj)
        {
            result = site.DeclaringType.IsValueType && ps.Length == 0
                ? Domain.Special.DefaultOf(site.DeclaringType)
                : Domain.InvokeHost(site.Host, null, args);
        }
        else if (site.Host is ConstructorInfo)
        {
            // `call .ctor` on the address of a host struct: build the value and store it there.
            result = Domain.InvokeHost(site.Host, null, args);
            WriteBack(site, ai, args);
            if (Nullable.GetUnderlyingType(site.DeclaringType) == null)
                StoreRefValue(first, Slot.Obj, result);
            return first;
        }
        else if (self is Array made && site.Host.Name == "GetType" && ArrayOps.RecordOf(made) is { } arrayRecord) result = arrayRecord.ReflectionType;
        else result = Domain.InvokeHost(site.Host, self, args);

        if (pointerAt >= 0 && pointeeIsObject && self != null && self.GetType().IsValueType && CanWriteThrough(pointerAt))
            StoreRefValue(pointerAt, Slot.Obj, self);
        else if (pointerAt >= 0 && !pointeeIsObject && self != null && CanWriteThrough(pointerAt))
        {
            // An inline value's instance method ran on a boxed copy: what it changed goes back.
            Slot back = default;
            if (InlineValues.TryWrite(self, ref back)) StoreRefValue(pointerAt, back, null);
        }
        if (site.AnyByRef) WriteBack(site, ai, args);
        sp = first;
        if (site.ReturnRecord != null)
        {
            if (result == null && site.Method.HostStructReturn is { } zeroed) result = new HotFixInstance(zeroed);
            else if (result is Array made && site.Method.HostArrayReturn is { } madeAs)
            {
                // An empty result may be the stand-in's shared empty array, which must not take a hot-fix name.
                if (made.Length == 0 && madeAs.Element is { } element && made.Rank == 1) result = ArrayOps.New(element, 0);
                else ArrayOps.Record(made, madeAs);
            }
            EnsureStack(sp + 1);
            SlotConversions.Write(result, site.ReturnRecord, ref S[sp], ref O[sp]);
            sp++;
        }
        return sp;
    }

    /// <summary>A pointer to a read-only host field (a static readonly struct) is read, never written back.</summary>
    private bool CanWriteThrough(int at) => S[at].Kind != SlotKind.HostRef || O[at] is HostFieldLocation { CanWrite: true };

    private void WriteBack(HostSite site, int ai, object?[] args)
    {
        var ps = site.ParamTypes;
        for (int i = 0; i < ps.Length; i++)
        {
            if (!ps[i].IsByRef) continue;
            if (args[i] == null && site.Method.HostStructParameter(i) is { } zeroed) args[i] = new HotFixInstance(zeroed);
            Slot v = default;
            object? ob = null;
            SlotConversions.Write(args[i], site.ParamRecords[i].Element ?? Domain.TypeOf(ps[i].GetElementType()!), ref v, ref ob);
            StoreRefValue(ai + i, v, ob);
        }
    }

    /// <summary>Host methods called on a hot-fix instance: host-base constructors and the object members it inherits.</summary>
    private bool TryHotFixReceiver(HostSite site, HotFixInstance hi, int first, int ai, out int sp)
    {
        sp = first;
        var host = site.Host;
        var dt = site.DeclaringType;
        // Exception hides object.GetType with its own: either way a module exception's type is its own.
        if (host.Name == "GetType" && dt == typeof(Exception) && site.ParamTypes.Length == 0)
        {
            SlotConversions.Write(hi.Type.ReflectionType, site.ReturnRecord!, ref S[sp], ref O[sp]);
            sp++;
            return true;
        }
        if (host is ConstructorInfo)
        {
            if (dt == typeof(object) || dt == typeof(ValueType)) return true;
            if (typeof(Exception).IsAssignableFrom(dt))
            {
                string? message = null;
                Exception? inner = null;
                var ps = site.ParamTypes;
                for (int i = 0; i < ps.Length; i++)
                {
                    var arg = SlotConversions.ToObject(S[ai + i], O[ai + i], ps[i]);
                    if (arg is string m) message = m;
                    else if (arg is Exception e) inner = e;
                }
                hi.HostLink = new HotFixException(hi, message, inner);
                return true;
            }
            if (Domain.Adaptors.TryCreateBase(dt, hi, out var link))
            {
                hi.HostLink = link;
                return true;
            }
            var baseArgs = new object?[site.ParamTypes.Length];
            for (int i = 0; i < baseArgs.Length; i++) baseArgs[i] = SlotConversions.ToObject(S[ai + i], O[ai + i], site.ParamTypes[i]);
            hi.HostLink = PlainHostBase.Create(hi, (ConstructorInfo)host, baseArgs);
            return true;
        }
        // Enum members other than GetType run on the enum's host stand-in.
        if (hi.Type.Category == TypeCategory.Enum && host.Name != "GetType") return false;
        if (dt == typeof(object) || dt == typeof(ValueType) || dt == typeof(Enum))
        {
            object? result;
            switch (host.Name)
            {
                // A virtual call reached through a pointer (constrained. Nullable<S>): the hot-fix override if there is one.
                case "ToString": result = site.Virtual ? Domain.InstanceToString(hi) : Domain.DefaultToString(hi); break;
                case "GetHashCode": result = site.Virtual ? Domain.InstanceHashCode(hi) : Domain.DefaultHashCode(hi); break;
                case "Equals": result = site.Virtual ? Domain.InstanceEquals(hi, O[ai], hostEquality: false) : Domain.DefaultEquals(hi, O[ai]); break;
                case "GetType": result = hi.Type.ReflectionType; break;
                case "MemberwiseClone": result = hi.Clone(); break;
                case "Finalize": result = null; break;
                case "HasFlag" when hi.Type.Category == TypeCategory.Enum:
                    long flag = SlotConversions.ToInt64(O[ai]!);
                    result = (hi.Slots[0].Bits & flag) == flag;
                    break;
                case "CompareTo" when hi.Type.Category == TypeCategory.Enum:
                    result = hi.Slots[0].Bits.CompareTo(SlotConversions.ToInt64(O[ai]!));
                    break;
                default: return false;
            }
            if (site.ReturnRecord != null)
            {
                SlotConversions.Write(result, site.ReturnRecord, ref S[sp], ref O[sp]);
                sp++;
            }
            return true;
        }
        if (hi.HostLink == null && dt.IsInterface)
            throw new ScriptRuntimeException($"{hi.Type.FullName} does not implement {site}");
        return false;
    }

    /// <summary>Nullable values live as null or the boxed underlying value; their members are answered here.</summary>
    private int NullableCall(HostSite site, int first, object? value, int pointerAt)
    {
        var under = Nullable.GetUnderlyingType(site.DeclaringType)!;
        var hotFixUnder = site.Method.DeclaringType.NullableOf;
        int ai = first + 1;
        object? result;
        switch (site.Host.Name)
        {
            case ".ctor":
                var v = hotFixUnder != null ? ValueCopy.Of(O[ai]) : SlotConversions.ToObject(S[ai], O[ai], under);
                if (site.IsNewObj)
                {
                    S[first] = Slot.Obj;
                    O[first] = v;
                    return first + 1;
                }
                StoreRefValue(first, Slot.Obj, v);
                return first;
            case "get_HasValue": result = value != null; break;
            case "get_Value": result = value ?? throw new InvalidOperationException("Nullable object must have a value."); break;
            case "GetValueOrDefault":
                result = value ?? (site.ParamTypes.Length == 1 ? SlotConversions.ToObject(S[ai], O[ai], under)
                    : hotFixUnder != null ? new HotFixInstance(hotFixUnder) : Domain.Special.DefaultOf(under));
                break;
            case "ToString": result = value?.ToString() ?? ""; break;
            case "GetHashCode": result = value?.GetHashCode() ?? 0; break;
            case "Equals": result = Equals(value, O[ai]); break;
            default: throw new ScriptRuntimeException($"{site} is not supported on nullable values");
        }
        int sp = first;
        if (site.ReturnRecord != null)
        {
            SlotConversions.Write(result, site.ReturnRecord, ref S[sp], ref O[sp]);
            sp++;
        }
        return sp;
    }

    /// <summary>A delegate whose single target is a hot-fix method is entered directly, without boxing its arguments.</summary>
    private bool TryEnterDelegate(HostSite site, int sp, out int nsp)
    {
        nsp = sp;
        int first = sp - site.StackArgs;
        if (O[first] is not Delegate { Target: HotFixThunk thunk } d || !d.HasSingleTarget) return false;
        var m = thunk.Method;
        var mb = m.Body ?? Prepare(m);
        if (m.IsStatic && !thunk.ClosedStatic)
        {
            for (int i = first; i < sp - 1; i++)
            {
                S[i] = S[i + 1];
                O[i] = O[i + 1];
            }
        }
        else
        {
            S[first] = Slot.Obj;
            O[first] = thunk.Target;
        }
        EnterFrame(m, mb, first);
        nsp = first + mb.ArgCount + mb.LocalCount;
        return true;
    }
}
