using System.Collections.Concurrent;
using System.Reflection;

namespace Tidewell.Engine;

/// <summary>
/// Text messages to a named method of a named scene object (the Java side's answers arrive this way).
/// Send from any thread; the engine delivers at the start of the next frame, on the main thread, in send order,
/// to the first component of the object that has an instance method of that name taking one string (or nothing).
/// </summary>
public static class MessageChannel
{
    private readonly record struct Message(string ObjectName, string MethodName, string? Text);

    private static readonly ConcurrentQueue<Message> pending = new();
    private sealed record Receiver(MethodInfo Method, bool TakesText);

    private static readonly ConcurrentDictionary<(Type, string), Receiver?> receivers = new();

    public static void Send(string objectName, string methodName, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        pending.Enqueue(new Message(objectName, methodName, text));
    }

    /// <summary>Delivers what was sent before this call; messages sent while delivering wait for the next frame.</summary>
    internal static void Deliver()
    {
        int count = pending.Count;
        for (int i = 0; i < count && pending.TryDequeue(out Message m); i++) DeliverOne(m);
    }

    private static void DeliverOne(Message m)
    {
        SceneObject? target = SceneObject.Find(m.ObjectName);
        if (target is null)
        {
            EngineLog.Warning($"MessageChannel: no scene object '{m.ObjectName}' to receive '{m.MethodName}'.");
            return;
        }
        foreach (Component c in target.components.ToArray())
        {
            Receiver? receiver = receivers.GetOrAdd((c.GetType(), m.MethodName), static key => FindReceiver(key.Item1, key.Item2));
            if (receiver is null || c.IsDestroyed) continue;
            try { receiver.Method.Invoke(c, receiver.TakesText ? [m.Text] : null); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
            return;
        }
        EngineLog.Warning($"MessageChannel: scene object '{m.ObjectName}' has no method '{m.MethodName}'.");
    }

    // The one-string form wins over the parameterless one; a subclass's method hides its base's.
    private static Receiver? FindReceiver(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? withText = t.GetMethod(name, flags, [typeof(string)]);
            if (withText is not null && !withText.ContainsGenericParameters) return new Receiver(withText, TakesText: true);
            MethodInfo? bare = t.GetMethod(name, flags, Type.EmptyTypes);
            if (bare is not null && !bare.ContainsGenericParameters) return new Receiver(bare, TakesText: false);
        }
        return null;
    }

    internal static void Reset() => pending.Clear();
}
