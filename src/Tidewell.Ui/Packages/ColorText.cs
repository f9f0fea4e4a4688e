/*
 * Turns a package file's colour text into a Color with channels from 0 to 1; null or malformed
 * text throws, with the caller's place in the message.
 */
using System.Globalization;
using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>Colours written "#rrggbb" or "#rrggbbaa" in package files.</summary>
internal static class ColorText
{
    public static Color Parse(string? text, string where)
    {
        if (text is not null && text.Length is 7 or 9 && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            // Six digits gain an opaque alpha byte, so #ff8000 becomes 0xFF8000FF.
            if (text.Length == 7) v = (v << 8) | 0xFF;
            return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        }
        throw new UiPackageException($"{where}: \"{text}\" is not a colour (#rrggbb or #rrggbbaa).");
    }
}
