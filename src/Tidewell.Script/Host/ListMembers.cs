using System.Runtime.CompilerServices;
using K = Tidewell.Script.RegisterForm.K;

namespace Tidewell.Script;

/// <summary>
/// `List&lt;T&gt;.Count`, `List&lt;T&gt;[i]` and `foreach` over a list (its enumerator's MoveNext and Current) on the lists hot-fix code keeps most (of module objects, which the host
/// holds as List&lt;object&gt;, of ints, of floats): the loop reads them itself (Op.ListMemberR) instead of making the
/// host call, which stays the fallback for every other list and for anything the call would convert or raise.
/// </summary>
internal static class ListMembers
{
    public const int Count = 0, Item = 1, MoveNext = 2, Current = 3;

    /// <summary>The member a call site reads, or -1 for a call the loop leaves to the host.</summary>
    public static int FormOf(HostSite site)
    {
        // The members implement interface members, so they are virtual, but final: no hot-fix override can take them.
        if (site.Redirect != null || !site.HasThis || site.IsNewObj || site.Virtual && !site.Host.IsFinal || site.Constrained != null) return -1;
        var t = site.DeclaringType;
        // An element of a module struct type is copied by the host call's conversion.
        bool plainElement = t != typeof(List<object>) && t != typeof(List<object>.Enumerator) || site.ReturnRecord is { IsValueType: false, Storage: Storage.Object };
        if (t == typeof(List<object>) || t == typeof(List<int>) || t == typeof(List<float>))
            return site.Host.Name switch
            {
                "get_Count" when site.StackArgs == 1 => Count,
                "get_Item" when site.StackArgs == 2 && plainElement => Item,
                _ => -1,
            };
        // `foreach` over a list: the enumerator is a host struct in a local, whose box the loop advances in place.
        if (t == typeof(List<object>.Enumerator) || t == typeof(List<int>.Enumerator) || t == typeof(List<float>.Enumerator))
            return site.Host.Name switch
            {
                "MoveNext" when site.StackArgs == 1 => MoveNext,
                "get_Current" when site.StackArgs == 1 && plainElement => Current,
                _ => -1,
            };
        return -1;
    }

    /// <summary>The kind of the member's result in a slot.</summary>
    public static K ResultKind(HostSite site, int member)
    {
        var t = site.DeclaringType;
        if (member is Count or MoveNext || t == typeof(List<int>) || t == typeof(List<int>.Enumerator)) return K.I4;
        return t == typeof(List<float>) || t == typeof(List<float>.Enumerator) ? K.R4 : K.Ref;
    }

    /// <summary>
    /// Reads the member of <paramref name="list"/>; false where the host call must run: another type of list, an index
    /// out of range (the call raises), an element the call's conversion would change.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryRead(object? list, int member, long index, out Slot v, out object? element)
    {
        element = null;
        v = default;
        if (list == null) return false;
        if (member >= MoveNext) return Advance(list, member, out v, out element);
        var t = list.GetType();
        if (t == typeof(List<object?>))
        {
            var objects = Unsafe.As<List<object?>>(list);
            if (member == Count)
            {
                v = Slot.FromI4(objects.Count);
                return true;
            }
            if ((ulong)index >= (ulong)(uint)objects.Count) return false;
            element = objects[(int)index];
            if (element is not null and not string && !(element is HotFixInstance hi && !hi.Type.IsValueType)) return false;
            v = Slot.Obj;
            return true;
        }
        if (t == typeof(List<int>))
        {
            var ints = Unsafe.As<List<int>>(list);
            if (member == Item && (ulong)index >= (ulong)(uint)ints.Count) return false;
            v = Slot.FromI4(member == Count ? ints.Count : ints[(int)index]);
            return true;
        }
        if (t == typeof(List<float>))
        {
            var floats = Unsafe.As<List<float>>(list);
            if (member == Count) v = Slot.FromI4(floats.Count);
            else if ((ulong)index < (ulong)(uint)floats.Count) v = Slot.FromR4(floats[(int)index]);
            else return false;
            return true;
        }
        return false;
    }

    /// <summary>MoveNext or Current on the box of a list's enumerator (which may raise as the host call does).</summary>
    private static bool Advance(object box, int member, out Slot v, out object? element)
    {
        element = null;
        v = default;
        var t = box.GetType();
        if (t == typeof(List<object?>.Enumerator))
        {
            ref var e = ref Unsafe.Unbox<List<object?>.Enumerator>(box);
            if (member == MoveNext)
            {
                v = Slot.FromI4(e.MoveNext() ? 1 : 0);
                return true;
            }
            element = e.Current;
            if (element is not null and not string && !(element is HotFixInstance hi && !hi.Type.IsValueType)) return false;
            v = Slot.Obj;
            return true;
        }
        if (t == typeof(List<int>.Enumerator))
        {
            ref var e = ref Unsafe.Unbox<List<int>.Enumerator>(box);
            v = Slot.FromI4(member == MoveNext ? (e.MoveNext() ? 1 : 0) : e.Current);
            return true;
        }
        if (t == typeof(List<float>.Enumerator))
        {
            ref var e = ref Unsafe.Unbox<List<float>.Enumerator>(box);
            v = member == MoveNext ? Slot.FromI4(e.MoveNext() ? 1 : 0) : Slot.FromR4(e.Current);
            return true;
        }
        return false;
    }
}
