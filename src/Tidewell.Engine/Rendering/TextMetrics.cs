using System.Text;

namespace Tidewell.Engine;

/// <summary>Font-free text width estimates, for bounds and for the headless backend.</summary>
public static class TextMetrics
{
    /// <summary>Wide (CJK, full-width) characters take a full line height, others about half of it.</summary>
    public static float EstimateWidth(string text, float lineHeight)
    {
        float width = 0f;
        foreach (Rune r in text.EnumerateRunes())
            width += IsWide(r.Value) ? lineHeight : lineHeight * 0.55f;
        return width;
    }

    private static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
