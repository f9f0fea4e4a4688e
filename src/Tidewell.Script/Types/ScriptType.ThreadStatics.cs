namespace Tidewell.Script;

/// <summary>[ThreadStatic] fields of a hot-fix type: a store per thread, laid out like the statics, each thread's starting at the defaults.</summary>
public sealed partial class ScriptType
{
    private ThreadLocal<FieldStore>? threadStatics;

    internal FieldStore ThreadStaticStore
    {
        get
        {
            var local = threadStatics;
            if (local == null)
                lock (Domain.Sync) local = threadStatics ??= new ThreadLocal<FieldStore>(NewThreadStaticStore);
            return local.Value!;
        }
    }

    private FieldStore NewThreadStaticStore()
    {
        EnsureFields();
        var store = new FieldStore(staticFields.Length);
        foreach (var f in staticFields)
            if (f.IsThreadStatic) f.FieldType.WriteDefault(ref store.Slots[f.Index], ref store.Objects[f.Index]);
        return store;
    }
}
