namespace Tidewell.Shell.Tests.Faults;

/// <summary>
/// The fast slice of the input fault runs: each kind of input the shell reads, in a few hundred seeded mutants
/// (`faults inputs` in the bench runs the long ones).
/// </summary>
public sealed class InputMutationTests
{
    public const int Seeds = 300;

    public static TheoryData<string> Kinds => new(InputProbes.Kinds.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AMutatedInputReadsOrIsRefusedWithoutAFault(string kind)
    {
        IReadOnlyList<MutantFault> faults = InputProbes.Kinds[kind](1, Seeds);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }
}
