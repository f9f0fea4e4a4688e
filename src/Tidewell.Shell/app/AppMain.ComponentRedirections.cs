using System.Reflection;
using Tidewell.Engine;
using Tidewell.Script;
using Tidewell.Script.Engine;

namespace Tidewell.Shell;

/// <summary>
/// The engine's generic add-component and get-component, redirected for hot-fix code: a hot-fix component type lives on
/// the scene object as an adaptor component that carries the hot-fix instance; host component types go straight to
/// the engine.
/// </summary>
public sealed partial class AppMain
{
    /// <summary>Redirects every generic AddComponent of the scene object type to <see cref="AddComponent"/>.</summary>
    public void SetupAddComponentRedirection() => SetupAddComponentRedirection(appdomain!);

    /// <summary>Redirects every generic GetComponent of the scene object type to <see cref="GetComponent"/>.</summary>
    public void SetupGetComponentRedirection() => SetupGetComponentRedirection(appdomain!);

    internal static void SetupAddComponentRedirection(ScriptDomain appdomain) => Redirect(appdomain, "AddComponent", AddComponent);

    // A component's own GetComponent asks its scene object; left to the engine it would look for the hot-fix type's
    // host stand-in (object) and hand back whatever component comes first.
    internal static void SetupGetComponentRedirection(ScriptDomain appdomain)
    {
        Redirect(appdomain, "GetComponent", GetComponent);
        Redirect(appdomain, "GetComponent", GetComponent, typeof(Component));
    }

    private static void Redirect(ScriptDomain appdomain, string name, HostRedirection routine) => Redirect(appdomain, name, routine, typeof(SceneObject));

    private static void Redirect(ScriptDomain appdomain, string name, HostRedirection routine, Type owner)
    {
        foreach (MethodInfo method in owner.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            if (method.Name == name && method.IsGenericMethodDefinition && method.GetGenericArguments().Length == 1)
                appdomain.RegisterRedirection(method, routine);
    }

    /// <summary>Adds a component of the call's type argument to the scene object the call is made on.</summary>
    public static int AddComponent(ScriptInterpreter interpreter, int esp, IList<object?> managedObjects, MethodBase method, bool isNewObj)
    {
        ScriptDomain domain = interpreter.Domain;
        SceneObject target = TargetOf(interpreter, esp);
        int slot = esp - 1;
        interpreter.Release(slot);
        ScriptType type = interpreter.GenericArgumentsOf(method)[0];
        object result;
        if (!type.IsHotFix)
        {
            result = target.AddComponent(type.HostType);
        }
        else
        {
            HotFixInstance instance = type.Instantiate();
            var adaptor = (IScriptComponent)target.AddComponent(AdaptorComponentFor(type));
            adaptor.Instance = instance;
            adaptor.Domain = domain;
            instance.HostLink = adaptor;
            result = adaptor.Instance;
            adaptor.Awake();
        }
        return interpreter.PushObject(slot, result);
    }

    /// <summary>The first component of the call's type argument on the scene object, or nothing; hot-fix types match exactly.</summary>
    public static int GetComponent(ScriptInterpreter interpreter, int esp, IList<object?> managedObjects, MethodBase method, bool isNewObj)
    {
        SceneObject target = TargetOf(interpreter, esp);
        int slot = esp - 1;
        interpreter.Release(slot);
        ScriptType type = interpreter.GenericArgumentsOf(method)[0];
        object? result = null;
        if (!type.IsHotFix)
        {
            result = target.GetComponent(type.HostType);
        }
        else
        {
            foreach (Component component in target.GetComponents(typeof(IHotFixLinked)))
            {
                if (((IHotFixLinked)component).Instance is { } instance && ReferenceEquals(instance.Type, type))
                {
                    result = instance;
                    break;
                }
            }
        }
        return interpreter.PushObject(slot, result);
    }

    // A missing, destroyed or wrong-kind target is the hot-fix caller's null reference.
    private static SceneObject TargetOf(ScriptInterpreter interpreter, int esp)
    {
        object? target = interpreter.ReadRaw(esp - 1);
        if (target is HotFixInstance { HostLink: Component link }) target = link;
        if (target is Component component) target = component.IsDestroyed ? null : AttachedTo(component);
        if (target is not SceneObject sceneObject || !EngineObject.IsAlive(sceneObject)) throw new NullReferenceException();
        return sceneObject;
    }

    private static SceneObject? AttachedTo(Component component)
    {
        try
        {
            return component.sceneObject;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    // Hot-fix behaviours of the shell's behaviour base keep its timer and hooks; every other type gets the
    // interpreter's behaviour adaptor. (Other host bases, such as the forwarding component, have no adaptor, which
    // `script check` reports.)
    private static Type AdaptorComponentFor(ScriptType type)
        => type.HostType == typeof(BaseMono) ? typeof(BaseMonoAdaptor.Adaptor) : typeof(ScriptBehaviour);
}
