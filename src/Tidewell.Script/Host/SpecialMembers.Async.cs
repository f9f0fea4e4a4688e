/*
 * Runs the async methods of interpreted code by sending the builders' members to one handler,
 * AsyncBuilder, which dispatches on the member's name. Create puts a ScriptAsyncBuilder on the
 * stack; Start records the state machine in it and runs the first MoveNext. At a pending await,
 * ResumeWhenCompleted gives the awaiter a callback that runs MoveNext again, and SetResult or
 * SetException finally completes the task behind get_Task. Create has to come first, because the
 * other members read the builder back through the ref they are called on.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// Async method builders: the compiler's state machines are hot-fix types, so the builder runs them through the
/// domain and completes a task of the awaited result type.
/// </summary>
internal sealed partial class SpecialMembers
{
    private void RegisterAsyncBuilders()
    {
        Type[] builders =
        [
            typeof(AsyncTaskMethodBuilder), typeof(AsyncTaskMethodBuilder<>), typeof(AsyncVoidMethodBuilder),
            typeof(AsyncValueTaskMethodBuilder), typeof(AsyncValueTaskMethodBuilder<>),
        ];
        // GetMethods also returns what the builders inherit from ValueType and object. Redirecting
        // those would catch ToString or Equals calls on unrelated types, so the DeclaringType test
        // drops them.
        foreach (var b in builders)
            foreach (var m in b.GetMethods(All))
                if (m.DeclaringType == b) domain.RegisterRedirection(m, AsyncBuilder);
    }

    private static int AsyncBuilder(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var ps = method.GetParameters();
        // An instance call has the builder's ref below its arguments: with esp 10, Start's one
        // argument is at 9 and first is 8. Void members return first, which drops ref and
        // arguments; members with a result store it at first and return first + 1.
        int first = esp - ps.Length - (method.IsStatic ? 0 : 1);
        if (method.Name == "Create")
        {
            it.S[first] = Slot.Obj;
            it.O[first] = new ScriptAsyncBuilder(method.DeclaringType!);
            return first + 1;
        }
        var builder = it.LoadRefValue(first).Obj as ScriptAsyncBuilder
            ?? throw new ScriptRuntimeException($"{method.DeclaringType!.Name}.{method.Name} on a builder that was not created by Create()");
        int ai = first + 1;
        switch (method.Name)
        {
            case "Start":
            {
                var sm = (HotFixInstance)it.LoadRefValue(ai).Obj!;
                builder.StateMachine = sm;
                // The first step runs synchronously, so the body has reached a pending await or
                // its end before Start returns.
                builder.MoveNext(it.Domain);
                return first;
            }
            case "get_Task":
                it.S[first] = Slot.Obj;
                it.O[first] = builder.PublicTask;
                return first + 1;
            case "SetResult":
                builder.SetResult(ps.Length == 0 ? null : SlotConversions.ToObject(it.S[ai], it.O[ai], ps[0].ParameterType));
                return first;
            case "SetException":
            {
                // A task can hold only a host exception, so an interpreted exception object is
                // replaced by the one in its HostLink, and anything else is wrapped.
                var e = it.O[ai] switch
                {
                    Exception ex => ex,
                    HotFixInstance { HostLink: Exception link } => link,
                    var other => new ScriptRuntimeException($"async method failed with {other}"),
                };
                builder.SetException(e);
                return first;
            }
            case "AwaitOnCompleted":
            case "AwaitUnsafeOnCompleted":
            {
                var awaiter = it.LoadRefValue(ai).Obj;
                var sm = (HotFixInstance)it.LoadRefValue(ai + 1).Obj!;
                builder.StateMachine = sm;
                // The callback captures the domain and the builder, not the interpreter, since it
                // may run after this call has ended and on another thread.
                var domain = it.Domain;
                ResumeWhenCompleted(awaiter, () => builder.MoveNext(domain));
                return first;
            }
            // Start and the await cases already store the state machine in the builder, so there
            // is nothing left to do.
            case "SetStateMachine":
                return first;
            default:
                throw new ScriptRuntimeException($"async builder member {method.Name} is not supported");
        }
    }
    /// <summary>Hands an awaiter the continuation of a hot-fix state machine, the way the compiler's builders do.</summary>
    private static void ResumeWhenCompleted(object? awaiter, Action resume)
    {
        // An awaiter declared in the module reaches the switch below as its interface.
        if (awaiter is HotFixInstance ha)
            awaiter = SlotConversions.ToHost(ha, typeof(ICriticalNotifyCompletion)) as ICriticalNotifyCompletion
                ?? SlotConversions.ToHost(ha, typeof(INotifyCompletion));
        // ICriticalNotifyCompletion extends INotifyCompletion, so it has to be tested first.
        switch (awaiter)
        {
            case ICriticalNotifyCompletion c: c.UnsafeOnCompleted(resume); break;
            case INotifyCompletion n: n.OnCompleted(resume); break;
            default: throw new ScriptRuntimeException($"cannot await a {awaiter?.GetType().FullName ?? "null"} inside the domain");
        }
    }
}

internal sealed class ScriptAsyncBuilder
{
    private readonly Type builderType;
    /// <summary>
    /// The completion source behind task. Both stay null for async void, and the null is how
    /// SetResult, SetException and PublicTask recognise that case.
    /// </summary>
    private readonly object? source;
    private readonly Task? task;
    public HotFixInstance? StateMachine;
    private ScriptMethod? moveNext;

    public ScriptAsyncBuilder(Type builderType)
    {
        this.builderType = builderType;
        if (builderType == typeof(AsyncVoidMethodBuilder)) return;
        var resultType = builderType.IsGenericType ? builderType.GetGenericArguments()[0] : null;
        if (resultType == null)
        {
            var tcs = new TaskCompletionSource();
            source = tcs;
            task = tcs.Task;
        }
        else
        {
            // The result type is known only at run time, so reflection closes the source over it:
            // a builder for int gets a TaskCompletionSource<int>.
            source = Activator.CreateInstance(typeof(TaskCompletionSource<>).MakeGenericType(resultType))!;
            task = (Task)source.GetType().GetProperty("Task")!.GetValue(source)!;
        }
    }

    public object? PublicTask
    {
        get
        {
            if (task == null) return null;
            // The value task wraps the same task, so completing the source completes it too.
            if (builderType == typeof(AsyncValueTaskMethodBuilder)) return new ValueTask(task);
            if (builderType.IsGenericType && builderType.GetGenericTypeDefinition() == typeof(AsyncValueTaskMethodBuilder<>))
            {
                var vt = typeof(ValueTask<>).MakeGenericType(builderType.GetGenericArguments()[0]);
                return Activator.CreateInstance(vt, task);
            }
            return task;
        }
    }

    public void MoveNext(ScriptDomain domain)
    {
        var sm = StateMachine!;
        moveNext ??= sm.Type.GetMethod("MoveNext", 0) ?? throw new ScriptRuntimeException($"{sm.Type.FullName} has no MoveNext");
        domain.Invoke(moveNext, sm);
    }

    /// <summary>
    /// Can succeed only once per task: the completion source throws InvalidOperationException if it
    /// is already completed.
    /// </summary>
    public void SetResult(object? value)
    {
        switch (source)
        {
            case TaskCompletionSource t: t.SetResult(); break;
            case null: break;
            default: source.GetType().GetMethod("SetResult")!.Invoke(source, [SlotConversions.ToHost(value, typeof(object))]); break;
        }
    }

    public void SetException(Exception e)
    {
        switch (source)
        {
            case TaskCompletionSource t: t.SetException(e); break;
            // Async void has no task to carry the failure, so the exception is thrown out of this
            // call with its stack trace kept.
            case null: System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e); break;
            default: source.GetType().GetMethod("SetException", [typeof(Exception)])!.Invoke(source, [e]); break;
        }
    }
}
