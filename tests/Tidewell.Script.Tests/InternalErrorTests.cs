namespace Tidewell.Script.Tests;

/// <summary>
/// Forms the interpreter has had trouble with: each gives the program's own result, or a ScriptRuntimeException
/// naming the hot-fix method and instruction; never an exception of the interpreter's own making.
/// </summary>
public sealed class InternalErrorTests
{
    public static TheoryData<string, bool> Entries => Differential.Entries("Faults");

    [Theory, MemberData(nameof(Entries))]
    public void TheProgramsResultOrANamedInterpreterError(string entry, bool release)
    {
        var module = ModuleCompiler.Compile(Differential.Source("Faults"), release, "Faults");
        string expected = Differential.RunNative(module, entry);
        var domain = new ScriptDomain { DelegateManager = { AllowUnregistered = true } };
        domain.LoadModule(new MemoryStream(module.Image), new MemoryStream(module.Pdb), new DebugSymbolReader());
        var method = domain.GetType(Differential.EntryType)!.GetMethod(entry, 0)!;
        string actual;
        try
        {
            actual = Differential.Show(domain.Invoke(method, null));
        }
        catch (ScriptException e) when (e.InnerException is ScriptRuntimeException runtime)
        {
            Assert.Matches(@"(Corpus|Grid|Hero|Cell|Boxed)\S*.*IL_[0-9a-f]{4}", runtime.Message);
            return;
        }
        catch (ScriptException e)
        {
            actual = "throws " + e.ThrownTypeName;
        }
        Assert.Equal(expected, actual);
    }
}
