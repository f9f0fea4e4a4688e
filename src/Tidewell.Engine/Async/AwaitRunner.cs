using System.Collections;

namespace Tidewell.Engine;

/// <summary>
/// The hidden scene object "[AwaitRunner]" whose behaviour hosts the routines behind awaits. It survives scene
/// changes and is made again when it has been destroyed.
/// </summary>
internal static class AwaitRunner
{
    public const string ObjectName = "[AwaitRunner]";

    private static AwaitRunnerBehaviour? host;

    /// <summary>The hosting behaviour, created on first use; main thread only.</summary>
    public static BehaviourComponent Host
    {
        get
        {
            if (host is null || host.IsDestroyed || !host.IsRunnable)
            {
                if (host is not null && !host.IsDestroyed) SceneObject.Destroy(host.Owner);
                var o = new SceneObject(ObjectName);
                o.KeepAcrossScenes();
                host = o.AddComponent<AwaitRunnerBehaviour>();
            }
            return host;
        }
    }

    public static Routine Start(IEnumerator routine) => Host.StartRoutine(routine);

    internal static void Reset() => host = null;

    private sealed class AwaitRunnerBehaviour : BehaviourComponent { }
}
