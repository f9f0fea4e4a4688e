using Tidewell.Script;

namespace Tidewell.Shell;

/// <summary>
/// Lets hot-fix classes implement the generic comparer over hot-fix instances, so host sorting and ordered collections
/// can use them. Hot-fix instances are plain objects to host code, so the comparer is one of objects.
/// </summary>
public sealed class IComparerAdapter : HostTypeAdaptor
{
    public override Type BaseHostType => typeof(IComparer<HotFixInstance>);
    public override Type AdaptorType => typeof(IComparerAdapter);
    public override object CreateInstance(ScriptDomain appdomain, HotFixInstance instance) => new Adaptor(appdomain, instance);

    /// <summary>The host-side comparer of one hot-fix instance: each comparison runs the hot-fix Compare.</summary>
    public sealed class Adaptor : IComparer<object?>, IHotFixLinked
    {
        private readonly HotFixInstance? instance;
        private readonly ScriptDomain? appDomain;
        private readonly ScriptMethod? mCompare;

        public Adaptor() { }

        public Adaptor(ScriptDomain appDomain, HotFixInstance instance)
        {
            this.instance = instance;
            this.appDomain = appDomain;
            mCompare = instance.Type.GetMethod("Compare", 2);
        }

        public override string ToString() => HotFixText.Of(appDomain, instance);

        public int Compare(object? x, object? y)
        {
            if (mCompare is null || instance is null || appDomain is null)
                throw new InvalidOperationException($"{instance?.Type.FullName ?? "the comparer"} has no Compare with two parameters");
            object?[] args = [x, y];
            return (int)appDomain.Invoke(mCompare, instance, args)!;
        }

        public HotFixInstance? Instance => instance;
    }
}
