/*
 * Walks arrays with an indexed loop that copies the current element into a local, then reports
 * sums, fields, indexes or caught faults. Make builds the Body arrays that most methods use, with
 * field values that depend on position, so a skipped, repeated or misplaced turn alters the
 * result. Wide adds fields of several types, and Mover with FastMover gives an array of mixed
 * runtime types. Variables that a handler reads are declared outside the try, so they still show
 * the turn that failed. Each method builds fresh data and keeps nothing between calls.
 */
using System;

public sealed class Body
{
    public int Id;
    public float X;
    public float V;
    public int D = 1;
    public Body Next;
}

public sealed class Wide
{
    public int Id;
    public long L;
    public double W;
    public float X;
    public Wide Link;
    public string Name;
}

public class Mover
{
    public float X;
    public float V;
}

public class FastMover : Mover
{
    public int Boost = 3;
    public float Y;
}

// Loops that walk an array of module objects into a local (`var b = bodies[i]`): the loop's state seen by a handler,
// after the loop and when the array, the index or the step is unusual must be what the stack code leaves.
public static class Corpus
{
    private static Body[] Make(int n)
    {
        var a = new Body[n];
        // Position fixes each field: Id runs from 1, V grows by 0.5, and D falls from 3, replacing
        // its initial 1. D is therefore 0 at index 3 and negative beyond it, which the division
        // and skip cases rely on.
        for (int i = 0; i < n; i++) a[i] = new Body { Id = i + 1, V = i * 0.5f, D = 3 - i };
        return a;
    }

    public static float MoveAll()
    {
        var bodies = Make(5);
        for (int k = 0; k < 3; k++)
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                // Each pass adds a quarter of V. The V values 0 to 2 sum to 5, so three passes
                // give 5 * 0.25 * 3 = 3.75.
                b.X += b.V * 0.25f;
            }
        float sum = 0;
        foreach (var b in bodies) sum += b.X;
        return sum;
    }

    public static int LastElementAfterLoop()
    {
        var bodies = Make(4);
        Body last = null;
        int i;
        for (i = 0; i < bodies.Length; i++)
        {
            last = bodies[i];
            last.Id += 10;
        }
        // After the loop i equals the length, 4, and last is the final element with Id 4 + 10,
        // giving 1404.
        return last.Id * 100 + i;
    }

    public static string FaultInsideSeesIndexAndElement()
    {
        var bodies = Make(6);
        Body b = null;
        int i = 0;
        try
        {
            for (i = 0; i < bodies.Length; i++)
            {
                b = bodies[i];
                // Integer division, so the zero D at index 3 throws instead of yielding infinity.
                // b and i already name that turn, and the first element holds 12 / 3 = 4, so the
                // text is 3:4:4.
                b.X = 12 / b.D;
            }
            return "none";
        }
        catch (DivideByZeroException) { return $"{i}:{b.Id}:{bodies[0].X}"; }
    }

    public static string NullElement()
    {
        var bodies = Make(4);
        bodies[2] = null;
        int i = 0;
        Body b = null;
        try
        {
            for (i = 0; i < bodies.Length; i++)
            {
                b = bodies[i];
                // b is assigned before the field access fails, so the handler must see null and
                // index 2, with the earlier write to bodies[1].X kept: 2:null:1.
                b.X += 1;
            }
            return "none";
        }
        catch (NullReferenceException) { return $"{i}:{(b == null ? "null" : "set")}:{bodies[1].X}"; }
    }

    public static string IndexWrapsPastMaxValue()
    {
        var bodies = Make(3);
        int seen = 0;
        int i = 1;
        try
        {
            // In an unchecked context 1 + int.MaxValue wraps to -2147483648. That still passes the
            // length test, so the array access must do its own lower bound check and throw. One
            // element was read first, giving -2147483648:2.
            for (; i < bodies.Length; i += int.MaxValue)
            {
                var b = bodies[i];
                seen += b.Id;
            }
            return "none";
        }
        catch (IndexOutOfRangeException) { return $"{i}:{seen}"; }
    }

    public static string StartsOutOfRange()
    {
        var bodies = Make(3);
        int i = 7;
        int seen = 0;
        try
        {
            do
            {
                // The do loop reads before any test, so index 7 of a 3-element array throws on the
                // first turn; i and seen keep their starting values, giving 7:0.
                var b = bodies[i];
                seen += b.Id;
                i++;
            } while (i < bodies.Length);
            return "none";
        }
        catch (IndexOutOfRangeException) { return $"{i}:{seen}"; }
    }

    public static int StepOfTwo()
    {
        var bodies = Make(7);
        int sum = 0;
        for (int i = 1; i < bodies.Length; i += 2)
        {
            var b = bodies[i];
            // Multiplying before adding makes the sum depend on order: Ids 2, 4, 6 give 2, then
            // 10, then 36.
            sum = sum * 3 + b.Id;
        }
        return sum;
    }

    public static int HostClassArray()
    {
        var words = new[] { "a", "bb", "ccc", "dddd" };
        int total = 0;
        for (int i = 0; i < words.Length; i++)
        {
            var w = words[i];
            // The elements are strings, not objects of a class declared here; 1*1 + 2*2 + 3*3 +
            // 4*4 = 30.
            total += w.Length * (i + 1);
        }
        return total;
    }

    public static int ElementsReplacedWhileWalking()
    {
        var bodies = Make(5);
        int sum = 0;
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            // Overwrites the mirrored slot, so later turns must read the array again. The Ids seen
            // are 1, 2, 3, 2, 1 and the result is 3249.
            bodies[bodies.Length - 1 - i] = b;
            sum = sum * 7 + b.Id;
        }
        return sum;
    }

    public static int BodyMovesIndex()
    {
        var bodies = Make(9);
        int sum = 0;
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            sum = sum * 5 + b.Id;
            // An odd Id moves the index one extra step. Starting at 0, every element reached has
            // an odd Id, so indexes 0, 2, 4, 6, 8 are visited and the sum is 1169.
            i += b.Id & 1;
        }
        return sum;
    }

    public static int BodySwapsArray()
    {
        var bodies = Make(6);
        var other = Make(3);
        int sum = 0;
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            sum = sum * 5 + b.Id;
            var t = bodies;
            // The loop condition reads bodies anew each turn, so the length alternates between 6
            // and 3. Turns see Ids 1, 2 and 3, then i = 3 meets the 3-element array and the loop
            // ends with 38.
            bodies = other;
            other = t;
        }
        return sum;
    }

    public static int ElementCopiedAndStored()
    {
        var bodies = Make(5);
        var seen = new Body[5];
        Body last = null;
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            seen[i] = b;
            last = b;
            // seen[i], last and b refer to one object, so this change made after the stores shows
            // through all of them. The Ids become 1, 3, 5, 7, 9 and the result is 2379.
            b.Id += i;
        }
        int sum = 0;
        for (int i = 0; i < seen.Length; i++) sum = sum * 3 + seen[i].Id;
        return sum * 10 + last.Id;
    }

    public static string FilterSeesElement()
    {
        var bodies = Make(5);
        // Links each body to the one after it, except index 3, whose null Next triggers the fault
        // below. The wrap by % 5 links the last body back to the first.
        for (int i = 0; i < bodies.Length; i++) bodies[i].Next = i == 3 ? null : bodies[(i + 1) % 5];
        Body b = null;
        try
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                b = bodies[i];
                b.X = b.Next.V + 1;
            }
            // The filter runs with b already set to the failing element, whose Id is 4, so the
            // first handler is chosen. bodies[2].X was written the turn before as 1.5 + 1, giving
            // filtered:4:2.5.
            return "none";
        }
        catch (NullReferenceException) when (b.Id == 4)
        {
            return $"filtered:{b.Id}:{bodies[2].X}";
        }
        catch (NullReferenceException)
        {
            return $"other:{(b == null ? 0 : b.Id)}";
        }
    }

    public static float ChainedFields()
    {
        var bodies = Make(4);
        // Pairs each body with its mirror, so a turn also changes the D of an element that is
        // visited earlier or later.
        for (int i = 0; i < bodies.Length; i++) bodies[i].Next = bodies[bodies.Length - 1 - i];
        float sum = 0;
        for (int k = 0; k < 2; k++)
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                b.X = b.Next.V * 2 + b.X;
                b.Next.D += b.Id;
            }
        // Over two passes X gains twice 2 * (0 + 0.5 + 1 + 1.5), which is 12, and D gains twice
        // the Id sum of 10 on top of its initial 6, so the total is 38.
        foreach (var b in bodies) sum += b.X + b.D;
        return sum;
    }

    public static float SkipsWithContinue()
    {
        var bodies = Make(8);
        for (int k = 0; k < 3; k++)
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                // Only the first three bodies have a positive D. continue must still run i++, or
                // the loop would never move past index 3.
                if (b.D <= 0) continue;
                b.X += b.V * 0.5f + k;
            }
        float sum = 0;
        foreach (var b in bodies) sum = sum * 1.5f + b.X;
        return sum;
    }

    public static string FaultUnderIf()
    {
        var bodies = Make(6);
        bodies[4] = null;
        int i = 0;
        int hits = 0;
        try
        {
            for (i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                // Counts the turn before b is used, so the null at index 4 is counted although its
                // Id read fails. hits reaches 11 after index 3, then 12, giving 4:12.
                hits++;
                if (i > 1) hits += b.Id;
            }
            return "none";
        }
        catch (NullReferenceException) { return $"{i}:{hits}"; }
    }

    public static int IfBodyMovesIndex()
    {
        var bodies = Make(10);
        int sum = 0;
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            sum = sum * 3 + b.Id;
            // An Id divisible by 4 skips the next element, so Ids 5 and 9 are left out; the result
            // is 4957.
            if ((b.Id & 3) == 0) i++;
        }
        return sum;
    }

    public static int EmptyArray()
    {
        var bodies = new Body[0];
        int n = 0;
        // The condition is false at once, so no element is read and 0 is returned.
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            n += b.Id;
        }
        return n;
    }

    // A body that reads and updates fields of every kind, each read of a field before it is written.
    public static string FieldsOfEveryKind()
    {
        var items = new Wide[5];
        // The 1L matters: an int shift would use only the low five bits of the count. These values
        // also lie beyond int range, so a 32-bit add would lose the high part.
        for (int i = 0; i < items.Length; i++) items[i] = new Wide { Id = i + 1, L = 1L << (40 + i), W = i * 0.25, X = i * 1.5f, Name = "w" + i };
        for (int k = 0; k < 3; k++)
            for (int i = 0; i < items.Length; i++)
            {
                var w = items[i];
                w.Id += w.Id << 1;
                // Uses the Id just tripled on the line above. For the first element the three
                // passes add 3, 9 and 27 to L.
                w.L += w.Id;
                w.W = w.W * 1.5 + w.X;
                w.X += w.X * 0.5f + (float)w.W;
                // The element links to itself, so the next line reads Name back through Link and
                // must leave it unchanged.
                w.Link = w;
                w.Name = w.Link.Name;
            }
        var s = "";
        foreach (var w in items) s += $"{w.Id},{w.L},{w.W:R},{w.X:R},{w.Name},{w.Link == w};";
        return s;
    }

    // Elements of the array's class and of a class derived from it, which has more fields.
    public static string DerivedElements()
    {
        var movers = new Mover[6];
        for (int i = 0; i < movers.Length; i++)
            movers[i] = (i & 1) == 0 ? new Mover { V = i + 0.5f } : new FastMover { V = i * 2f, Y = i };
        for (int k = 0; k < 4; k++)
            for (int i = 0; i < movers.Length; i++)
            {
                var m = movers[i];
                // Both classes update the X declared in Mover, which ends as V * 0.5 after four
                // passes: m0.25 at index 0, then f1/1/3 at index 1, where Y and Boost must be
                // untouched.
                m.X += m.V * 0.125f;
            }
        var s = "";
        foreach (var m in movers) s += m is FastMover f ? $"f{f.X:R}/{f.Y}/{f.Boost};" : $"m{m.X:R};";
        return s;
    }

    // The body replaces the element it holds: the rest of the turn still writes the old one.
    public static string ElementReplacedInBody()
    {
        var bodies = Make(5);
        // Clone copies the references, not the bodies, so old keeps the replaced objects reachable
        // and their later writes visible.
        var old = (Body[])bodies.Clone();
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            bodies[i] = new Body { Id = 100 + i };
            // b still refers to the removed body, so the new one keeps X at 0. The first entry
            // reads 100:0/8:1.
            b.X += b.V + 1;
            b.Id += 7;
        }
        var s = "";
        for (int i = 0; i < bodies.Length; i++) s += $"{bodies[i].Id}:{bodies[i].X}/{old[i].Id}:{old[i].X};";
        return s;
    }

    // The field's value throws after the field was read: the field keeps its value and the handler sees the turn.
    public static string UpdateValueThrows()
    {
        var bodies = Make(6);
        int i = 0;
        Body b = null;
        try
        {
            for (i = 0; i < bodies.Length; i++)
            {
                b = bodies[i];
                // At index 3 the division by zero comes before the store, so Id stays 4. Earlier
                // turns keep their updates, 1 + 20 = 21 and 3 + 60 = 63, and index 4 is untouched:
                // 3:4:21:63:5.
                b.Id += 60 / b.D;
            }
            return "none";
        }
        catch (DivideByZeroException) { return $"{i}:{b.Id}:{bodies[0].Id}:{bodies[2].Id}:{bodies[4].Id}"; }
    }

    // A null element where the value would throw too: the element's field is read first, as the stack code does.
    public static string NullElementBeforeValueFault()
    {
        var bodies = Make(5);
        bodies[3] = null;
        bodies[1].Next = null;
        for (int j = 0; j < bodies.Length; j++) if (j != 1 && bodies[j] != null) bodies[j].Next = bodies[0];
        int i = 0;
        try
        {
            for (i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                // Index 0 links to itself and gets 0 + 2. Index 1 holds a body whose Next is null,
                // so evaluating the value throws there and the result is 1:2.
                b.X += b.Next.V + 2;
            }
            return "none";
        }
        catch (NullReferenceException) { return $"{i}:{bodies[0].X}"; }
    }

    // A field updated from a value that reads the same field, and a variable updated from itself.
    public static string UpdateReadsItsOwnField()
    {
        var bodies = Make(4);
        float total = 0;
        long mix = 3;
        for (int k = 0; k < 3; k++)
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                b.X += b.X * 0.5f + b.V;
                // Adds twice the old Id, tripling it each pass, so Id 1 ends as 27.
                b.Id += b.Id << 1;
                total += total * 0.25f + b.X;
                // The right side uses mix from before the update, so a turn gives 8 * mix + Id;
                // the first turn turns 3 into 24 + 3 = 27.
                mix += mix * 7 + b.Id;
            }
        var s = $"{total:R}:{mix}";
        foreach (var b in bodies) s += $";{b.X:R},{b.Id}";
        return s;
    }

    // Updates by a field and a variable (`b.X += b.V * dt`), in a loop and on an object in a variable.
    public static string UpdateByVariable()
    {
        var bodies = Make(5);
        bodies[2] = null;
        float dt = 0.125f;
        int step = 3;
        int i = 0;
        string fault = "none";
        for (int k = 0; k < 2; k++)
        {
            try
            {
                for (i = 0; i < bodies.Length; i++)
                {
                    var b = bodies[i];
                    b.X += b.V * dt;
                    b.Id -= b.D * step;
                    // dt changes every turn, so the update must read its current value, not one
                    // saved before the loop. The first pass completes two turns before the null,
                    // leaving dt at 1.125 and fault as 2:1.125.
                    dt += 0.5f;
                }
            }
            catch (NullReferenceException) { fault = $"{i}:{dt}"; }
            // Runs after both passes. The first time it lets the next pass finish; the second time
            // it discards the updated body, so index 2 prints as 0,0.
            bodies[2] = new Body { V = 4, D = -2 };
        }
        var one = bodies[4];
        // dt is 3.625 by now, so X goes from 6.25 to 6.25 - (2 - 3.625) = 7.875.
        one.X -= one.V - dt;
        var s = fault;
        foreach (var b in bodies) s += $";{b.X:R},{b.Id}";
        return s;
    }

    // The one-statement body the loop runs itself, over a null element: the turns before it keep their writes.
    public static string NullInOneUpdateLoop()
    {
        var bodies = Make(6);
        bodies[4] = null;
        float dt = 0.75f;
        int i = 0;
        Body b = null;
        var s = "";
        try
        {
            for (i = 0; i < bodies.Length; i++)
            {
                b = bodies[i];
                b.X += b.V * 0.5f;
            }
        }
        catch (NullReferenceException) { s += $"{i}:{(b == null ? "null" : "set")}"; }
        try
        {
            // Starts at 1, so element 0 is left alone, and reuses i and b, so both must be set
            // again before the handler reads them.
            for (i = 1; i < bodies.Length; i++)
            {
                b = bodies[i];
                b.X -= b.V * dt;
            }
        }
        catch (NullReferenceException) { s += $";{i}:{(b == null ? "null" : "set")}"; }
        // Prints -1 for the null slot. Elements 1 to 3 hold V * 0.5 - V * 0.75, and element 5 was
        // never reached, so the list is 0;-0.125;-0.25;-0.375;-1;0.
        for (int j = 0; j < bodies.Length; j++) s += $";{(bodies[j] == null ? -1 : bodies[j].X):R}";
        return s;
    }
}
