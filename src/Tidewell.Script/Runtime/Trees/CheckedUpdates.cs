using System.Runtime.CompilerServices;

namespace Tidewell.Script.Trees;

/// <summary>
/// One turn of an element loop's body on an element the loop has checked (<see cref="InFields"/>), as a struct: the
/// loop is compiled for it (<see cref="ElementLoop.Turns"/>), so a turn costs no call.
/// </summary>
internal interface ITurn
{
    void Run(ref Slot fields, ref TreeContext c);
}

/// <summary>A statement that, as the whole of a checked body, runs the loop's turns itself.</summary>
internal interface IOwnTurns
{
    int RunTurns(ElementLoop loop, ref TreeContext c, Statement[] statements, object?[] a, ref Slot i, int at);
}

/// <summary>e.f = e.f op (e.g op2 constant) on an element the loop has checked: nothing in it can fault.</summary>
internal sealed class FieldUpdateFC<T, K, O, O2>(int index, int other, T b) : Statement, IOwnTurns
    where K : struct, IKind<T> where O : struct, IOp<T> where O2 : struct, IOp<T>
{
    private readonly Turn turn = new(index, other, b);

    public override void Exec(ref TreeContext c) => turn.Run(ref c.Fields, ref c);

    public int RunTurns(ElementLoop loop, ref TreeContext c, Statement[] statements, object?[] a, ref Slot i, int at)
        => loop.Turns(turn, ref c, statements, a, ref i, at);

    private readonly struct Turn(int index, int other, T b) : ITurn
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(ref Slot fields, ref TreeContext c)
        {
            ref Slot f = ref Unsafe.Add(ref fields, index);
            K.Write(ref f, O.Do(K.Read(in f), O2.Do(K.Read(in Unsafe.Add(ref fields, other)), b)));
        }
    }
}

/// <summary>e.f = e.f op (e.g op2 x) on an element the loop has checked, x a variable.</summary>
internal sealed class FieldUpdateFV<T, K, O, O2>(int index, int other, nuint slot) : Statement, IOwnTurns
    where K : struct, IKind<T> where O : struct, IOp<T> where O2 : struct, IOp<T>
{
    private readonly Turn turn = new(index, other, slot);

    public override void Exec(ref TreeContext c) => turn.Run(ref c.Fields, ref c);

    public int RunTurns(ElementLoop loop, ref TreeContext c, Statement[] statements, object?[] a, ref Slot i, int at)
        => loop.Turns(turn, ref c, statements, a, ref i, at);

    private readonly struct Turn(int index, int other, nuint slot) : ITurn
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(ref Slot fields, ref TreeContext c)
        {
            ref Slot f = ref Unsafe.Add(ref fields, index);
            K.Write(ref f, O.Do(K.Read(in f), O2.Do(K.Read(in Unsafe.Add(ref fields, other)), K.Read(in Unsafe.Add(ref c.Fb, slot)))));
        }
    }
}
