using System.Buffers;
using System.Reflection.Metadata;

namespace Tidewell.Script;

/// <summary>
/// The check's per-row arrays and tables come from the shared pools and go back when it ends: otherwise every load
/// allocates, and the runtime zeroes, fresh memory in proportion to the module's tables.
/// </summary>
internal sealed partial class ModuleCheck
{
    // Only the check that made the per-row arrays hands them back; its lanes share them.
    private readonly bool ownsRows;

    private static T[] Rent<T>(int length)
    {
        var a = ArrayPool<T>.Shared.Rent(length);
        Array.Clear(a, 0, length);
        return a;
    }

    private void ReturnScratch()
    {
        methodSignatures.Return();
        localSignatures.Return();
        if (tokenRows != null) ArrayPool<int>.Shared.Return(tokenRows);
        tokenRows = null;
        if (!ownsRows) return;
        ArrayPool<int>.Shared.Return(typeArity);
        ArrayPool<TypeDefinitionHandle>.Shared.Return(methodOwner);
        ArrayPool<bool>.Shared.Return(memberIsField);
    }
}
