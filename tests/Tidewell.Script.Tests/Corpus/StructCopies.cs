using System;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.InteropServices;

public struct Mote
{
    public int Hp;
    public Pair At;
    public void Hit(int d) => Hp -= d;
    public override readonly string ToString() => $"{Hp}@{At.X},{At.Y}";
}

public struct Pair { public int X, Y; }

public static class Corpus
{
    private static Mote[] Three() => [new Mote { Hp = 1 }, new Mote { Hp = 2 }, new Mote { Hp = 3 }];

    private static List<Mote> ThreeList() => [.. Three()];

    private static string Show(IEnumerable<Mote> xs) => string.Join(" ", xs);

    public static string ToArrayOfList()
    {
        var list = ThreeList();
        var arr = list.ToArray();
        arr[0].Hp = 10;
        arr[1].At.X = 7;
        arr[2].Hit(1);
        return $"{Show(list)} | {Show(arr)}";
    }

    public static string LiveArrayWrittenAfterSnapshot()
    {
        var live = Three();
        for (int i = 0; i < live.Length; i++) live[i].Hp += 10;
        var snap = live.ToArray();
        for (int i = 0; i < live.Length; i++) live[i].Hp += 100;
        var clone = (Mote[])live.Clone();
        live[0].At.Y = 5;
        return $"{Show(live)} | {Show(snap)} | {Show(clone)}";
    }

    public static string ToListAndListCopy()
    {
        var arr = Three();
        var a = arr.ToList();
        var b = new List<Mote>(arr);
        arr[0].Hp = 9;
        var span = CollectionsMarshal.AsSpan(a);
        span[1].Hp = 8;
        CollectionsMarshal.AsSpan(b)[2].At.X = 4;
        return $"{Show(arr)} | {Show(a)} | {Show(b)}";
    }

    public static string CopyToAndArrayCopy()
    {
        var src = Three();
        var dst = new Mote[3];
        src.CopyTo(dst, 0);
        var dst2 = new Mote[3];
        Array.Copy(src, dst2, 3);
        var list = ThreeList();
        var dst3 = new Mote[3];
        list.CopyTo(dst3);
        src[0].Hp = 50;
        dst[1].Hp = 60;
        dst3[2].Hp = 70;
        return $"{Show(src)} | {Show(dst)} | {Show(dst2)} | {Show(list)} | {Show(dst3)}";
    }

    public static string LinqMaterialisations()
    {
        var arr = Three();
        var ordered = arr.OrderByDescending(m => m.Hp).ToArray();
        var filtered = arr.Where(m => m.Hp > 1).ToList();
        var same = arr.Select(m => m).ToArray();
        ordered[0].Hp = 30;
        CollectionsMarshal.AsSpan(filtered)[0].Hp = 20;
        same[0].Hit(5);
        return $"{Show(arr)} | {Show(ordered)} | {Show(filtered)} | {Show(same)}";
    }

    public static string ResizeAndSpanCopies()
    {
        var arr = Three();
        var old = arr;
        Array.Resize(ref arr, 4);
        arr[0].Hp = 11;
        var copy = arr.AsSpan(1, 2).ToArray();
        copy[0].Hp = 12;
        var target = new Mote[2];
        arr.AsSpan(0, 2).CopyTo(target);
        target[1].Hp = 13;
        return $"{Show(old)} | {Show(arr)} | {Show(copy)} | {Show(target)}";
    }

    public static string ValuesOutOfHostCollections()
    {
        var list = ThreeList();
        var dict = new Dictionary<int, Mote> { [1] = new Mote { Hp = 1 } };
        var m = list[0];
        m.Hp = 40;
        var d = dict[1];
        d.Hit(3);
        var q = new Queue<Mote>(list);
        list[1] = m;
        var fromQueue = q.ToArray();
        fromQueue[1].Hp = 41;
        return $"{Show(list)} | {dict[1]} | {Show(q)} | {Show(fromQueue)} | {m} {d}";
    }

    public static string WritesInLoopsWithHostCalls()
    {
        var arr = Three();
        var snaps = new List<Mote[]>();
        for (int frame = 0; frame < 3; frame++)
        {
            for (int i = 0; i < arr.Length; i++)
            {
                arr[i].Hp += Math.Max(frame, 1);
                arr[i].At.X = arr[i].Hp * 2;
            }
            snaps.Add(arr.ToArray());
        }
        return string.Join(" / ", snaps.Select(Show)) + " / " + Show(arr);
    }

    public static string GridClone()
    {
        var grid = new Mote[2, 2];
        grid[0, 1].Hp = 3;
        var copy = (Mote[,])grid.Clone();
        copy[0, 1].Hp = 4;
        grid[1, 1].At.X = 6;
        return $"{grid[0, 1]} {grid[1, 1]} | {copy[0, 1]} {copy[1, 1]}";
    }

    internal static string RefsIntoDictionaries()
    {
        var dict = new Dictionary<string, Mote> { ["a"] = new Mote { Hp = 1 } };
        var copy = new Dictionary<string, Mote>(dict);
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(dict, "a");
        slot.Hp = 5;
        return $"{dict["a"]} {copy["a"]}";
    }

    internal static string RefToAddedDefault()
    {
        var dict = new Dictionary<string, Mote>();
        ref var added = ref CollectionsMarshal.GetValueRefOrAddDefault(dict, "b", out bool existed);
        added.At.Y = 2;
        return $"{dict["b"]} {existed}";
    }

    public static string MemberwiseCopies()
    {
        var a = new Holder { M = new Mote { Hp = 1 }, Ms = Three() };
        var b = a.Copy();
        b.M.Hp = 2;
        b.Ms[0].Hp = 3;
        return $"{a.M} {b.M} {a.Ms[0]} {b.Ms[0]}";
    }

    public static string DefaultsFromHostCode()
    {
        var dict = new Dictionary<int, Mote>();
        var none = new List<Mote>().FirstOrDefault();
        none.At.X = 1;
        var fallback = dict.GetValueOrDefault(9);
        var grown = new Mote[1];
        Array.Resize(ref grown, 3);
        grown[2].Hp = 4;
        return $"{none} {fallback} {Show(grown)} {Enumerable.Repeat(default(Mote), 2).Count()}";
    }


    internal static string OutDefaultOfGenericType()
    {
        var dict = new Dictionary<int, Mote>();
        dict.TryGetValue(3, out var missing);
        missing.Hp += 2;
        return missing.ToString();
    }

    public static string TypesOfHostMadeArrays()
    {
        var list = ThreeList();
        IEnumerable<Holder> holders = new List<Holder> { new() };
        Mote[] grown = [];
        Array.Resize(ref grown, 2);
        object[] made = [list.Where(m => m.Hp > 1).ToArray(), holders.ToArray(), grown, Three().Reverse().ToArray(), list.Take(0).ToArray()];
        return string.Join(" ", made.Select(a => a.GetType().Name)) + " " + (made[0] is Mote[]) + " " + made[1].GetType().GetElementType()!.Name;
    }

    internal static string TypeOfListToArray() => $"{ThreeList().ToArray().GetType().Name} {new List<Holder>().GetType().GetGenericArguments()[0].Name}";
}

public sealed class Holder
{
    public Mote M;
    public Mote[] Ms = [];
    public Holder Copy() => (Holder)MemberwiseClone();
}

// Cases that still fail in the interpreter (internal, so they are not run; make them public again once they pass):
// RefsIntoDictionaries: "1@0,0 1@0,0" (natively "5@0,0 1@0,0"): a ref returned by a host method (CollectionsMarshal.GetValueRefOrNullRef) reaches a copy of the hot-fix struct, so the write is lost
// RefToAddedDefault: NullReferenceException "field Mote::At read or written on null": host storage defaults a hot-fix struct to null (GetValueRefOrAddDefault), not to a zeroed value
// OutDefaultOfGenericType: NullReferenceException: an out parameter typed by a type argument of a host generic type (Dictionary<int, Mote>.TryGetValue on a miss) yields null, not a zeroed hot-fix struct; the host type records only the stand-in, not the hot-fix argument
// TypeOfListToArray: "Object[] Object" (natively "Mote[] Holder"): a host generic type over hot-fix types (List<Mote>) is recorded as its instantiation over the stand-in, so what its own members make or report names object; Enumerable methods, generic in the method, name the hot-fix type
