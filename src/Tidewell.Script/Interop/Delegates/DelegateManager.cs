namespace Tidewell.Script;

/// <summary>
/// Decides how a hot-fix method becomes a host delegate. A hot-fix method handed to host code as a generic action or
/// function needs its signature registered; as any other delegate type D it needs, besides, a convertor to D that
/// turns the generic action or function into a D. Hot-fix code may make and call its own delegates of any type
/// without registrations: the check is made where such a delegate reaches host code. With
/// <see cref="AllowUnregistered"/> the manager builds every signature and the standard convertor on first use.
/// </summary>
public sealed class DelegateManager
{
    // The parameterless action is built in: convertors from action () need no signature registration of their own.
    private readonly HashSet<Type> signatures = new() { typeof(Action) };
    private readonly Dictionary<Type, Func<Delegate, Delegate>> convertors = new();

    internal DelegateManager() { }

    /// <summary>Open mode (a developer's tool): any generic action or function and the standard convertor of any delegate type are built on first use.</summary>
    public bool AllowUnregistered { get; set; }

    public void RegisterAction() => signatures.Add(typeof(Action));
    public void RegisterAction<T1>() => Register(typeof(Action<T1>));
    public void RegisterAction<T1, T2>() => Register(typeof(Action<T1, T2>));
    public void RegisterAction<T1, T2, T3>() => Register(typeof(Action<T1, T2, T3>));
    public void RegisterAction<T1, T2, T3, T4>() => Register(typeof(Action<T1, T2, T3, T4>));
    public void RegisterAction<T1, T2, T3, T4, T5>() => Register(typeof(Action<T1, T2, T3, T4, T5>));
    public void RegisterAction<T1, T2, T3, T4, T5, T6>() => Register(typeof(Action<T1, T2, T3, T4, T5, T6>));
    public void RegisterFunction<TResult>() => Register(typeof(Func<TResult>));
    public void RegisterFunction<T1, TResult>() => Register(typeof(Func<T1, TResult>));
    public void RegisterFunction<T1, T2, TResult>() => Register(typeof(Func<T1, T2, TResult>));
    public void RegisterFunction<T1, T2, T3, TResult>() => Register(typeof(Func<T1, T2, T3, TResult>));
    public void RegisterFunction<T1, T2, T3, T4, TResult>() => Register(typeof(Func<T1, T2, T3, T4, TResult>));
    public void RegisterFunction<T1, T2, T3, T4, T5, TResult>() => Register(typeof(Func<T1, T2, T3, T4, T5, TResult>));
    public void RegisterFunction<T1, T2, T3, T4, T5, T6, TResult>() => Register(typeof(Func<T1, T2, T3, T4, T5, T6, TResult>));

    /// <summary>Registers a generic action or function type (HotFixInstance in its arguments stands for any hot-fix instance).</summary>
    public void Register(Type genericActionOrFunction)
    {
        ArgumentNullException.ThrowIfNull(genericActionOrFunction);
        if (!HostSignature.IsGenericActionOrFunction(genericActionOrFunction))
            throw new ArgumentException($"{genericActionOrFunction} is not a generic action or function; register a convertor for it instead", nameof(genericActionOrFunction));
        signatures.Add(HostSignature.Normalize(genericActionOrFunction));
    }

    /// <summary>Registers the routine that turns the generic action or function of D's signature into a D. A later registration for the same D replaces it.</summary>
    public void RegisterConvertor<TDelegate>(Func<Delegate, Delegate> convertor) where TDelegate : Delegate
        => RegisterConvertor(typeof(TDelegate), convertor);

    /// <summary>Registers the standard convertor to D (<see cref="DelegateConvertor"/>).</summary>
    public void RegisterConvertor<TDelegate>() where TDelegate : Delegate
        => RegisterConvertor(typeof(TDelegate), DelegateConvertor.For(HostSignature.Normalize(typeof(TDelegate))));

    /// <summary>Lets host code receive hot-fix methods as D, a delegate type with span parameters (SpanAction, ReadOnlySpanAction): the method works on copies of the spans.</summary>
    public void RegisterSpanDelegate<TDelegate>() where TDelegate : Delegate
    {
        if (!HasSpanParameters(typeof(TDelegate)))
            throw new ArgumentException($"{HostSignature.CSharpName(typeof(TDelegate))} has no span parameters; register its signature instead", nameof(TDelegate));
        spanDelegates.Add(typeof(TDelegate));
    }

    private readonly HashSet<Type> spanDelegates = new();

    public void RegisterConvertor(Type delegateType, Func<Delegate, Delegate> convertor)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        ArgumentNullException.ThrowIfNull(convertor);
        convertors[HostSignature.Normalize(delegateType)] = convertor;
    }

    /// <summary>Whether host code may receive a hot-fix method as a delegate of this type.</summary>
    public bool CanConvert(Type delegateType) => MissingRegistration(HostSignature.Normalize(delegateType)) == null;

    /// <summary>A host delegate of type <paramref name="delegateType"/> over a hot-fix method; the same object for the same method, target and type.</summary>
    internal Delegate Bind(Type delegateType, HotFixThunk thunk, Func<Type, HotFixThunk, Delegate> direct)
    {
        if (thunk.TryGetBound(delegateType, out var bound)) return bound;
        Delegate d;
        string? missing = MissingRegistration(delegateType);
        if (missing != null || HostSignature.IsGenericActionOrFunction(delegateType) || HasSpanParameters(delegateType))
        {
            // Unregistered delegates still run inside the domain; host code refuses them (ThrowIfUnregistered).
            d = direct(delegateType, thunk);
            if (missing != null) thunk.MarkUnregistered(delegateType, $"hot-fix method {thunk.Method} cannot be passed to host code as {HostSignature.CSharpName(delegateType)}: {missing}");
        }
        else
        {
            var generic = HostSignature.GenericEquivalent(delegateType)!;
            var act = Bind(generic, thunk, direct);
            d = ConvertorFor(delegateType)!(act);
            if (!delegateType.IsInstanceOfType(d))
                throw new InvalidCastException($"the convertor registered for {HostSignature.CSharpName(delegateType)} returned a {d.GetType()}");
        }
        thunk.SetBound(delegateType, d);
        return d;
    }

    private Func<Delegate, Delegate>? ConvertorFor(Type delegateType)
    {
        if (convertors.TryGetValue(delegateType, out var c)) return c;
        if (!AllowUnregistered) return null;
        convertors[delegateType] = c = DelegateConvertor.For(delegateType);
        return c;
    }

    /// <summary>What must be registered before a hot-fix method can become a <paramref name="delegateType"/>, or null.</summary>
    private string? MissingRegistration(Type delegateType)
    {
        if (HostSignature.IsGenericActionOrFunction(delegateType))
            return AllowUnregistered || signatures.Contains(delegateType) ? null
                : $"register the signature {HostSignature.Describe(delegateType)} with DelegateManager.{HostSignature.RegistrationCall(delegateType)}";
        if (HasSpanParameters(delegateType))
            return AllowUnregistered || spanDelegates.Contains(delegateType) ? null
                : $"{HostSignature.CSharpName(delegateType)} has span parameters: register it with DelegateManager.RegisterSpanDelegate<{HostSignature.CSharpName(delegateType)}>()";
        var generic = HostSignature.GenericEquivalent(delegateType);
        if (generic == null) return $"{HostSignature.CSharpName(delegateType)} has by-ref or pointer parameters, which hot-fix methods cannot take from host code";
        var parts = new List<string>();
        if (!AllowUnregistered && !signatures.Contains(generic))
            parts.Add($"the signature {HostSignature.Describe(delegateType)} with DelegateManager.{HostSignature.RegistrationCall(generic)}");
        if (!AllowUnregistered && !convertors.ContainsKey(delegateType))
            parts.Add($"a convertor with DelegateManager.RegisterConvertor<{HostSignature.CSharpName(delegateType)}>(...)");
        return parts.Count == 0 ? null : "register " + string.Join(" and ", parts);
    }

    private static bool HasSpanParameters(Type delegateType) => delegateType.GetMethod("Invoke") is { } invoke && HotFixThunk.HasSpanParameters(invoke);

    /// <summary>Refuses a hot-fix delegate that reached host code as a type nobody registered.</summary>
    internal static void ThrowIfUnregistered(Delegate d)
    {
        if (d.Target is HotFixThunk t && t.UnregisteredReason(d.GetType()) is { } reason)
            throw new DelegateRegistrationException(reason);
    }
}

/// <summary>A hot-fix method was handed to host code as a delegate type that is not registered with the domain.</summary>
public sealed class DelegateRegistrationException(string message) : Exception(message);
