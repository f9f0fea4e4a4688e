namespace Tidewell.Ui;

/// <summary>A package that cannot be found, read or used as asked.</summary>
public sealed class UiPackageException : Exception
{
    public UiPackageException(string message, Exception? inner = null) : base(message, inner) { }
}
