namespace Tidewell.Script;

/// <summary>Registering cross-binding adaptors.</summary>
public sealed partial class ScriptDomain
{
    /// <summary>
    /// Registers a cross-binding adaptor. Hot-fix classes deriving from its host class get their wrapper when their
    /// base constructor runs; hot-fix classes implementing its host interface get one when they are first handed to
    /// host code as that interface.
    /// </summary>
    public void RegisterAdaptor(HostTypeAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        var baseType = HostSignature.Normalize(adaptor.BaseHostType ?? throw new ArgumentException("the adaptor names no base host type", nameof(adaptor)));
        if (baseType.IsInterface) Adaptors.RegisterInterface(baseType, adaptor);
        else Adaptors.Register(baseType, hi => adaptor.CreateInstance(this, hi));
    }
}
