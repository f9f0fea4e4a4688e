namespace Tidewell.Shell;

/// <summary>
/// A static method resolved once and run with 0 to 3 object arguments through one reused argument array.
/// Slots a call does not write keep what an earlier call put there.
/// </summary>
public abstract class IStaticMethod
{
    public abstract void Run();
    public abstract void Run(object? a);
    public abstract void Run(object? a, object? b);
    public abstract void Run(object? a, object? b, object? c);

    // The slot writers shared by every handle: the length is checked before any slot changes,
    // so a refused call leaves the array exactly as it was.
    protected static void WriteArgs(object?[] param, object? a)
    {
        if (param.Length < 1) throw TooManyArgs(1, param.Length);
        param[0] = a;
    }

    protected static void WriteArgs(object?[] param, object? a, object? b)
    {
        if (param.Length < 2) throw TooManyArgs(2, param.Length);
        param[0] = a;
        param[1] = b;
    }

    protected static void WriteArgs(object?[] param, object? a, object? b, object? c)
    {
        if (param.Length < 3) throw TooManyArgs(3, param.Length);
        param[0] = a;
        param[1] = b;
        param[2] = c;
    }

    private static IndexOutOfRangeException TooManyArgs(int given, int slots) =>
        new($"{given} arguments given to a method with {slots} parameters.");
}
