using System.Reflection;

namespace Tidewell.Script;

/// <summary>
/// MemoryExtensions.Split/SplitAny over char spans and the by-ref-like enumerator they return: inside the domain the
/// enumerator is the list of ranges the host's own splitter yields, walked by MoveNext/Current.
/// </summary>
internal static class SpanSplits
{
    private sealed class Ranges(Range[] items, object? storage, long range)
    {
        public readonly Range[] Items = items;
        public readonly object? Storage = storage;
        public readonly long SourceRange = range;
        public int Index = -1;

        public Ranges Copy() => new(Items, Storage, SourceRange) { Index = Index };
    }

    public static void Register(Action<MethodBase?, HostRedirection> add)
    {
        foreach (var m in typeof(MemoryExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.Name is not ("Split" or "SplitAny") || !m.ReturnType.IsByRefLike || SpanStubs.IsSpan(m.ReturnType)) continue;
            add(m, Split);
        }
        var enumerator = typeof(MemoryExtensions).GetNestedType("SpanSplitEnumerator`1");
        if (enumerator == null) return;
        add(enumerator.GetMethod("GetEnumerator"), GetEnumerator);
        add(enumerator.GetMethod("MoveNext"), MoveNext);
        add(enumerator.GetProperty("Current")?.GetMethod, Current);
        add(enumerator.GetProperty("Source")?.GetMethod, Source);
    }

    private static int Split(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var ps = it.CurrentSite!.ParamTypes;
        if (ps[0] != typeof(ReadOnlySpan<char>)) throw new ScriptRuntimeException($"MemoryExtensions::{method.Name} is supported over char spans only");
        int first = esp - ps.Length;
        var (storage, offset, length) = it.ReadSpan(first);
        var source = SpanMembers.Chars(storage, offset, length);
        var list = new List<Range>();
        if (ps[1] == typeof(char))
        {
            var e = source.Split((char)it.S[first + 1].Bits);
            while (e.MoveNext()) list.Add(e.Current);
        }
        else
        {
            var (ss, so, sl) = it.ReadSpan(first + 1);
            var separators = SpanMembers.Chars(ss, so, sl);
            var e = method.Name == "SplitAny" ? source.SplitAny(separators) : source.Split(separators);
            while (e.MoveNext()) list.Add(e.Current);
        }
        it.S[first] = Slot.Obj;
        it.O[first] = new Ranges(list.ToArray(), storage, SpanSlot.Pack(offset, length));
        return first + 1;
    }

    private static Ranges State(ScriptInterpreter it, int at)
    {
        var (_, obj) = it.S[at].Kind >= SlotKind.StackRef ? it.LoadRefValue(at) : (it.S[at], it.O[at]);
        return obj as Ranges ?? throw new ScriptRuntimeException("a split enumerator that was never started");
    }

    private static int GetEnumerator(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var copy = State(it, esp - 1).Copy();
        it.S[esp - 1] = Slot.Obj;
        it.O[esp - 1] = copy;
        return esp;
    }

    private static int MoveNext(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var state = State(it, esp - 1);
        bool more = state.Index + 1 < state.Items.Length;
        if (more) state.Index++;
        it.S[esp - 1] = Slot.FromI4(more ? 1 : 0);
        return esp;
    }

    private static int Current(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var state = State(it, esp - 1);
        var current = state.Index >= 0 && state.Index < state.Items.Length ? state.Items[state.Index] : default;
        SlotConversions.Write(current, it.CurrentSite!.ReturnRecord!, ref it.S[esp - 1], ref it.O[esp - 1]);
        return esp;
    }

    private static int Source(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var state = State(it, esp - 1);
        it.WriteSpan(esp - 1, state.Storage, SpanSlot.Offset(state.SourceRange), SpanSlot.Length(state.SourceRange));
        return esp;
    }
}
