using System.Runtime.CompilerServices;

namespace Tidewell.Script.Trees;

/// <summary>What a statement tree sees of its frame: the slot and object bases of the frame, the interpreter for slow paths.</summary>
internal ref struct TreeContext
{
    public ref Slot Fb;
    public ref object? Ob;
    public ScriptInterpreter It;
    public int Bp;
    /// <summary>The element of the element loop running now, which its body reads in place of its variable (<see cref="ElementLoop"/>).</summary>
    public object? Element;
    /// <summary>The field payloads of <see cref="Element"/>, where the loop has checked it for a body that reads its fields unchecked (<see cref="InFields"/>).</summary>
    public ref Slot Fields;
}

/// <summary>
/// A typed value computed by a tree. Values pass between nodes as return values, so an expression inside a
/// statement never writes its intermediate results to frame slots nor tags their kinds.
/// </summary>
internal abstract class Node<T>
{
    public abstract T Eval(ref TreeContext c);
}

/// <summary>How a value of one primitive kind sits in a slot.</summary>
internal interface IKind<T>
{
    static abstract T Read(in Slot s);
    static abstract void Write(ref Slot s, T v);
}

internal struct KI4 : IKind<int>
{
    public static int Read(in Slot s) => (int)s.Bits;
    public static void Write(ref Slot s, int v) { s.Bits = v; s.Kind = SlotKind.I4; }
}

internal struct KI8 : IKind<long>
{
    public static long Read(in Slot s) => s.Bits;
    public static void Write(ref Slot s, long v) { s.Bits = v; s.Kind = SlotKind.I8; }
}

internal struct KR4 : IKind<float>
{
    public static float Read(in Slot s) => (float)BitConverter.Int64BitsToDouble(s.Bits);
    public static void Write(ref Slot s, float v) { s.Bits = BitConverter.DoubleToInt64Bits(v); s.Kind = SlotKind.R4; }
}

internal struct KR8 : IKind<double>
{
    public static double Read(in Slot s) => BitConverter.Int64BitsToDouble(s.Bits);
    public static void Write(ref Slot s, double v) { s.Bits = BitConverter.DoubleToInt64Bits(v); s.Kind = SlotKind.R8; }
}

internal sealed class Load<T, K>(nuint slot) : Node<T> where K : struct, IKind<T>
{
    public readonly nuint Slot = slot;
    public override T Eval(ref TreeContext c) => K.Read(in Unsafe.Add(ref c.Fb, Slot));
}

internal sealed class Const<T>(T value) : Node<T>
{
    public readonly T Value = value;
    public override T Eval(ref TreeContext c) => Value;
}

internal sealed class LoadRef(nuint slot) : Node<object?>
{
    public readonly nuint Slot = slot;
    public override object? Eval(ref TreeContext c) => Unsafe.Add(ref c.Ob, Slot);
}

/// <summary>The operators that cannot throw, for each primitive kind they apply to.</summary>
internal interface IOp<T>
{
    static abstract T Do(T a, T b);
}

internal struct OAdd : IOp<int>, IOp<long>, IOp<float>, IOp<double>
{
    public static int Do(int a, int b) => a + b;
    public static long Do(long a, long b) => a + b;
    public static float Do(float a, float b) => a + b;
    public static double Do(double a, double b) => a + b;
}

internal struct OSub : IOp<int>, IOp<long>, IOp<float>, IOp<double>
{
    public static int Do(int a, int b) => a - b;
    public static long Do(long a, long b) => a - b;
    public static float Do(float a, float b) => a - b;
    public static double Do(double a, double b) => a - b;
}

internal struct OMul : IOp<int>, IOp<long>, IOp<float>, IOp<double>
{
    public static int Do(int a, int b) => a * b;
    public static long Do(long a, long b) => a * b;
    public static float Do(float a, float b) => a * b;
    public static double Do(double a, double b) => a * b;
}

internal struct ODiv : IOp<float>, IOp<double>
{
    public static float Do(float a, float b) => a / b;
    public static double Do(double a, double b) => a / b;
}

internal struct OAnd : IOp<int>, IOp<long>
{
    public static int Do(int a, int b) => a & b;
    public static long Do(long a, long b) => a & b;
}

internal struct OOr : IOp<int>, IOp<long>
{
    public static int Do(int a, int b) => a | b;
    public static long Do(long a, long b) => a | b;
}

internal struct OXor : IOp<int>, IOp<long>
{
    public static int Do(int a, int b) => a ^ b;
    public static long Do(long a, long b) => a ^ b;
}

// A 64-bit shift's count is an int32 value held sign-extended.
internal struct OShl : IOp<int>, IOp<long>
{
    public static int Do(int a, int b) => a << b;
    public static long Do(long a, long b) => a << (int)b;
}

internal struct OShr : IOp<int>, IOp<long>
{
    public static int Do(int a, int b) => a >> b;
    public static long Do(long a, long b) => a >> (int)b;
}

internal struct OShrUn : IOp<int>, IOp<long>
{
    public static int Do(int a, int b) => (int)((uint)a >> b);
    public static long Do(long a, long b) => (long)((ulong)a >> (int)b);
}

internal sealed class Bin<T, O>(Node<T> a, Node<T> b) : Node<T> where O : struct, IOp<T>
{
    public readonly Node<T> A = a;
    public readonly Node<T> B = b;
    public override T Eval(ref TreeContext c) => O.Do(A.Eval(ref c), B.Eval(ref c));
}

/// <summary>A slot and a tree: the left operand read straight from the frame.</summary>
internal sealed class BinVN<T, K, O>(nuint a, Node<T> b) : Node<T> where K : struct, IKind<T> where O : struct, IOp<T>
{
    public readonly nuint A = a;
    public readonly Node<T> B = b;
    public override T Eval(ref TreeContext c) => O.Do(K.Read(in Unsafe.Add(ref c.Fb, A)), B.Eval(ref c));
}

internal sealed class BinC<T, O>(Node<T> a, T b) : Node<T> where O : struct, IOp<T>
{
    public override T Eval(ref TreeContext c) => O.Do(a.Eval(ref c), b);
}

/// <summary>A slot and a constant: the commonest leaf shape gets a node of its own (one call instead of two).</summary>
internal sealed class BinVC<T, K, O>(nuint a, T b) : Node<T> where K : struct, IKind<T> where O : struct, IOp<T>
{
    public readonly nuint A = a;
    public readonly T B = b;
    public override T Eval(ref TreeContext c) => O.Do(K.Read(in Unsafe.Add(ref c.Fb, A)), B);
}

internal sealed class BinVV<T, K, O>(nuint a, nuint b) : Node<T> where K : struct, IKind<T> where O : struct, IOp<T>
{
    public readonly nuint A = a;
    public readonly nuint B = b;
    public override T Eval(ref TreeContext c) => O.Do(K.Read(in Unsafe.Add(ref c.Fb, A)), K.Read(in Unsafe.Add(ref c.Fb, B)));
}

/// <summary>Conversions between primitive kinds, as the register forms and Arith carry them out (unchecked).</summary>
internal interface IConv<TFrom, TTo>
{
    static abstract TTo Do(TFrom v);
}

internal struct CI4I8 : IConv<int, long> { public static long Do(int v) => v; }
internal struct CI8I4 : IConv<long, int> { public static int Do(long v) => (int)v; }
internal struct CI4R8 : IConv<int, double> { public static double Do(int v) => v; }
internal struct CI4R4 : IConv<int, float> { public static float Do(int v) => v; }
internal struct CR4R8 : IConv<float, double> { public static double Do(float v) => v; }
internal struct CR8R4 : IConv<double, float> { public static float Do(double v) => (float)v; }
internal struct CR4I4 : IConv<float, int> { public static int Do(float v) => (int)(double)v; }
internal struct CR8I4 : IConv<double, int> { public static int Do(double v) => (int)v; }

internal sealed class Conv<TFrom, TTo, C>(Node<TFrom> a) : Node<TTo> where C : struct, IConv<TFrom, TTo>
{
    public readonly Node<TFrom> A = a;
    public override TTo Eval(ref TreeContext c) => C.Do(A.Eval(ref c));
}

/// <summary>Comparisons: ceq/cgt/clt and their unsigned or unordered forms, and the conditions of branches.</summary>
internal interface IPred<T>
{
    static abstract bool Test(T a, T b);
}

internal struct PEq : IPred<int>, IPred<long>, IPred<float>, IPred<double>
{
    public static bool Test(int a, int b) => a == b;
    public static bool Test(long a, long b) => a == b;
    public static bool Test(float a, float b) => a == b;
    public static bool Test(double a, double b) => a == b;
}

internal struct PNe : IPred<int>, IPred<long>, IPred<float>, IPred<double>
{
    public static bool Test(int a, int b) => a != b;
    public static bool Test(long a, long b) => a != b;
    // bne.un: true when unordered.
    public static bool Test(float a, float b) => !(a == b);
    public static bool Test(double a, double b) => !(a == b);
}

internal struct PLt : IPred<int>, IPred<long>, IPred<float>, IPred<double>
{
    public static bool Test(int a, int b) => a < b;
    public static bool Test(long a, long b) => a < b;
    public static bool Test(float a, float b) => a < b;
    public static bool Test(double a, double b) => a < b;
}

internal struct PLe : IPred<int>, IPred<long>, IPred<float>, IPred<double>
{
    public static bool Test(int a, int b) => a <= b;
    public static bool Test(long a, long b) => a <= b;
    public static bool Test(float a, float b) => a <= b;
    public static bool Test(double a, double b) => a <= b;
}

internal struct PGt : IPred<int>, IPred<long>, IPred<float>, IPred<double>
{
    public static bool Test(int a, int b) => a > b;
    public static bool Test(long a, long b) => a > b;
    public static bool Test(float a, float b) => a > b;
    public static bool Test(double a, double b) => a > b;
}

internal struct PGe : IPred<int>, IPred<long>, IPred<float>, IPred<double>
{
    public static bool Test(int a, int b) => a >= b;
    public static bool Test(long a, long b) => a >= b;
    public static bool Test(float a, float b) => a >= b;
    public static bool Test(double a, double b) => a >= b;
}

// Unsigned for integers, unordered-or-true for floating point.
internal struct PLtUn : IPred<int>, IPred<long>, IPred<float>, IPred<double>
{
    public static bool Test(int a, int b) => (uint)a < (uint)b;
    public static bool Test(long a, long b) => (ulong)a < (ulong)b;
    public static bool Test(float a, float b) => !(a >= b);
    public static bool Test(double a, double b) => !(a >= b);
}

internal struct PLeUn : IPred<int>, IPred<long>, IPred<float>, IPred<double>
{
    public static bool Test(int a, int b) => (uint)a <= (uint)b;
    public static bool Test(long a, long b) => (ulong)a <= (ulong)b;
    public static bool Test(float a, float b) => !(a > b);
    public static bool Test(double a, double b) => !(a > b);
}

internal struct PGtUn : IPred<int>, IPred<long>, IPred<float>, IPred<double>
{
    public static bool Test(int a, int b) => (uint)a > (uint)b;
    public static bool Test(long a, long b) => (ulong)a > (ulong)b;
    public static bool Test(float a, float b) => !(a <= b);
    public static bool Test(double a, double b) => !(a <= b);
}

internal struct PGeUn : IPred<int>, IPred<long>, IPred<float>, IPred<double>
{
    public static bool Test(int a, int b) => (uint)a >= (uint)b;
    public static bool Test(long a, long b) => (ulong)a >= (ulong)b;
    public static bool Test(float a, float b) => !(a < b);
    public static bool Test(double a, double b) => !(a < b);
}

internal sealed class Cmp<T, P>(Node<T> a, Node<T> b) : Node<int> where P : struct, IPred<T>
{
    public override int Eval(ref TreeContext c) => P.Test(a.Eval(ref c), b.Eval(ref c)) ? 1 : 0;
}
