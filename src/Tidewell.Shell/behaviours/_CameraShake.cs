using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>The camera-shake component under the name scene setups and hot-fix code use; it adds nothing.</summary>
public class _CameraShake : CameraShake
{
    public _CameraShake() : base() { }
}
