using System.Reflection;

namespace Tidewell.Shell;

/// <summary>A public static method of a host type, found by reflection once and invoked without a target.</summary>
public sealed class MonoStaticMethod : IStaticMethod
{
    private readonly MethodInfo methodInfo;
    private readonly object?[] param;

    /// <exception cref="MissingMethodException">No public method of that name.</exception>
    /// <exception cref="AmbiguousMatchException">More than one public method of that name.</exception>
    /// <exception cref="ArgumentException">The method is an instance method and cannot be called statically.</exception>
    public MonoStaticMethod(Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodName);
        methodInfo = type.GetMethod(methodName)
            ?? throw new MissingMethodException(type.FullName, methodName);
        // Rejecting an instance method here gives the error at resolution rather than at the first run.
        if (!methodInfo.IsStatic)
            throw new ArgumentException($"{type.FullName}.{methodName} is not static.", nameof(methodName));
        param = new object?[methodInfo.GetParameters().Length];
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

    // The method's own exception reaches the caller unwrapped, as if called directly.
    private void Invoke() => methodInfo.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, param, culture: null);
}
