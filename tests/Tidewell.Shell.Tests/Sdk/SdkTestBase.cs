/*
 * Gives each test its own sandbox, since xUnit builds a new instance of the class for every test
 * case and disposes it afterwards.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Sdk;

/// <summary>A test on an <see cref="SdkSandbox"/> of its own.</summary>
public abstract class SdkTestBase : IDisposable
{
    private readonly SdkSandbox sandbox = new();
    protected readonly MemoryLogSink log;
    protected readonly string streamingAssets;

    protected SdkTestBase()
    {
        log = sandbox.Log;
        streamingAssets = sandbox.StreamingAssets;
    }

    public void Dispose() => sandbox.Dispose();

    /// <summary>
    /// Looked up at each use, so no test class holds on to an instance from before ResetInstance.
    /// </summary>
    protected static Pellar Bridge => Pellar.Instance;

    protected void WriteAppConfig(string text) => File.WriteAllText(Path.Combine(streamingAssets, "appConfig.txt"), text);

    protected string[] Logged(LogLevel level) => log.Texts(level).ToArray();

    /// <summary>Runs as Android with this fake answering "com.marloft.pellar.PellarJNI".</summary>
    protected FakePellarJni OnAndroidWith(FakePellarJni fake) => sandbox.OnAndroidWith(fake);
}
