using Tidewell.Script;

namespace Tidewell.Shell;

public sealed partial class AppMain
{
    /// <summary>
    /// The callback signatures a game's start-up hands to the SDK bridge and to the behaviours: sign-in, the
    /// upgrade check, the yes/no answers (role report, save, exit step, authentication) and the delayed calls of
    /// <see cref="MonoComponent"/>, whose callback takes an object.
    /// </summary>
    private void RegisterGameStartCallbacks()
    {
        DelegateManager dm = appdomain!.DelegateManager;
        dm.RegisterAction<LoginResultInfo>();
        dm.RegisterAction<MainUpgradeResultInfo>();
        dm.RegisterAction<bool>();
        dm.RegisterAction<HotFixInstance>();
    }
}
