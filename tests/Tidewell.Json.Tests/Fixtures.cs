/*
 * Supplies the plain types that the JSON tests read into and write from. Hero, Roster and Numbers
 * spread ordinary fields, properties, collections and scalars over many member kinds. Others each
 * isolate one difficulty, such as names differing only in case, throwing accessors, a missing
 * default constructor or a delegate member.
 */
namespace Tidewell.Json.Tests;

/// <summary>
/// Starts at 1, so an unset Element is 0, which no member names.
/// </summary>
public enum Element { Fire = 1, Water = 2, Wind = 3 }

public enum Tiny : byte { Zero, One }

/// <summary>
/// Its value exceeds long.MaxValue, so it cannot pass through a signed 64-bit number unchanged.
/// </summary>
public enum Huge : ulong { Max = ulong.MaxValue }

public struct Point
{
    public int X;
    public int Y { get; set; }
    /// <summary>
    /// Returns another Point, so a writer that followed it would never end. The mapping tests
    /// expect just X and Y in the output.
    /// </summary>
    public readonly Point Flipped => new() { X = Y, Y = X };
}

public class Hero
{
    public string Name = "";
    public int Level { get; set; } = 1;
    public Element Element;
    public Element? Secondary;
    public float Speed;
    public double Crit;
    public List<string> Skills = new();
    public Point Home;
}

public class Roster
{
    public string Title = "untitled";
    public DateTime Created;
    public List<Hero> Heroes = new();
    public Hero[] Bench = [];
    public Dictionary<string, int> Stats = new();
    public Dictionary<int, string> NamesById = new();
    public int? Season;
    public long Gold;
    public decimal Price;
    public object? Extra;
}

/// <summary>Every numeric and simple kind, one member each, to read a single JSON value into.</summary>
public class Numbers
{
    public sbyte SByte;
    public byte Byte;
    public short Short;
    public ushort UShort;
    public int Int;
    public uint UInt;
    public long Long;
    public ulong ULong;
    public float Float;
    public double Double;
    public decimal Decimal;
    public bool Bool;
    public char Char;
    public Element Element;
    public Tiny Tiny;
    public int? MaybeInt;
    public DateTime When;
    public DateTimeOffset Moment;
    public TimeSpan Span;
    public Guid Id;
    public string? Text;
}

public class Node
{
    public string Name = "";
    public Node? Next;
    public List<Node> Children = new();
}

public class Spelled
{
    public int level;
    public int Level;
    public int Power;
}

public class Guarded
{
    private int hp;

    public int Hp
    {
        get => hp < 0 ? throw new InvalidOperationException("broken") : hp;
        set => hp = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "hp cannot be negative");
    }

    /// <summary>
    /// The setter refuses negative values, so this is the way to reach the state in which the
    /// getter throws.
    /// </summary>
    public void Break() => hp = -1;
}

public class NoDefaultConstructor
{
    public NoDefaultConstructor(int value) => Value = value;

    public int Value { get; }
}

public class WithCallback
{
    public int Value;
    public Action? Changed;
    public int ReadOnly => Value * 2;
}
