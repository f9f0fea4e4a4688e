namespace Tidewell.Script.Tests;

/// <summary>Each feature group's corpus program, run natively and in the interpreter, Debug and Release.</summary>
public sealed class DifferentialTests
{
    public static TheoryData<string, bool> Arithmetic => Differential.Entries(nameof(Arithmetic));

    [Theory, MemberData(nameof(Arithmetic))]
    public void ArithmeticAndOverflow(string entry, bool release) => Differential.Check(nameof(Arithmetic), entry, release);
}
