/*
 * Checks how MessageChannel delivers text to a method found by object name and method name. Send
 * only queues, from any thread; the next Frame delivers in send order, and the receivers write to
 * Trace. Failures end up in the log, not in the caller.
 */
namespace Tidewell.Engine.Tests.Messaging;

public sealed class MessageChannelTests : EngineTest
{
    private sealed class Silent : BehaviourComponent { }

    private sealed class Receiver : BehaviourComponent
    {
        private void OnAnswer(string text) => Record($"{name} answer {text}");
        /// <summary>
        /// Takes no parameter, so the text sent with the message is dropped.
        /// </summary>
        public void Ping() => Record($"{name} ping");
    }

    [Fact]
    public void MessagesArriveNextFrameInSendOrderAtTheFirstComponentWithTheMethod()
    {
        var o = new SceneObject("proxy");
        // Silent lacks the method and must be passed over; of the two receivers, only the first
        // may answer, or each entry would appear twice.
        o.AddComponent<Silent>();
        o.AddComponent<Receiver>();
        o.AddComponent<Receiver>();

        Thread[] senders = Enumerable.Range(0, 4).Select(i => new Thread(() => MessageChannel.Send("proxy", "OnAnswer", $"from thread {i}"))).ToArray();
        foreach (Thread t in senders) t.Start();
        // Joining puts the four thread messages ahead of the later ones. Their order among
        // themselves is open, so they are counted and then skipped.
        foreach (Thread t in senders) t.Join();
        MessageChannel.Send("proxy", "OnAnswer", "1");
        MessageChannel.Send("proxy", "Ping", "ignored");
        MessageChannel.Send("proxy", "OnAnswer", "2");
        Assert.Empty(Trace);

        Frame();

        Assert.Equal(4, Trace.Count(t => t.StartsWith("proxy answer from thread")));
        Assert.Equal(["proxy answer 1", "proxy ping", "proxy answer 2"], Trace.Skip(4));
    }

    [Fact]
    public void AMissingObjectOrMethodIsAWarningAndTheRestAreDelivered()
    {
        new SceneObject("proxy").AddComponent<Receiver>();

        MessageChannel.Send("nobody", "OnAnswer", "lost");
        MessageChannel.Send("proxy", "NoSuchMethod", "lost");
        MessageChannel.Send("proxy", "OnAnswer", "kept");
        Frame();

        Assert.Equal(["proxy answer kept"], Trace);
        string[] warnings = Log.Texts(LogLevel.Warning).ToArray();
        Assert.Equal(2, warnings.Length);
        // Warnings come in send order, and each names both the object and the method, so a lost
        // message can be traced.
        Assert.Contains("'nobody'", warnings[0]);
        Assert.Contains("'OnAnswer'", warnings[0]);
        Assert.Contains("'proxy'", warnings[1]);
        Assert.Contains("'NoSuchMethod'", warnings[1]);
    }

    [Fact]
    public void AReceiverThatThrowsIsLoggedAndLaterMessagesStillArrive()
    {
        new SceneObject("proxy").AddComponent<Throwing>();
        MessageChannel.Send("proxy", "Fail", "x");
        MessageChannel.Send("proxy", "Fine", "y");
        // The exception must not escape from Frame or drop the rest of the queue.
        Frame();

        Assert.Contains(Log.Texts(LogLevel.Exception), t => t.Contains("receiver failed"));
        Assert.Equal(["fine y"], Trace);
    }

    private sealed class Throwing : BehaviourComponent
    {
        public void Fail(string _) => throw new InvalidOperationException("receiver failed");
        public void Fine(string text) => Record($"fine {text}");
    }
}
