namespace Tidewell.Engine;

/// <summary>
/// A Java class hosted in C# as a table of static methods by name: the simulated SDK and test fakes.
/// Calling a method it does not have fails like a missing Java method.
/// </summary>
public class JavaStaticClass : IJavaStaticClass
{
    private readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);

    /// <summary>Every call made, in order, as (method, arguments).</summary>
    public List<(string method, object?[] args)> Calls { get; } = new();

    /// <summary>Adds or replaces a method with a result.</summary>
    public JavaStaticClass On(string methodName, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        methods[methodName] = body ?? throw new ArgumentNullException(nameof(body));
        return this;
    }

    /// <summary>Adds or replaces a method without a result.</summary>
    public JavaStaticClass On(string methodName, Action<object?[]> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return On(methodName, args => { body(args); return null; });
    }

    public object? CallStatic(string methodName, object?[] args)
    {
        Calls.Add((methodName, args));
        if (!methods.TryGetValue(methodName, out Func<object?[], object?>? body))
            throw new JavaCallException($"No static method {methodName} on this Java class.");
        return body(args);
    }
}
