/*
 * Registers and runs the enumerators over spans: splitting, lines and a span's own elements.
 * Split, EnumerateLines and Elements work out the whole list of ranges up front and leave a Ranges
 * object in the stack slot as the enumerator; MoveNext advances its index, and Current,
 * CurrentSlice and CurrentElement turn the item at that index into a range, a span or an element
 * reference. SpanMembers.Build calls Register, so these routines are reached through the same
 * table as the other span members.
 */
using System.Reflection;

namespace Tidewell.Script;

/// <summary>
/// The by-ref-like enumerators over spans (Split/SplitAny and EnumerateLines over char spans, a span's own
/// GetEnumerator): inside the domain an enumerator is the list of ranges the host's own code yields, walked by MoveNext/Current.
/// </summary>
internal static class SpanSplits
{
    /// <summary>
    /// Items are relative to the source span, not to its storage; SourceRange holds the source's
    /// offset and length as SpanSlot packs them. Index is -1 until the first MoveNext.
    /// </summary>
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
            // Leaves out the overloads that fill a caller's span of ranges and return a count,
            // since an int is not by-ref-like.
            if (m.Name is not ("Split" or "SplitAny") || !m.ReturnType.IsByRefLike || SpanStubs.IsSpan(m.ReturnType)) continue;
            add(m, Split);
        }
        var enumerator = typeof(MemoryExtensions).GetNestedType("SpanSplitEnumerator`1");
        if (enumerator != null)
        {
            add(enumerator.GetMethod("GetEnumerator"), GetEnumerator);
            add(enumerator.GetMethod("MoveNext"), MoveNext);
            add(enumerator.GetProperty("Current")?.GetMethod, Current);
            add(enumerator.GetProperty("Source")?.GetMethod, Source);
        }
        add(typeof(MemoryExtensions).GetMethod(nameof(MemoryExtensions.EnumerateLines), [typeof(ReadOnlySpan<char>)]), EnumerateLines);
        var lines = typeof(System.Text.SpanLineEnumerator);
        add(lines.GetMethod("GetEnumerator"), GetEnumerator);
        // GetEnumerator and MoveNext can serve the different enumerator types alike because each
        // is a Ranges object inside the interpreter.
        add(lines.GetMethod("MoveNext"), MoveNext);
        add(lines.GetProperty("Current")?.GetMethod, CurrentSlice);
        foreach (var span in new[] { typeof(Span<>), typeof(ReadOnlySpan<>) })
        {
            add(span.GetMethod("GetEnumerator"), Elements);
            var e = span.GetNestedType("Enumerator")!;
            add(e.GetMethod("MoveNext"), MoveNext);
            add(e.GetProperty("Current")?.GetMethod, CurrentElement);
        }
    }

    /// <summary>EnumerateLines: the host's own line splitter, run once; each line is a slice of the source's storage.</summary>
    private static int EnumerateLines(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var (storage, offset, length) = it.ReadSpan(esp - 1);
        var source = SpanMembers.Chars(storage, offset, length);
        var list = new List<Range>();
        foreach (var line in source.EnumerateLines())
        {
            int start = LineStart(source, line, list);
            list.Add(new Range(start, start + line.Length));
        }
        it.S[esp - 1] = Slot.Obj;
        it.O[esp - 1] = new Ranges(list.ToArray(), storage, SpanSlot.Pack(offset, length));
        return esp;
    }

    /// <summary>Where a line starts in its source; an empty line with no address of its own sits right after the previous line's break.</summary>
    private static int LineStart(ReadOnlySpan<char> source, ReadOnlySpan<char> line, List<Range> previous)
    {
        ref char s0 = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(source);
        ref char l0 = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(line);
        // The distance between the two references, in bytes, is halved to chars. In "ab\r\ncd" the
        // second line starts 8 bytes in, so at index 4.
        long at = System.Runtime.CompilerServices.Unsafe.ByteOffset(ref s0, ref l0) / sizeof(char);
        if (at >= 0 && at <= source.Length) return (int)at;
        // For "ab\n" the previous line ends at 2, so an empty last line is put at 3; Math.Min
        // keeps the result within the source.
        return previous.Count == 0 ? 0 : Math.Min(source.Length, previous[^1].End.Value + 1);
    }

    /// <summary>Span.GetEnumerator: the enumerator walks the span's own elements.</summary>
    private static int Elements(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var (storage, offset, length) = it.ReadSpan(esp - 1);
        var items = new Range[length];
        // CurrentElement uses only the index, so these one-element ranges serve to set how many
        // steps MoveNext takes.
        for (int i = 0; i < length; i++) items[i] = new Range(i, i + 1);
        it.S[esp - 1] = Slot.Obj;
        it.O[esp - 1] = new Ranges(items, storage, SpanSlot.Pack(offset, length));
        return esp;
    }

    /// <summary>The current element's address (Span&lt;T&gt;.Enumerator.Current returns a reference).</summary>
    private static int CurrentElement(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var state = State(it, esp - 1);
        if (state.Index < 0 || state.Index >= state.Items.Length) throw new InvalidOperationException("Enumeration has either not started or has already finished.");
        if (state.Storage is LocationCell cell)
        {
            it.S[esp - 1] = cell.Pointer;
            it.O[esp - 1] = cell.Target;
            return esp;
        }
        it.S[esp - 1] = new Slot { Kind = SlotKind.ArrayRef, Bits = SpanSlot.Offset(state.SourceRange) + state.Index };
        it.O[esp - 1] = state.Storage;
        return esp;
    }

    /// <summary>The current line: a slice of the source span.</summary>
    private static int CurrentSlice(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var state = State(it, esp - 1);
        // Before the first MoveNext the range is the default 0..0, which gives an empty slice
        // instead of an exception.
        var r = state.Index >= 0 && state.Index < state.Items.Length ? state.Items[state.Index] : default;
        // Ranges count from the source's start, so its offset is added: range 4..6 of a source at
        // offset 10 becomes offset 14, length 2.
        it.WriteSpan(esp - 1, state.Storage, SpanSlot.Offset(state.SourceRange) + r.Start.Value, r.End.Value - r.Start.Value);
        return esp;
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
            // SplitAny breaks at any one of the separator chars, Split at the whole sequence. With
            // separators ", " the text "a, b" gives 0..1, 2..2 and 3..4 for the first, but 0..1
            // and 3..4 for the second.
            var e = method.Name == "SplitAny" ? source.SplitAny(separators) : source.Split(separators);
            while (e.MoveNext()) list.Add(e.Current);
        }
        it.S[first] = Slot.Obj;
        it.O[first] = new Ranges(list.ToArray(), storage, SpanSlot.Pack(offset, length));
        return first + 1;
    }

    private static Ranges State(ScriptInterpreter it, int at)
    {
        // The enumerator may be in the slot itself or behind a pointer to the variable holding it;
        // the comparison relies on the pointer kinds being ordered from StackRef up in SlotKind.
        var (_, obj) = it.S[at].Kind >= SlotKind.StackRef ? it.LoadRefValue(at) : (it.S[at], it.O[at]);
        return obj as Ranges ?? throw new ScriptRuntimeException("a split enumerator that was never started");
    }

    private static int GetEnumerator(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        // The copy shares the items but has its own Index, so walking it leaves the original where
        // it was.
        var copy = State(it, esp - 1).Copy();
        it.S[esp - 1] = Slot.Obj;
        it.O[esp - 1] = copy;
        return esp;
    }

    private static int MoveNext(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var state = State(it, esp - 1);
        // Index changes inside the Ranges object, so nothing is written back to the caller's
        // variable. With two items it goes from -1 to 0 to 1, and further calls return 0 and leave
        // it at 1.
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
        // The packed bounds restore the whole span that was passed in, wherever the enumerator
        // stands.
        it.WriteSpan(esp - 1, state.Storage, SpanSlot.Offset(state.SourceRange), SpanSlot.Length(state.SourceRange));
        return esp;
    }
}
