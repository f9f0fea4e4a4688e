/*
 * Feeds corpus programs to Differential one entry at a time, with one theory per feature group.
 * For each group a static property obtains the rows from Differential.Entries, and xUnit passes
 * every row's entry name and release flag to the matching method, which hands them to
 * Differential.Check. The corpus programs shown each declare their own top-level Corpus class, so
 * they have to be compiled separately and are selected by name. The test class itself holds no
 * state.
 */
namespace Tidewell.Script.Tests;

/// <summary>Each feature group's corpus program, run natively and in the interpreter, in Debug and Release.</summary>
public sealed class DifferentialTests
{
    /// <summary>
    /// Must stay public and static for MemberData to find it. The row types have to match the
    /// test's parameters in order: entry name first, then the release flag.
    /// </summary>
    public static TheoryData<string, bool> ArithmeticEntries => Differential.Entries("Arithmetic");

    /// <summary>
    /// nameof lets the compiler check the link to the property, but the corpus name is a plain
    /// string repeated in both calls, and nothing at compile time checks that the two agree.
    /// </summary>
    [Theory, MemberData(nameof(ArithmeticEntries))]
    public void ArithmeticAndOverflow(string entry, bool release) => Differential.Check("Arithmetic", entry, release);

    public static TheoryData<string, bool> ControlFlowEntries => Differential.Entries("ControlFlow");

    [Theory, MemberData(nameof(ControlFlowEntries))]
    public void ControlFlow(string entry, bool release) => Differential.Check("ControlFlow", entry, release);

    public static TheoryData<string, bool> ClassesEntries => Differential.Entries("Classes");

    /// <summary>
    /// The method name is only what the test runner displays; the string "Classes" selects the
    /// program, so the method can be renamed freely.
    /// </summary>
    [Theory, MemberData(nameof(ClassesEntries))]
    public void ClassesAndDispatch(string entry, bool release) => Differential.Check("Classes", entry, release);

    public static TheoryData<string, bool> GenericsEntries => Differential.Entries("Generics");

    [Theory, MemberData(nameof(GenericsEntries))]
    public void Generics(string entry, bool release) => Differential.Check("Generics", entry, release);

    public static TheoryData<string, bool> StructsEntries => Differential.Entries("Structs");

    /// <summary>
    /// This corpus includes NullableValueThrows, which ends in an exception, so not every entry
    /// here has a return value to compare.
    /// </summary>
    [Theory, MemberData(nameof(StructsEntries))]
    public void StructsRefsAndNullables(string entry, bool release) => Differential.Check("Structs", entry, release);

    public static TheoryData<string, bool> StringsEntries => Differential.Entries("Strings");

    [Theory, MemberData(nameof(StringsEntries))]
    public void StringsAndInterpolation(string entry, bool release) => Differential.Check("Strings", entry, release);

    public static TheoryData<string, bool> ArraysEntries => Differential.Entries("Arrays");

    [Theory, MemberData(nameof(ArraysEntries))]
    public void Arrays(string entry, bool release) => Differential.Check("Arrays", entry, release);

    public static TheoryData<string, bool> ExceptionsEntries => Differential.Entries("Exceptions");

    /// <summary>
    /// Exception behaviour is also covered elsewhere: TypedFaults in TypedCode handles division,
    /// null and range faults, and FilterOnAPoolThread in Threads covers the order of filter and
    /// finally. Run those groups too after changing it.
    /// </summary>
    [Theory, MemberData(nameof(ExceptionsEntries))]
    public void Exceptions(string entry, bool release) => Differential.Check("Exceptions", entry, release);

    public static TheoryData<string, bool> DelegatesEntries => Differential.Entries("Delegates");

    [Theory, MemberData(nameof(DelegatesEntries))]
    public void DelegatesAndClosures(string entry, bool release) => Differential.Check("Delegates", entry, release);

    public static TheoryData<string, bool> TypedCodeEntries => Differential.Entries("TypedCode");

    /// <summary>
    /// Entries here pack many cases into one result, so a failure needs to be traced to its part of
    /// the string. In FieldUpdates, "24.5 86 1100" holds the float field, the counter and the
    /// null-target checks, in that order.
    /// </summary>
    [Theory, MemberData(nameof(TypedCodeEntries))]
    public void TypedCode(string entry, bool release) => Differential.Check("TypedCode", entry, release);

    public static TheoryData<string, bool> IteratorsEntries => Differential.Entries("Iterators");

    [Theory, MemberData(nameof(IteratorsEntries))]
    public void Iterators(string entry, bool release) => Differential.Check("Iterators", entry, release);

    public static TheoryData<string, bool> AsyncEntries => Differential.Entries("Async");

    /// <summary>
    /// Awaits that resume after work on a pool thread are in the Threads corpus, in AwaitRun and
    /// AwaitFault.
    /// </summary>
    [Theory, MemberData(nameof(AsyncEntries))]
    public void AsyncInsideTheDomain(string entry, bool release) => Differential.Check("Async", entry, release);

    public static TheoryData<string, bool> StaticsEntries => Differential.Entries("Statics");

    /// <summary>
    /// Thread-static fields are covered by ThreadStaticsArePerThread in the Threads corpus.
    /// </summary>
    [Theory, MemberData(nameof(StaticsEntries))]
    public void StaticsAndTypeInitialisers(string entry, bool release) => Differential.Check("Statics", entry, release);

    public static TheoryData<string, bool> HostCallsEntries => Differential.Entries("HostCalls");

    [Theory, MemberData(nameof(HostCallsEntries))]
    public void HostCallsAndHostGenerics(string entry, bool release) => Differential.Check("HostCalls", entry, release);

    public static TheoryData<string, bool> ThreadsEntries => Differential.Entries("Threads");

    /// <summary>
    /// These entries wait for their workers and return values that do not depend on scheduling,
    /// such as 400 from LockedCounter. A new entry must do the same, or its result could differ
    /// between runs for no real reason.
    /// </summary>
    [Theory, MemberData(nameof(ThreadsEntries))]
    public void ThreadsAndTasks(string entry, bool release) => Differential.Check("Threads", entry, release);

    public static TheoryData<string, bool> EvaluationOrderEntries => Differential.Entries("EvaluationOrder");

    [Theory, MemberData(nameof(EvaluationOrderEntries))]
    public void EvaluationOrderOfStraightLineCode(string entry, bool release) => Differential.Check("EvaluationOrder", entry, release);

    public static TheoryData<string, bool> ElementLoopsEntries => Differential.Entries("ElementLoops");

    [Theory, MemberData(nameof(ElementLoopsEntries))]
    public void LoopsOverArraysOfModuleObjects(string entry, bool release) => Differential.Check("ElementLoops", entry, release);

    public static TheoryData<string, bool> RepeatedHostCallsEntries => Differential.Entries("RepeatedHostCalls");

    [Theory, MemberData(nameof(RepeatedHostCallsEntries))]
    public void HostMembersCalledManyTimesFromOneSite(string entry, bool release) => Differential.Check("RepeatedHostCalls", entry, release);

    public static TheoryData<string, bool> RecursionEntries => Differential.Entries("Recursion");

    [Theory, MemberData(nameof(RecursionEntries))]
    public void RecursionDepth(string entry, bool release) => Differential.Check("Recursion", entry, release);

    public static TheoryData<string, bool> SpansEntries => Differential.Entries("Spans");

    /// <summary>
    /// Spans also appear in SpanParse in TypedCode and in ResizeAndSpanCopies in StructCopies.
    /// </summary>
    [Theory, MemberData(nameof(SpansEntries))]
    public void SpansStackallocAndInlineArrays(string entry, bool release) => Differential.Check("Spans", entry, release);

    public static TheoryData<string, bool> SpanMembersEntries => Differential.Entries("SpanMembers");

    [Theory, MemberData(nameof(SpanMembersEntries))]
    public void SpanMembersInRegisterForm(string entry, bool release) => Differential.Check("SpanMembers", entry, release);

    public static TheoryData<string, bool> CollectionExpressionsEntries => Differential.Entries("CollectionExpressions");

    [Theory, MemberData(nameof(CollectionExpressionsEntries))]
    public void CollectionExpressions(string entry, bool release) => Differential.Check("CollectionExpressions", entry, release);

    public static TheoryData<string, bool> InventoryEntries => Differential.Entries("Inventory");

    [Theory, MemberData(nameof(InventoryEntries))]
    public void GameInventory(string entry, bool release) => Differential.Check("Inventory", entry, release);

    public static TheoryData<string, bool> BattleEntries => Differential.Entries("Battle");

    [Theory, MemberData(nameof(BattleEntries))]
    public void GameBattle(string entry, bool release) => Differential.Check("Battle", entry, release);

    public static TheoryData<string, bool> QuestsEntries => Differential.Entries("Quests");

    [Theory, MemberData(nameof(QuestsEntries))]
    public void GameQuestsAndSaves(string entry, bool release) => Differential.Check("Quests", entry, release);

    public static TheoryData<string, bool> StructCopiesEntries => Differential.Entries("StructCopies");

    /// <summary>
    /// Only public corpus methods are run; the cases noted there as still failing are internal, and
    /// making one public adds it to these rows. A correct copy keeps source and result apart:
    /// ToArrayOfList gives "1@0,0 2@0,0 3@0,0 | 10@0,0 2@7,0 2@0,0".
    /// </summary>
    [Theory, MemberData(nameof(StructCopiesEntries))]
    public void HostCopiesOfHotFixStructs(string entry, bool release) => Differential.Check("StructCopies", entry, release);

    public static TheoryData<string, bool> HostGenericsEntries => Differential.Entries("HostGenerics");

    [Theory, MemberData(nameof(HostGenericsEntries))]
    public void HostGenericsOverHotFixTypes(string entry, bool release) => Differential.Check("HostGenerics", entry, release);

    public static TheoryData<string, bool> SemanticsEntries => Differential.Entries("Semantics");

    [Theory, MemberData(nameof(SemanticsEntries))]
    public void RuntimeSemantics(string entry, bool release) => Differential.Check("Semantics", entry, release);

    public static TheoryData<string, bool> DimensionsEntries => Differential.Entries("Dimensions");

    /// <summary>
    /// Cloning a two-dimensional array of structs is covered by GridClone in StructCopies, so a
    /// change to array cloning concerns that group as well.
    /// </summary>
    [Theory, MemberData(nameof(DimensionsEntries))]
    public void MultiDimensionalArrays(string entry, bool release) => Differential.Check("Dimensions", entry, release);

    /// <summary>
    /// The test for these rows passes an explicit language version, while the other groups leave
    /// that argument out. LanguageVersion.Default follows the referenced compiler package, so
    /// upgrading it can change which language rules this corpus is compiled under.
    /// </summary>
    public static TheoryData<string, bool> CurrentLanguageEntries => Differential.Entries("CurrentLanguage");

    /// <summary>Forms that need the compiler's default language version (the C# 13 lock on System.Threading.Lock and later).</summary>
    [Theory, MemberData(nameof(CurrentLanguageEntries))]
    public void CurrentLanguageForms(string entry, bool release)
        => Differential.Check("CurrentLanguage", entry, release, Microsoft.CodeAnalysis.CSharp.LanguageVersion.Default);

    public static TheoryData<string, bool> GameScenariosEntries => Differential.Entries("GameScenarios");

    [Theory, MemberData(nameof(GameScenariosEntries))]
    public void GameScenarios(string entry, bool release) => Differential.Check("GameScenarios", entry, release);

    /// <summary>
    /// A new group needs the same pair of members, with one corpus name in both Entries and Check.
    /// If the names differ, entry names listed from one program are looked up in another.
    /// </summary>
    public static TheoryData<string, bool> AsyncStreamsEntries => Differential.Entries("AsyncStreams");

    [Theory, MemberData(nameof(AsyncStreamsEntries))]
    public void AsyncStreams(string entry, bool release) => Differential.Check("AsyncStreams", entry, release);
}
