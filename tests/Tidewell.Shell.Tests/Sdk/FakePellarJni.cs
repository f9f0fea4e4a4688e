using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Sdk;

/// <summary>A Java class whose answers a test sets per method; it records every call. Unset methods throw, as a missing Java method would.</summary>
public sealed class FakePellarJni : IJavaStaticClass
{
    private readonly Dictionary<string, Func<object?[], object?>> answers = new(StringComparer.Ordinal);

    public List<(string Method, object?[] Args)> Calls { get; } = new();

    public IEnumerable<string> CalledMethods => Calls.Select(c => c.Method);

    public FakePellarJni Answer(string methodName, object? result)
    {
        answers[methodName] = _ => result;
        return this;
    }

    public FakePellarJni Throw(string methodName)
    {
        answers[methodName] = _ => throw new InvalidOperationException("java.lang.RuntimeException from " + methodName);
        return this;
    }

    /// <summary>Every start-up query answered: the given app-info text, all seven flags true, provider "prov".</summary>
    public static FakePellarJni WithAppInfo(string? appInfoJson)
    {
        var fake = new FakePellarJni().Answer("GetPellarAppInfoJson", appInfoJson).Answer("GetAccountProviderName", "prov");
        foreach (string flag in FlagMethods) fake.Answer(flag, true);
        return fake;
    }

    public static readonly string[] FlagMethods =
    [
        "IsInternalNetworkPlatform", "SupportPlatformAccount", "GuiAvailableLogin", "GuiAvailableRegist",
        "GuiAvailableChangePass", "GuiAvailableRestorePass", "GuiAvailableChangeAccount",
    ];

    public object? CallStatic(string methodName, object?[] args)
    {
        Calls.Add((methodName, args));
        return answers.TryGetValue(methodName, out var answer)
            ? answer(args)
            : throw new MissingMethodException("com.marloft.pellar.PellarJNI", methodName);
    }
}
