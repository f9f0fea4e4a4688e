/*
 * Calls string, StringBuilder and List members over and over in loops and folds what they return,
 * or the faults they raise, into one value per method. The public methods of the static class take
 * no arguments and share no state, so they can run in any order. The small types at the top serve
 * as list elements, boxed values and virtual call targets. Output is built up turn by turn, so
 * loop bounds, order and element values all shape the result.
 */
using System;
using System.Collections.Generic;
using System.Text;

public class Unit
{
    public string Name;
    public int Hp;
    public override string ToString() => Name + ":" + Hp;
    /// <summary>
    /// Equality looks at Name alone, so Contains and IndexOf find a unit whatever its Hp. The hash
    /// agrees with this, as equal names have equal lengths.
    /// </summary>
    public override bool Equals(object o) => o is Unit u && u.Name == Name;
    public override int GetHashCode() => Name.Length;
}

public struct Cell { public int X, Y; public override string ToString() => X + "/" + Y; }

public class Shape { public virtual int Corners() => 0; public int Twice(int k) => Corners() * k; }
public class Square : Shape { public override int Corners() => 4; }

// Host members called many times from one call site (a loop), so each site runs past its first calls: results,
// conversions and faults must stay those of the first calls.
public static class Corpus
{
    public static string StringMembers()
    {
        var sb = new StringBuilder();
        string text = "alpha,beta,gamma,delta";
        for (int i = 0; i < 30; i++)
        {
            // The start stays within 0 to 11, so a comma is always found, at 5, 10 or 16.
            int at = text.IndexOf(',', i % 12);
            sb.Append(at).Append(text.Substring(i % 5, 3)).Append(text.Contains("gam") ? 'y' : 'n').Append(text.Length + i);
            // The cast must come before the shift: for an int the count is masked to 5 bits, which
            // would turn 33 into 1. The fractions print with the current culture's decimal
            // separator.
            sb.Append(i * 0.5f).Append(i * 0.25).Append((long)i << 33).Append(i % 3 == 0);
        }
        return sb.ToString();
    }

    public static string ListOfModuleObjects()
    {
        var units = new List<Unit>();
        for (int i = 0; i < 40; i++) units.Add(new Unit { Name = "u" + (i % 13), Hp = i });
        int sum = 0;
        // Addition binds tighter than &, so the mask cuts the whole new sum to 24 bits and the
        // next multiplication by 3 can't overflow.
        for (int i = 0; i < units.Count; i++) sum = sum * 3 + units[i].Hp & 0xFFFFFF;
        int found = 0;
        for (int i = 0; i < 20; i++) if (units.Contains(new Unit { Name = "u" + i })) found++;
        for (int i = 0; i < 10; i++) units.RemoveAt(units.Count - 1);
        return sum + " " + found + " " + units.Count + " " + units[units.Count - 1] + " " + units.IndexOf(new Unit { Name = "u5" });
    }

    public static string StructsThroughObjectParameters()
    {
        var boxes = new List<object>();
        var c = new Cell { X = 1, Y = 2 };
        for (int i = 0; i < 20; i++)
        {
            c.X = i;
            // Boxing copies the struct, so later changes to c leave earlier entries alone: 0/2,
            // 1/2 and on to 19/2.
            boxes.Add(c);
        }
        var sb = new StringBuilder();
        for (int i = 0; i < boxes.Count; i++) sb.Append(boxes[i]).Append(' ');
        return sb.ToString();
    }

    public static string FaultsFromAHostMethod()
    {
        var list = new List<int> { 1, 2, 3 };
        var r = new StringBuilder();
        for (int i = 0; i < 20; i++)
        {
            // The indexer throws before Append runs, so a fault adds just its mark; five turns
            // give 123!!.
            try { r.Append(list[i % 5]); }
            catch (ArgumentOutOfRangeException) { r.Append('!'); }
        }
        return r.ToString();
    }

    public static string NullReceiverInALoop()
    {
        string[] words = { "a", "bb", null, "dddd" };
        int total = 0;
        var r = "";
        for (int i = 0; i < 24; i++)
        {
            // The throw comes before the assignment, so total keeps its value. Six rounds of 1 + 2
            // + 4 give 42, followed by six n's.
            try { total += words[i % 4].Length; }
            catch (NullReferenceException) { r += "n"; }
        }
        return total + r;
    }

    public static int VirtualHostMethodsOfModuleTypes()
    {
        // A module class deriving from a module class: the host never sees these as its own classes.
        Shape[] shapes = { new Shape(), new Square() };
        int sum = 0;
        // Only odd turns add anything, since a plain Shape has 0 corners: 4 * (1 + 3 + ... + 19) =
        // 400.
        for (int i = 0; i < 20; i++) sum += shapes[i & 1].Twice(i);
        return sum;
    }

    public static string HostObjectsOfManyKinds()
    {
        var sb = new StringBuilder();
        object[] things = { "s", 3, 2.5, new Unit { Name = "x", Hp = 1 }, null, 'c', new Cell { X = 4, Y = 5 }, 7L };
        // A null object appends nothing, so it shows as two commas in a row, as in x:1,,c.
        for (int i = 0; i < 32; i++) sb.Append(things[i % things.Length]).Append(',');
        return sb.ToString();
    }

    public static string CallbacksThroughARepeatedSite()
    {
        var lists = new List<List<int>>();
        for (int k = 0; k < 12; k++)
        {
            var l = new List<int>();
            for (int i = 0; i < 6; i++) l.Add((i * 7 + k) % 5);
            // Swapping the operands sorts in descending order: for k = 0 the values 0, 2, 4, 1, 3,
            // 0 become 432100.
            l.Sort((a, b) => b.CompareTo(a));
            lists.Add(l);
        }
        var sb = new StringBuilder();
        foreach (var l in lists) sb.Append(string.Join("", l)).Append(' ');
        return sb.ToString();
    }

    public class Roster : List<Unit> { public int Extra; }

    public static string ListCountAndIndexerOfEveryKind()
    {
        var units = new List<Unit> { new Unit { Name = "a", Hp = 3 }, null, new Unit { Name = "c", Hp = 5 } };
        var ints = new List<int> { 4, -8, 15 };
        var floats = new List<float> { 0.5f, -1.25f };
        var words = new List<string> { "x", null, "zz" };
        var cells = new List<Cell> { new Cell { X = 1, Y = 2 }, new Cell { X = 3, Y = 4 } };
        var boxes = new List<object> { 1, "two", 3.0, new Unit { Name = "b", Hp = 9 }, new Cell { X = 7 } };
        var roster = new Roster { new Unit { Name = "r", Hp = 11 } };
        var r = new StringBuilder();
        int hp = 0;
        for (int i = 0; i < units.Count; i++) hp += units[i] == null ? 100 : units[i].Hp;
        long sum = 0;
        // The weights 1 to 10 add up to 55 and the items to 11, so sum ends at 605.
        for (int k = 0; k < 10; k++)
            for (int i = 0; i < ints.Count; i++) sum += ints[i] * (k + 1);
        float f = 0;
        for (int i = 0; i < floats.Count; i++) f += floats[i];
        for (int i = 0; i < words.Count; i++) r.Append(words[i] ?? "-");
        // Struct elements are copies: changing one leaves the list's element alone.
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            c.X += 10;
            r.Append(c.X).Append(cells[i].X);
        }
        for (int i = 0; i < boxes.Count; i++) r.Append(boxes[i]).Append(';');
        for (int i = 0; i < roster.Count; i++) r.Append(roster[i].Hp);
        return $"{hp} {sum} {f} {r}";
    }

    public static string ListFaultsAndChangesInsideLoops()
    {
        var units = new List<Unit>();
        for (int i = 0; i < 6; i++) units.Add(new Unit { Name = "u" + i, Hp = i });
        var r = new StringBuilder();
        for (int i = 0; i < units.Count; i++)
        {
            // Removing shifts the next unit into slot i, and i++ then skips it. The skipped ones
            // have odd Hp, so u1, u3 and u5 remain and the counts read 543.
            if (units[i].Hp % 2 == 0) units.RemoveAt(i);
            r.Append(units.Count);
        }
        for (int i = -1; i <= units.Count; i++)
        {
            try { r.Append(units[i].Name); }
            catch (ArgumentOutOfRangeException) { r.Append("!" + i); }
        }
        List<int> none = null;
        try { r.Append(none.Count); }
        catch (NullReferenceException) { r.Append(" null"); }
        var ints = new List<int> { 1, 2 };
        int turns = 0;
        // Count is read again each turn, so added items are visited too. Values of 5 or more add
        // nothing, which ends the loop after six turns with 1 to 6 in the list.
        for (int i = 0; i < ints.Count && turns < 10; i++, turns++) if (ints[i] < 5) ints.Add(ints[i] + 2);
        return r.Append(' ').Append(string.Join(",", ints)).ToString();
    }

    /// <summary>
    /// A Roster is returned as its base type, so one loop reads both kinds through
    /// List&lt;Unit&gt;.
    /// </summary>
    private static List<Unit> Pick(int k, List<Unit> plain, Roster roster) => k % 2 == 0 ? plain : roster;

    public static string ListLoopsLeavingByAFault()
    {
        var plain = new List<Unit>();
        for (int i = 0; i < 5; i++) plain.Add(new Unit { Name = "p" + i, Hp = i * 2 });
        var roster = new Roster { new Unit { Name = "r", Hp = 7 }, new Unit { Name = "s", Hp = 1 } };
        int sum = 0, i2 = 0;
        var r = new StringBuilder();
        try
        {
            // The last turn reads one past the end. i2 and sum are declared outside the try so
            // that the catch can report them: 5 and 20.
            for (; i2 <= plain.Count; i2++) sum += plain[i2].Hp;
        }
        catch (ArgumentOutOfRangeException) { r.Append("out at ").Append(i2).Append(' ').Append(sum).Append(' '); }
        for (int k = 0; k < 4; k++)
        {
            var list = Pick(k, plain, roster);
            int part = 0;
            for (int i = 0; i < list.Count; i++) part += list[i].Hp;
            r.Append(part).Append(',');
        }
        var ints = new List<int> { 3, 4 };
        var floats = new List<float> { 1.5f };
        long total = 0;
        for (int i = 0; i < ints.Count; i++) total += ints[i] * 10;
        for (int i = 0; i < floats.Count; i++) total += (long)(floats[i] * 4);
        // The loop below adds 0 and 2 before it meets this null, and total keeps them, going from
        // 76 to 78.
        plain[2] = null;
        try
        {
            for (int i = 0; i < plain.Count; i++) total += plain[i].Hp;
        }
        catch (NullReferenceException) { r.Append(" null"); }
        return r.Append(' ').Append(total).ToString();
    }

    public static string ForeachOverLists()
    {
        var units = new List<Unit>();
        for (int i = 0; i < 7; i++) units.Add(i == 3 ? null : new Unit { Name = "f" + i, Hp = i });
        var r = new StringBuilder();
        int hp = 0;
        for (int k = 0; k < 3; k++)
            foreach (var u in units)
            {
                if (u == null) { r.Append('n'); continue; }
                // Leaves only the inner loop, so each pass adds 12 times its weight: 12 + 24 + 36
                // = 72.
                if (u.Hp > 5) break;
                hp += u.Hp * (k + 1);
            }
        long ints = 0;
        foreach (int x in new List<int> { 5, -6, 7 }) ints = ints * 10 + x;
        float floats = 0;
        foreach (float x in new List<float> { 0.25f, 1.5f }) floats += x;
        foreach (var w in new List<string> { "a", null, "c" }) r.Append(w ?? "-");
        foreach (var c in new List<Cell> { new Cell { X = 1 }, new Cell { X = 2 } }) r.Append(c.X);
        foreach (var u in new Roster { new Unit { Name = "ro", Hp = 4 } }) r.Append(u.Name);
        foreach (var u in new List<Unit>()) r.Append("never");
        // Six non-null units with different Hp give 15 pairs in which the first is lower.
        int pairs = 0;
        foreach (var a in units)
            foreach (var b in units)
                if (a != null && b != null && a.Hp < b.Hp) pairs++;
        try
        {
            // The Add itself succeeds; the enumerator throws when it next moves, so the result
            // shows a Count of 8.
            foreach (var u in units) if (u == null) units.Add(new Unit { Name = "late" });
        }
        catch (InvalidOperationException e) { r.Append(' ').Append(e.GetType().Name); }
        return $"{hp} {ints} {floats} {pairs} {units.Count} {r}";
    }
}
