/*
 * Checks which objects and delegates a script domain counts as its own, and that they stop working
 * once it is unloaded. The tests obtain an Action, a converted Predicate and an instance from the
 * script class Entry, then ask Owns and Without about them or call them around Unload. One further
 * test covers a delegate that hides the script function inside a host closure.
 */
namespace Tidewell.Script.Tests.Interop;

/// <summary>
/// What a domain owns (its instances and every delegate form its methods reach host code in) and what unloading
/// it does: no method of it runs again, through any entry.
/// </summary>
public sealed class UnloadTests
{
    private const string Source = """
        using System;

        public class Hero { }

        public static class Entry
        {
            public static Hero NewHero() => new Hero();
            public static Action<int> Direct() => Count;
            public static Predicate<object> Converted() => IsNull;
            static int counted;
            public static int Total() => counted;
            static void Count(int n) { counted += n; }
            static bool IsNull(object o) => o == null;
        }
        """;

    // A hand-written convertor, as a registration would give: a closure over the interpreter's generic function.
    private static void RegisterClosureConvertor(ScriptDomain d) =>
        d.DelegateManager.RegisterConvertor<Comparison<int>>(f => new Comparison<int>((a, b) => ((Func<int, int, int>)f)(a, b)));

    [Fact]
    public void TheDomainOwnsWhatRunsItsCodeAndNothingElse()
    {
        // Both domains load the same compiled module, so the later checks against other show that
        // ownership follows the domain and not the source or type name.
        ScriptDomain domain = InteropModules.Load(Source, open: true), other = InteropModules.Load(Source, open: true);
        var direct = (Action<int>)domain.Run("Entry", "Direct")!;
        var converted = (Predicate<object>)domain.Run("Entry", "Converted")!;
        object hero = domain.Run("Entry", "NewHero")!;
        Action<int> host = n => { };

        Assert.True(domain.Owns(direct));
        Assert.True(domain.Owns(converted));
        Assert.True(domain.Owns(hero));
        // A combined delegate is owned as soon as one of its parts is, even though host alone is
        // not.
        Assert.True(domain.Owns(host + direct));
        Assert.False(other.Owns(direct));
        Assert.False(other.Owns(hero));
        Assert.False(domain.Owns(host));
        Assert.False(domain.Owns("text"));
        // Both copies of direct are removed and the host part comes back as the same object. When
        // nothing is left, as in the next line, the result is null.
        Assert.Same(host, domain.Without(host + direct + direct));
        Assert.Null(domain.Without(direct));
    }

    [Fact]
    public void AClosureAConvertorWroteIsOwnedThroughWhatItCaptured()
    {
        const string comparer = """
            using System;
            public static class Sorter
            {
                public static Comparison<int> Descending() => (a, b) => b - a;
            }
            """;
        // This domain is not in open mode, so the function shape has to be registered along with
        // the convertor.
        ScriptDomain domain = InteropModules.Load(comparer, register: d =>
        {
            d.DelegateManager.RegisterFunction<int, int, int>();
            RegisterClosureConvertor(d);
        });
        var descending = (Comparison<int>)domain.Run("Sorter", "Descending")!;

        // The script computes b - a, here 2 - 1, so the closure really reaches interpreted code.
        Assert.Equal(1, descending(1, 2));
        Assert.True(domain.Owns(descending));
    }

    [Fact]
    public void AfterUnloadEveryEntryIntoTheDomainIsRefused()
    {
        ScriptDomain domain = InteropModules.Load(Source, open: true);
        var direct = (Action<int>)domain.Run("Entry", "Direct")!;
        var converted = (Predicate<object>)domain.Run("Entry", "Converted")!;
        // Calling once before unloading shows that the delegate worked and changed script state,
        // so the refusals below come from Unload.
        direct(2);
        Assert.Equal(2, domain.Run("Entry", "Total"));

        domain.Unload();

        Assert.True(domain.IsUnloaded);
        Assert.Throws<ScriptDomainUnloadedException>(() => direct(1));
        Assert.Throws<ScriptDomainUnloadedException>(() => converted(null!));
        Assert.Throws<ScriptDomainUnloadedException>(() => domain.Run("Entry", "NewHero"));
    }
}
