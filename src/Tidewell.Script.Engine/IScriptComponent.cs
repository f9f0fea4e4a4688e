using Tidewell.Engine;

namespace Tidewell.Script.Engine;

/// <summary>
/// A component that stands for a hot-fix instance on a scene object. Whoever links it after the engine added it
/// runs its at-creation step again, since the engine ran it before the link existed.
/// </summary>
public interface IScriptComponent : IHotFixLinked
{
    new HotFixInstance? Instance { get; set; }

    ScriptDomain? Domain { get; set; }

    /// <summary>The at-creation step: runs the hot-fix type's Awake once an instance is linked.</summary>
    void Awake();
}
