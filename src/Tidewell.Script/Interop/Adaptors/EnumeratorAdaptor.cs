using System.Collections;

namespace Tidewell.Script;

/// <summary>
/// The interpreter's enumerator adaptor: hot-fix iterators (and classes implementing the enumerator interfaces)
/// handed to host code, for example to the engine's timed routines, as an enumerator of objects, a plain enumerator
/// and a disposable.
/// </summary>
public sealed class EnumeratorAdaptor : HostTypeAdaptor
{
    public override Type BaseHostType => typeof(IEnumerator<object>);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateInstance(ScriptDomain domain, HotFixInstance instance) => new Adaptor(domain, instance);

    // Only enumerators: a class that is merely disposable must not reach host code posing as an enumerator.
    public override bool Adapts(ScriptType type) => type.IsAssignableTo(type.Domain.TypeOf(typeof(IEnumerator)));

    /// <summary>The wrapper: every call runs the hot-fix implementation, looked up once.</summary>
    public sealed class Adaptor : IEnumerator<object?>, IHotFixLinked
    {
        private readonly HotFixInstance instance;
        private readonly ScriptDomain appDomain;
        private readonly ScriptMethod? moveNext, current, reset, dispose;

        public Adaptor(ScriptDomain appDomain, HotFixInstance instance)
        {
            this.appDomain = appDomain;
            this.instance = instance;
            var t = instance.Type;
            moveNext = t.FindImplementation(typeof(IEnumerator).GetMethod(nameof(IEnumerator.MoveNext))!);
            current = t.FindImplementation(typeof(IEnumerator<object>).GetProperty(nameof(IEnumerator<object>.Current))!.GetMethod!)
                ?? t.FindImplementation(typeof(IEnumerator).GetProperty(nameof(IEnumerator.Current))!.GetMethod!);
            reset = t.FindImplementation(typeof(IEnumerator).GetMethod(nameof(IEnumerator.Reset))!);
            dispose = t.FindImplementation(typeof(IDisposable).GetMethod(nameof(IDisposable.Dispose))!);
        }

        public HotFixInstance Instance => instance;

        public bool MoveNext() => moveNext != null && (bool)appDomain.Invoke(moveNext, instance)!;

        /// <summary>What the iterator yielded, as host code must see it: the host-side object of a hot-fix value, a nested hot-fix routine as an enumerator.</summary>
        public object? Current
        {
            get
            {
                var value = current == null ? null : appDomain.Invoke(current, instance);
                if (value is not HotFixInstance hi) return value;
                return hi.HostLink ?? SlotConversions.ToHost(hi, typeof(IEnumerator));
            }
        }

        public void Reset()
        {
            if (reset == null) throw new NotSupportedException($"{instance.Type.FullName} cannot be reset");
            appDomain.Invoke(reset, instance);
        }

        public void Dispose()
        {
            if (dispose != null) appDomain.Invoke(dispose, instance);
        }

        public override string ToString() => instance.ToString();
    }
}
