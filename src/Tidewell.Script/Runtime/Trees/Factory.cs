/*
 * Builds the tree nodes that evaluate operators, comparisons, field access and array access,
 * choosing for each a class specialised by value type, operator and operand shape. A caller builds
 * the operands first and passes them in; a switch on the operator or kind picks the type
 * arguments, then Make, Test or Element looks at the operands' own node classes to pick the shape.
 * Results feed later calls: a load from Field can be folded by Make, and what Make returns is what
 * Update and CheckedUpdate recognise. The class holds no state, so only this bottom-up order
 * matters.
 */
using K = Tidewell.Script.RegisterForm.K;

namespace Tidewell.Script.Trees;

/// <summary>Where a field node's object is: a frame slot, an element loop's element, or an element the loop has checked (<see cref="InFields"/>).</summary>
internal enum Via : byte { Slot, Element, Fields }

/// <summary>Picks the node class for an operator and its operands, folding slot and constant leaves into the node.</summary>
internal static class Nodes
{
    /// <summary>
    /// Tries a slot on the left first, then a slot or a constant on the right. Operands are never
    /// swapped, since subtraction and shifts depend on their order. With x in slot 3, `x + 1`
    /// becomes BinVC(3, 1), while `1 + x` has a constant on the left and stays a plain Bin.
    /// </summary>
    private static Node<T> Make<T, TK, O>(Node<T> a, Node<T> b) where TK : struct, IKind<T> where O : struct, IOp<T>
    {
        // A slot on the left leaves through one of these three classes, and they are the only
        // shapes Update matches. Another shape returned here would cost `x = x op value` its
        // in-place form.
        if (a is Load<T, TK> la)
        {
            if (b is Load<T, TK> lb) return new BinVV<T, TK, O>(la.Slot, lb.Slot);
            if (b is Const<T> cb) return new BinVC<T, TK, O>(la.Slot, cb.Value);
            // The right side stays a child node. Wide relies on this for a long slot plus a
            // widened int.
            return new BinVN<T, TK, O>(la.Slot, b);
        }
        // The receiver is part of the field node's type, so each IReceiver needs its own arm here
        // and in the constant switch below. One without an arm falls to Bin, which still takes the
        // field load as a child.
        if (b is Load<T, TK> v)
            return a switch
            {
                FieldLoad<T, TK, InSlot> fa => new BinFV<T, TK, O, InSlot>(fa, v.Slot),
                FieldLoad<T, TK, InElement> fa => new BinFV<T, TK, O, InElement>(fa, v.Slot),
                FieldLoad<T, TK, InFields> fa => new BinFV<T, TK, O, InFields>(fa, v.Slot),
                _ => new Bin<T, O>(a, b),
            };
        // The left side is no slot here. Two constants also arrive here and give BinC; nothing is
        // computed while building.
        if (b is Const<T> c)
            return a switch
            {
                FieldLoad<T, TK, InSlot> fa => new BinFC<T, TK, O, InSlot>(fa, c.Value),
                FieldLoad<T, TK, InElement> fa => new BinFC<T, TK, O, InElement>(fa, c.Value),
                FieldLoad<T, TK, InFields> fa => new BinFC<T, TK, O, InFields>(fa, c.Value),
                _ => new BinC<T, O>(a, c.Value),
            };
        // Reached when the right side is neither slot nor constant and the left is no slot, such
        // as a field plus a field.
        return new Bin<T, O>(a, b);
    }

    /// <summary>`x = x op value` as an update of x in place, when <paramref name="node"/> has that shape; null otherwise.</summary>
    public static Statement? Update(nuint x, object node) => node switch
    {
        Node<int> n => Update<int, KI4, OAdd>(x, n) ?? Update<int, KI4, OSub>(x, n) ?? Update<int, KI4, OMul>(x, n)
            ?? Update<int, KI4, OAnd>(x, n) ?? Update<int, KI4, OOr>(x, n) ?? Update<int, KI4, OXor>(x, n),
        Node<long> n => Wide<OAdd>(x, n) ?? Wide<OSub>(x, n) ?? Update<long, KI8, OAdd>(x, n) ?? Update<long, KI8, OSub>(x, n)
            ?? Update<long, KI8, OMul>(x, n) ?? Update<long, KI8, OAnd>(x, n) ?? Update<long, KI8, OOr>(x, n) ?? Update<long, KI8, OXor>(x, n),
        Node<float> n => Update<float, KR4, OAdd>(x, n) ?? Update<float, KR4, OSub>(x, n) ?? Update<float, KR4, OMul>(x, n),
        Node<double> n => Update<double, KR8, OAdd>(x, n) ?? Update<double, KR8, OSub>(x, n) ?? Update<double, KR8, OMul>(x, n),
        _ => null,
    };

    /// <summary>
    /// The operator is part of the node's class, so a node matches only under the operator it was
    /// made with, and the public overload tries them in turn. Only the left slot is compared with
    /// x: `x = x - y` matches, while `x = y + x` gives null.
    /// </summary>
    private static Statement? Update<T, TK, O>(nuint x, Node<T> node) where TK : struct, IKind<T> where O : struct, IOp<T> => node switch
    {
        // B differs by shape: a node here, a constant in BinVC, and a slot number in BinVV, which
        // is wrapped in a Load again because Update takes a node.
        BinVN<T, TK, O> n when n.A == x => new Update<T, TK, O>(x, n.B),
        BinVC<T, TK, O> n when n.A == x => new UpdateC<T, TK, O>(x, n.B),
        BinVV<T, TK, O> n when n.A == x => new Update<T, TK, O>(x, new Load<T, TK>(n.B)),
        _ => null,
    };

    /// <summary>
    /// Matches a long slot combined with an int converted to long, and hands on the int node
    /// beneath the conversion. It has to be tried before the plain long Update, whose BinVN arm
    /// accepts the same node.
    /// </summary>
    private static Statement? Wide<O>(nuint x, Node<long> node) where O : struct, IOp<long>
        => node is BinVN<long, KI8, O> { B: Conv<int, long, CI4I8> widened } n && n.A == x ? new UpdateWide<O>(x, widened.A) : null;

    /// <summary>
    /// An operator outside these nine raises while the tree is being built, before any of it runs.
    /// </summary>
    public static Node<int> BinI4(Op op, Node<int> a, Node<int> b) => op switch
    {
        Op.Add => Make<int, KI4, OAdd>(a, b), Op.Sub => Make<int, KI4, OSub>(a, b), Op.Mul => Make<int, KI4, OMul>(a, b),
        Op.And => Make<int, KI4, OAnd>(a, b), Op.Or => Make<int, KI4, OOr>(a, b), Op.Xor => Make<int, KI4, OXor>(a, b),
        Op.Shl => Make<int, KI4, OShl>(a, b), Op.Shr => Make<int, KI4, OShr>(a, b), Op.ShrUn => Make<int, KI4, OShrUn>(a, b),
        _ => throw new InvalidOperationException($"{op} has no int32 tree"),
    };

    /// <summary>
    /// Make gives both operands one type, so a shift count must also be a long node by the time it
    /// gets here.
    /// </summary>
    public static Node<long> BinI8(Op op, Node<long> a, Node<long> b) => op switch
    {
        Op.Add => Make<long, KI8, OAdd>(a, b), Op.Sub => Make<long, KI8, OSub>(a, b), Op.Mul => Make<long, KI8, OMul>(a, b),
        Op.And => Make<long, KI8, OAnd>(a, b), Op.Or => Make<long, KI8, OOr>(a, b), Op.Xor => Make<long, KI8, OXor>(a, b),
        Op.Shl => Make<long, KI8, OShl>(a, b), Op.Shr => Make<long, KI8, OShr>(a, b), Op.ShrUn => Make<long, KI8, OShrUn>(a, b),
        _ => throw new InvalidOperationException($"{op} has no int64 tree"),
    };

    /// <summary>
    /// The last arm builds a division for whatever is not add, subtract or multiply, so callers
    /// must pass only the four arithmetic operators.
    /// </summary>
    public static Node<float> BinR4(Op op, Node<float> a, Node<float> b) => op switch
    {
        Op.Add => Make<float, KR4, OAdd>(a, b), Op.Sub => Make<float, KR4, OSub>(a, b), Op.Mul => Make<float, KR4, OMul>(a, b),
        _ => Make<float, KR4, ODiv>(a, b),
    };

    public static Node<double> BinR8(Op op, Node<double> a, Node<double> b) => op switch
    {
        Op.Add => Make<double, KR8, OAdd>(a, b), Op.Sub => Make<double, KR8, OSub>(a, b), Op.Mul => Make<double, KR8, OMul>(a, b),
        _ => Make<double, KR8, ODiv>(a, b),
    };

    /// <summary>
    /// Yields the comparison as an int node, for use as a value; branches use CompareI4, which
    /// yields a Condition. Operands stay child nodes, with no slot or constant folding.
    /// </summary>
    public static Node<int> CmpI4(Op op, Node<int> a, Node<int> b) => op switch
    {
        Op.Ceq => new Cmp<int, PEq>(a, b), Op.Cgt => new Cmp<int, PGt>(a, b), Op.CgtUn => new Cmp<int, PGtUn>(a, b),
        Op.Clt => new Cmp<int, PLt>(a, b), _ => new Cmp<int, PLtUn>(a, b),
    };

    /// <summary>
    /// Float has no counterpart, so float operands must be double nodes before the call.
    /// </summary>
    public static Node<int> CmpR8(Op op, Node<double> a, Node<double> b) => op switch
    {
        Op.Ceq => new Cmp<double, PEq>(a, b), Op.Cgt => new Cmp<double, PGt>(a, b), Op.CgtUn => new Cmp<double, PGtUn>(a, b),
        Op.Clt => new Cmp<double, PLt>(a, b), _ => new Cmp<double, PLtUn>(a, b),
    };

    /// <summary>
    /// Folds as Make does but with fewer shapes. With i in slot 2, `i &lt; 10` becomes CompareVC(2,
    /// 10), while `10 &gt; i` stays a general Compare.
    /// </summary>
    private static Condition Test<T, TK, P>(Node<T> a, Node<T> b) where TK : struct, IKind<T> where P : struct, IPred<T>
    {
        if (a is Load<T, TK> la)
        {
            if (b is Load<T, TK> lb) return new CompareVV<T, TK, P>(la.Slot, lb.Slot);
            if (b is Const<T> cb) return new CompareVC<T, TK, P>(la.Slot, cb.Value);
        }
        // Also takes a slot on the left with a computed right side, as there is no mixed shape
        // here.
        return new Compare<T, P>(a, b);
    }

    public static Condition CompareI4(Op op, Node<int> a, Node<int> b) => op switch
    {
        Op.Blt => Test<int, KI4, PLt>(a, b), Op.Ble => Test<int, KI4, PLe>(a, b), Op.Bgt => Test<int, KI4, PGt>(a, b),
        Op.Bge => Test<int, KI4, PGe>(a, b), Op.Beq => Test<int, KI4, PEq>(a, b), Op.Bne => Test<int, KI4, PNe>(a, b),
        Op.BltUn => Test<int, KI4, PLtUn>(a, b), Op.BleUn => Test<int, KI4, PLeUn>(a, b), Op.BgtUn => Test<int, KI4, PGtUn>(a, b),
        Op.BgeUn => Test<int, KI4, PGeUn>(a, b),
        _ => throw new InvalidOperationException($"{op} is no int32 branch"),
    };

    public static Condition CompareI8(Op op, Node<long> a, Node<long> b) => op switch
    {
        Op.Blt => Test<long, KI8, PLt>(a, b), Op.Ble => Test<long, KI8, PLe>(a, b), Op.Bgt => Test<long, KI8, PGt>(a, b),
        Op.Bge => Test<long, KI8, PGe>(a, b), Op.Beq => Test<long, KI8, PEq>(a, b), Op.Bne => Test<long, KI8, PNe>(a, b),
        Op.BltUn => Test<long, KI8, PLtUn>(a, b), Op.BleUn => Test<long, KI8, PLeUn>(a, b), Op.BgtUn => Test<long, KI8, PGtUn>(a, b),
        Op.BgeUn => Test<long, KI8, PGeUn>(a, b),
        _ => throw new InvalidOperationException($"{op} is no int64 branch"),
    };

    /// <summary>
    /// Unlike the integer versions this does not raise on an unlisted operator: the last arm treats
    /// it as BgeUn.
    /// </summary>
    public static Condition CompareR8(Op op, Node<double> a, Node<double> b) => op switch
    {
        Op.Blt => Test<double, KR8, PLt>(a, b), Op.Ble => Test<double, KR8, PLe>(a, b), Op.Bgt => Test<double, KR8, PGt>(a, b),
        Op.Bge => Test<double, KR8, PGe>(a, b), Op.Beq => Test<double, KR8, PEq>(a, b), Op.Bne => Test<double, KR8, PNe>(a, b),
        Op.BltUn => Test<double, KR8, PLtUn>(a, b), Op.BleUn => Test<double, KR8, PLeUn>(a, b), Op.BgtUn => Test<double, KR8, PGtUn>(a, b),
        _ => Test<double, KR8, PGeUn>(a, b),
    };

    /// <summary>A field load, of an object in a slot or of the element an element loop holds.</summary>
    public static object Field(K kind, nuint obj, int index, Site site, Via via) => via switch
    {
        Via.Element => Field<InElement>(kind, obj, index, site),
        Via.Fields => Field<InFields>(kind, obj, index, site),
        _ => Field<InSlot>(kind, obj, index, site),
    };

    /// <summary>
    /// Returns object because the node's value type follows the kind; the caller casts to the
    /// matching Node. FieldStore, Element and ElementStore use the same mapping, so a new kind has
    /// to be added to them all.
    /// </summary>
    private static object Field<R>(K kind, nuint obj, int index, Site site) where R : struct, IReceiver => kind switch
    {
        // These four kinds read the store's Slots at the index; every other kind reads Objects at
        // that index.
        K.I4 => new FieldLoad<int, KI4, R>(obj, index, site),
        K.I8 => new FieldLoad<long, KI8, R>(obj, index, site),
        K.R4 => new FieldLoad<float, KR4, R>(obj, index, site),
        K.R8 => new FieldLoad<double, KR8, R>(obj, index, site),
        _ => new FieldLoadRef<R>(obj, index, site),
    };

    /// <summary>
    /// Via.Fields is valid only for an index the loop has checked, because InFields reads through
    /// unchecked references and ignores obj. Via.Element still needs obj, the slot its slow path
    /// spills the element to.
    /// </summary>
    public static Statement FieldStore(K kind, nuint obj, int index, object value, Site site, Via via) => via switch
    {
        Via.Element => FieldStore<InElement>(kind, obj, index, value, site),
        Via.Fields => FieldStore<InFields>(kind, obj, index, value, site),
        _ => FieldStore<InSlot>(kind, obj, index, value, site),
    };

    private static Statement FieldStore<R>(K kind, nuint obj, int index, object value, Site site) where R : struct, IReceiver => kind switch
    {
        // The value node must already have the kind's type; a mismatch fails this cast while the
        // tree is built.
        K.I4 => new FieldStore<int, KI4, R>(obj, index, (Node<int>)value, site),
        K.I8 => new FieldStore<long, KI8, R>(obj, index, (Node<long>)value, site),
        K.R4 => new FieldStore<float, KR4, R>(obj, index, (Node<float>)value, site),
        K.R8 => new FieldStore<double, KR8, R>(obj, index, (Node<double>)value, site),
        _ => new FieldStoreRef<R>(obj, index, (Node<object?>)value, site),
    };

    /// <summary>obj.f op= value (the register forms' AddFld and SubFld).</summary>
    public static Statement FieldUpdate<T, TK, O>(nuint obj, int index, Node<T> value, Site site, Via via)
        where TK : struct, IKind<T> where O : struct, IOp<T> => via switch
    {
        // Only the checked case tries a merged statement, since UpdateOf keeps neither object slot
        // nor site. If x is field 0 and v field 1, `e.x += e.v * 0.5` arrives as a BinFC on field
        // 1 and becomes FieldUpdateFC(0, 1, 0.5) with add outside and multiply inside.
        Via.Element => new FieldUpdate<T, TK, O, InElement>(obj, index, value, site),
        Via.Fields => CheckedUpdate<T, TK, O>(obj, index, value, site),
        _ => new FieldUpdate<T, TK, O, InSlot>(obj, index, value, site),
    };

    /// <summary>e.f op= e.g op2 constant on a checked element, the commonest update of a loop over objects, as one statement.</summary>
    private static Statement CheckedUpdate<T, TK, O>(nuint obj, int index, Node<T> value, Site site)
        where TK : struct, IKind<T> where O : struct, IOp<T>
        => value is IFieldOperand<T> { Checked: true } v ? v.UpdateOf<O>(index) : new FieldUpdate<T, TK, O, InFields>(obj, index, value, site);

    public static object Element(K kind, Node<object?> array, Node<int> index, Site site)
    {
        // Both operands must be plain slots, as the VV nodes read the array from the object list
        // and the index from the payload list without evaluating children.
        if (array is LoadRef la && index is Load<int, KI4> li)
            return kind switch
            {
                K.I4 => new ElementLoadVV<int, KI4>(la.Slot, li.Slot, site),
                K.I8 => new ElementLoadVV<long, KI8>(la.Slot, li.Slot, site),
                K.R4 => new ElementLoadVV<float, KR4>(la.Slot, li.Slot, site),
                K.R8 => new ElementLoadVV<double, KR8>(la.Slot, li.Slot, site),
                _ => new ElementLoadRefVV(la.Slot, li.Slot, site),
            };
        // One computed operand is enough to land here: in `a[i + 1]` the index is a BinVC.
        return ElementOf(kind, array, index, site);
    }

    /// <summary>
    /// Only int, float and object arrays have an inline path in these nodes; long and double loads
    /// go through Stores.LoadElement.
    /// </summary>
    private static object ElementOf(K kind, Node<object?> array, Node<int> index, Site site) => kind switch
    {
        K.I4 => new ElementLoad<int, KI4>(array, index, site),
        K.I8 => new ElementLoad<long, KI8>(array, index, site),
        K.R4 => new ElementLoad<float, KR4>(array, index, site),
        K.R8 => new ElementLoad<double, KR8>(array, index, site),
        _ => new ElementLoadRef(array, index, site),
    };

    /// <summary>
    /// Stores have no slot-only shape, so array and index are passed on as nodes even when both are
    /// slots.
    /// </summary>
    public static Statement ElementStore(K kind, Node<object?> array, Node<int> index, object value, Site site) => kind switch
    {
        K.I4 => new ElementStore<int, KI4>(array, index, (Node<int>)value, site),
        K.I8 => new ElementStore<long, KI8>(array, index, (Node<long>)value, site),
        K.R4 => new ElementStore<float, KR4>(array, index, (Node<float>)value, site),
        K.R8 => new ElementStore<double, KR8>(array, index, (Node<double>)value, site),
        _ => new ElementStoreRef(array, index, (Node<object?>)value, site),
    };
}
