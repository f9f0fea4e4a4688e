using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewell.Script;

internal struct Frame
{
    public MethodBody Body;
    /// <summary>Body.Code, so a return reaches the caller's instructions in one load.</summary>
    public Instr[] Code;
    public int Base;
    /// <summary>Saved at calls and whenever the loop calls out; read when the frame resumes or an exception passes.</summary>
    public int Pc;
    public int Sp;

    public readonly ScriptMethod Method => Body.Method;

    public void SetBody(MethodBody body)
    {
        Body = body;
        Code = body.Code;
    }
    public readonly int EvalBase => Base + Body.ArgCount + Body.LocalCount;
}

/// <summary>
/// The interpreter of one thread of a script domain: a value-slot stack with its managed-object list (both grow on
/// demand), call frames that are ranges of it, and the dispatch loop (ScriptInterpreter.Loop.cs).
/// </summary>
public sealed partial class ScriptInterpreter
{
    public ScriptDomain Domain { get; }

    internal Slot[] S;
    internal object?[] O;
    internal Frame[] Frames = new Frame[64];
    internal int Depth = -1;
    /// <summary>First free slot while the loop is calling out (host calls, type initialisers); nested runs start here.</summary>
    internal int Top;

    internal ScriptInterpreter(ScriptDomain domain, int slots = 4096)
    {
        Domain = domain;
        S = new Slot[slots];
        O = new object?[slots];
    }

    /// <summary>The managed-object list beside the slot stack (the object of slot i is at index i).</summary>
    public IList<object?> ManagedObjects => O;

    /// <summary>The value of stack slot <paramref name="index"/> as a CLR object of <paramref name="type"/>.</summary>
    public object? GetValue(int index, Type type)
    {
        var (slot, obj) = S[index].Kind >= SlotKind.StackRef ? LoadRefValue(index) : (S[index], O[index]);
        return SlotConversions.ToObject(slot, obj, type);
    }

    /// <summary>Writes <paramref name="value"/> as a value of <paramref name="type"/> at <paramref name="esp"/> and returns the new top.</summary>
    public int Push(int esp, object? value, Type type)
    {
        SlotConversions.Write(value, Domain.TypeOf(type), ref S[esp], ref O[esp]);
        return esp + 1;
    }

    /// <summary>Runs a method from host code; arguments and result are CLR objects.</summary>
    internal object? Invoke(ScriptMethod method, object? instance, object?[]? args)
    {
        CheckNativeStack();
        args ??= [];
        if (args.Length != method.ParameterCount)
            throw new ArgumentException($"{method} takes {method.ParameterCount} argument(s), {args.Length} given");
        if (!method.IsInterpreted)
            return method.Host!.Invoke(instance is HotFixInstance { HostLink: { } link } ? link : instance, BindingFlags.DoNotWrapExceptions, null, args, null);
        if (method.IsStatic != (instance == null) && !method.IsStatic)
            throw new ArgumentException($"{method} is an instance method and needs an instance");
        int b = Top;
        EnsureStack(b + method.ArgCount + 1);
        int at = b;
        if (!method.IsStatic)
        {
            S[at] = Slot.Obj;
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(O), at) = instance;
            at++;
        }
        var ps = method.ParamTypes;
        for (int i = 0; i < args.Length; i++, at++)
            SlotConversions.Write(args[i], ps[i].IsByRefRecord ? ps[i].Element! : ps[i], ref S[at], ref O[at]);
        int savedTop = Top;
        try
        {
            Top = b + method.ArgCount;
            bool returns = Execute(method, b);
            if (!returns) return null;
            var rt = method.ReturnType!;
            return SlotConversions.ToObject(S[b], O[b], rt.ClrType is { } clr && clr.IsValueType ? clr : typeof(object));
        }
        finally
        {
            Top = savedTop;
        }
    }

    /// <summary>Runs an interpreted method whose arguments are already at <paramref name="argBase"/>; the result (if any) is left there.</summary>
    internal bool Execute(ScriptMethod method, int argBase)
    {
        var body = method.Body ?? Prepare(method);
        EnterFrame(method, body, argBase);
        Run(Depth);
        return method.ReturnType != null;
    }

    /// <summary>Runs the type initialiser a method needs first, then decodes its body (once). Body stays null until both are done.</summary>
    internal MethodBody Prepare(ScriptMethod method)
    {
        if (method.InitType is { } init)
        {
            EnsureInitialized(init);
            Volatile.Write(ref method.InitType, null);
        }
        if (method.Body is { } ready) return ready;
        lock (Domain.Sync)
        {
            if (method.Body is { } raced) return raced;
            var body = Decoder.Decode(method);
            Volatile.Write(ref method.Body, body);
            return body;
        }
    }

    internal void EnterFrame(ScriptMethod m, MethodBody body, int nb)
    {
        int d = Depth + 1;
        if (d >= Domain.MaxCallDepth)
            throw new ScriptRuntimeException($"call depth exceeded MaxCallDepth ({Domain.MaxCallDepth}) calling {m}");
        if (d >= Frames.Length) Array.Resize(ref Frames, Frames.Length * 2);
        int end = nb + body.FrameSize;
        if (end > S.Length) EnsureStack(end);
        ref Frame f = ref Frames[d];
        f.SetBody(body);
        f.Base = nb;
        int lb = nb + body.ArgCount;
        f.Sp = lb + body.LocalCount;
        f.Pc = 0;
        Depth = d;
        if (body.LocalCount > 0) InitLocals(body, lb);
    }

    internal void InitLocals(MethodBody body, int lb)
    {
        {
            var template = body.LocalTemplate;
            var s = S;
            var o = O;
            for (int i = 0; i < template.Length; i++)
            {
                s[lb + i] = template[i];
                if (template[i].Kind == SlotKind.Object) o[lb + i] = null;
            }
            foreach (int i in body.FreshLocals) o[lb + i] = body.LocalTypes[i].NewDefaultObject();
        }
    }

    internal void EnsureStack(int needed)
    {
        if (needed <= S.Length) return;
        int size = S.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref S, size);
        Array.Resize(ref O, size);
    }

    /// <summary>Runs frames from <paramref name="stopDepth"/> up until the frame at stopDepth returns.</summary>
    private void Run(int stopDepth)
    {
        while (true)
        {
            try
            {
                Loop(stopDepth);
                return;
            }
            catch (Exception caught) when (Search(Domain.Unwrapped(caught), stopDepth))
            {
                var ex = Domain.Unwrapped(caught);
                if (Dispatch(ex, stopDepth)) continue;
                searched = null;
                if (ReferenceEquals(ex, caught)) throw;
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex);
            }
        }
    }

    private bool SaveState(int pc, int sp)
    {
        if (Depth >= 0)
        {
            Frames[Depth].Pc = pc;
            Frames[Depth].Sp = sp;
        }
        return false;
    }

    internal void RunTypeInitializer(ScriptType type)
    {
        if (type.InitState >= 2) return;
        var cctor = type.TypeInitializer;
        if (type.InitState >= 2 || cctor == null) return;
        // Another thread running this initialiser holds the lock: wait for it. The same thread re-entering (a
        // recursive use from inside the initialiser) finds state 1 and goes on, as the CLR does.
        lock (type.InitLock)
        {
            if (type.InitState != 0) return;
            _ = type.StaticStore;
            type.InitState = 1;
            try
            {
                int b = Top;
                EnsureStack(b + 1);
                Execute(cctor, b);
                type.InitState = 2;
            }
            catch (Exception e)
            {
                type.InitError = new TypeInitializationException(type.FullName, e);
                type.InitState = 3;
                throw type.InitError;
            }
        }
    }

    internal void EnsureInitialized(ScriptType type)
    {
        if (type.InitState == 2) return;
        if (type.InitState == 3) throw type.InitError!;
        RunTypeInitializer(type);
        if (type.InitState == 3) throw type.InitError!;
    }
}
