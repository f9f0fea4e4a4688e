namespace Tidewell.Script;

/// <summary>The CLR exception that stands for a hot-fix instance whose type derives from a host exception type.</summary>
public sealed class HotFixException : Exception, IHotFixLinked
{
    public HotFixInstance Instance { get; }
    HotFixInstance? IHotFixLinked.Instance => Instance;

    internal HotFixException(HotFixInstance instance, string? message, Exception? inner) : base(message, inner)
    {
        Instance = instance;
    }

    /// <summary>The hot-fix type name, so the exception reads like the type that was thrown.</summary>
    public override string ToString() => Instance.Type.FullName + (Message.Length > 0 ? ": " + Message : "");
}
