namespace Tidewell.Script;

/// <summary>The slow paths statement trees share with the loop's register forms (StoreAt is this one with the instruction's field).</summary>
public sealed partial class ScriptInterpreter
{
    internal void TreeSave(int pc, int sp) => SaveState(pc, sp);

    internal FieldStore TreeStoreAt(int at, ScriptField field, int pc, int sp)
    {
        SaveState(pc, sp);
        if (S[at].Kind != SlotKind.Object) return DerefStore(at);
        return O[at] as FieldStore ?? NullStore(O[at], field, pc, sp);
    }
}
