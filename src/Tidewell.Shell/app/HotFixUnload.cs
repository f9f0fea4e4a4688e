using System.Reflection;
using Tidewell.Engine;
using Tidewell.Script;
using Tidewell.Tween;
using Tidewell.Ui;

namespace Tidewell.Shell;

/// <summary>
/// Takes a replaced module out of the running game: its tweens, UI and scene objects go (a reload starts the new
/// module on the shell's own scene, as start-up does), and on the objects that stay its behaviours are removed,
/// its routines stopped and its delegates dropped from every field that holds one. Then the domain is retired, so
/// whatever it left somewhere out of reach fails loudly instead of running stale code.
/// </summary>
internal static class HotFixUnload
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <param name="shellRoots">The root objects the shell made before the module first ran; they stay.</param>
    public static void Run(ScriptDomain old, IReadOnlySet<SceneObject> shellRoots)
    {
        // The shell itself shows no UI and runs no tweens: all of them are the module's.
        TweenManager.KillAll();
        UiRoot.instance.RemoveChildren();
        foreach (SceneObject root in SceneManager.GetRootObjects())
            if (!root.survivesSceneChange && !shellRoots.Contains(root)) SceneObject.Destroy(root);
        foreach (SceneObject root in SceneManager.GetRootObjects())
            Scrub(root, old);
        DropDelegates(Pellar.Instance, old);
        old.Unload();
    }

    private static void Scrub(SceneObject o, ScriptDomain old)
    {
        foreach (Component c in o.components.ToArray())
        {
            if (old.Owns(c))
            {
                SceneObject.DestroyComponent(c);
                continue;
            }
            if (c is BehaviourComponent b) b.StopRoutines(r => old.Owns(r));
            DropDelegates(c, old);
        }
        foreach (SceneObject child in o.children.ToArray()) Scrub(child, old);
    }

    /// <summary>Clears (or removes from multicast values) every delegate field of the object that runs the old module.</summary>
    public static void DropDelegates(object host, ScriptDomain old)
    {
        for (Type? t = host.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(InstanceFields))
            {
                if (f.IsInitOnly || !typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.GetValue(host) is Delegate d && old.Owns(d)) f.SetValue(host, old.Without(d));
            }
        }
    }
}
