using System.Text;

namespace Tidewell.Engine;

/// <summary>
/// A named blob of bytes, read as text in UTF-8: what a bundle gives for one of its assets.
/// When its bundle is unloaded with every loaded object, the asset is released: it then compares equal to null
/// and its contents are gone.
/// </summary>
public sealed class TextAsset : EngineObject
{
    private byte[]? data;
    private string? decoded;

    public TextAsset(string text)
        : this("", Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
        decoded = text;
    }

    public TextAsset(byte[] bytes)
        : this("", bytes ?? throw new ArgumentNullException(nameof(bytes)))
    {
    }

    internal TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        data = bytes;
    }

    public string name { get; set; }

    /// <summary>
    /// The asset's bytes. The array is the asset's own, shared by every reader and never copied,
    /// so that large modules are not duplicated on each read: do not write to it.
    /// </summary>
    public byte[] bytes => data ?? throw Released();

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string text => decoded ??= Decode(bytes);

    public override string ToString() => name;

    internal void Release()
    {
        data = null;
        decoded = null;
        IsDestroyed = true;
    }

    internal static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private InvalidOperationException Released() =>
        new($"The text asset '{name}' was released when its bundle was unloaded.");
}
