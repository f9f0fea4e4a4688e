using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>The editor asset database is not available to a running app, so every lookup finds nothing.</summary>
public static class DataBaseHelper
{
    public static EngineObject? LoadAssetDataBase(string resurl, Type t) => null;
}
