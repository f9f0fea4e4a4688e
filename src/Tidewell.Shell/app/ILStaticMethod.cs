using Tidewell.Script;

namespace Tidewell.Shell;

/// <summary>
/// A static method of a hot-fix type, resolved once in the script domain and run through it without a target.
/// A missing method is no error: the handle is built without one and running it does nothing.
/// </summary>
public sealed class ILStaticMethod : IStaticMethod
{
    private readonly ScriptDomain appDomain;
    private readonly ScriptMethod? method;
    private readonly object?[] param;

    /// <exception cref="NullReferenceException">The domain holds no type named <paramref name="typeName"/>.</exception>
    public ILStaticMethod(ScriptDomain appDomain, string typeName, string methodName, int paramsCount)
    {
        ArgumentNullException.ThrowIfNull(appDomain);
        ArgumentOutOfRangeException.ThrowIfNegative(paramsCount);
        this.appDomain = appDomain;
        // A missing type is the caller's failure, as a null reference: start-up reports it as a failed load.
        ScriptType type = appDomain.GetType(typeName)
            ?? throw new NullReferenceException($"The hot-fix module has no type '{typeName}'.");
        method = type.GetMethod(methodName, paramsCount);
        param = new object?[paramsCount];
    }

    public override void Run() => Invoke();

    public override void Run(object? a)
    {
        WriteArgs(param, a);
        Invoke();
    }

    public override void Run(object? a, object? b)
    {
        WriteArgs(param, a, b);
        Invoke();
    }

    public override void Run(object? a, object? b, object? c)
    {
        WriteArgs(param, a, b, c);
        Invoke();
    }

    private void Invoke()
    {
        if (method is null) return;
        appDomain.Invoke(method, null, param);
    }
}
