using System.Text;

namespace Tidewell.Engine;

/// <summary>The codepoints a glyph atlas must hold; grows as new texts are drawn, never shrinks.</summary>
internal sealed class CodepointSet
{
    private readonly HashSet<int> codepoints = new();

    public CodepointSet()
    {
        for (int c = 32; c < 127; c++) codepoints.Add(c);
    }

    public int Count => codepoints.Count;

    /// <summary>Adds the codepoints of <paramref name="text"/>; true when any was new. Allocates nothing on known text.</summary>
    public bool AddFrom(string text)
    {
        bool grown = false;
        foreach (Rune r in text.EnumerateRunes())
            grown |= codepoints.Add(r.Value);
        return grown;
    }

    public int[] ToArray()
    {
        int[] all = codepoints.ToArray();
        Array.Sort(all);
        return all;
    }
}
