using System.Reflection;

namespace Tidewell.Script;

/// <summary>A call site of a host method: the member looked up once, its parameter types, and its redirection if one is registered.</summary>
internal sealed class HostSite
{
    public readonly ScriptMethod Method;
    public readonly MethodBase Host;
    public readonly Type[] ParamTypes;
    public readonly ScriptType[] ParamRecords;
    public readonly bool HasThis;
    public readonly bool Virtual;
    public readonly bool IsNewObj;
    public readonly ScriptType? Constrained;
    public readonly ScriptType? ReturnRecord;
    public readonly int StackArgs;
    public readonly bool AnyByRef;
    public readonly bool IsDelegateInvoke;
    public readonly bool IsDelegateCtor;
    public readonly HostRedirection? Redirect;
    public readonly Type DeclaringType;
    /// <summary>The site's direct call stub once built (<see cref="DirectHostCalls"/>); whether it has none to build; how often reflection ran it.</summary>
    public DirectHostCalls.Stub? DirectStub;
    public bool NoDirectStub;
    public int ReflectiveCalls;

    public HostSite(ScriptDomain domain, ScriptMethod method, bool isVirtual, ScriptType? constrained, bool isNewObj)
    {
        Method = method;
        Host = method.Host!;
        DeclaringType = Host.DeclaringType!;
        var ps = Host.GetParameters();
        ParamTypes = ps.Select(p => p.ParameterType).ToArray();
        // The compiler's event accessors swap the handler field through Interlocked: the delegate stays a domain
        // value there, so an event raised and subscribed inside the module needs no registration.
        if (DeclaringType == typeof(System.Threading.Interlocked) && Host.IsGenericMethod) ParamTypes = ParamTypes.Select(AsPlainDelegate).ToArray();
        ParamRecords = method.ParamTypes;
        AnyByRef = ParamTypes.Any(p => p.IsByRef);
        HasThis = !Host.IsStatic;
        Virtual = isVirtual && Host.IsVirtual;
        IsNewObj = isNewObj;
        Constrained = constrained;
        ReturnRecord = isNewObj ? domain.TypeOf(DeclaringType) : method.ReturnType;
        StackArgs = ps.Length + (HasThis && !isNewObj ? 1 : 0);
        bool isDelegate = typeof(Delegate).IsAssignableFrom(DeclaringType) && DeclaringType != typeof(Delegate) && DeclaringType != typeof(MulticastDelegate);
        IsDelegateInvoke = isDelegate && Host.Name == "Invoke";
        IsDelegateCtor = isDelegate && isNewObj;
        Redirect = domain.FindRedirection(Host) ?? SpanMembers.For(Host, constrained);
    }

    public override string ToString() => $"{DeclaringType.FullName}::{Host.Name}";

    private static Type AsPlainDelegate(Type t)
    {
        Type value = t.IsByRef ? t.GetElementType()! : t;
        if (!typeof(Delegate).IsAssignableFrom(value)) return t;
        return t.IsByRef ? typeof(Delegate).MakeByRefType() : typeof(Delegate);
    }
}

/// <summary>
/// A host method replaced by a routine that works on the interpreter's stack directly: it receives the interpreter,
/// the stack top (one past the last argument), the managed-object list, the host method called and whether the call
/// creates an object; it consumes the arguments, pushes any result and returns the new stack top.
/// </summary>
public delegate int HostRedirection(ScriptInterpreter interpreter, int esp, IList<object?> managedObjects, MethodBase method, bool isNewObj);
