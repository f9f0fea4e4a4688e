using System.Reflection;
using System.Reflection.Emit;

namespace Tidewell.Script;

/// <summary>
/// The collectible dynamic module that holds the host-side stand-ins of hot-fix types the CLR has no shape for
/// (enums, delegates with by-ref parameters). Its types carry metadata only; delegate members are runtime-implemented.
/// </summary>
internal static class StandInModule
{
    private static readonly Lazy<ModuleBuilder> Builder = new(() =>
        AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Tidewell.HotFixStandIns"), AssemblyBuilderAccess.RunAndCollect)
            .DefineDynamicModule("Tidewell.HotFixStandIns"));
    private static int serial;

    /// <summary>A fresh namespace: keeps the names of several domains (or reloads) apart.</summary>
    public static string FreshNamespace() => "HotFix" + Interlocked.Increment(ref serial).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Defines a type under the module's lock (the builder is not thread-safe).</summary>
    public static Type Define(Func<ModuleBuilder, Type> define)
    {
        lock (Builder) return define(Builder.Value);
    }
}
