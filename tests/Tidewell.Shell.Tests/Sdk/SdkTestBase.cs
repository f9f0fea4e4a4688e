using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Sdk;

/// <summary>
/// A clean engine and a fresh bridge per test: desktop player, no Java classes, an empty streaming assets
/// folder of its own, and a log that the test reads.
/// </summary>
public abstract class SdkTestBase : IDisposable
{
    protected readonly MemoryLogSink log = new();
    protected readonly string streamingAssets;

    protected SdkTestBase()
    {
        EngineLoop.Reset();
        JavaBridge.Clear();
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;
        Pellar.ResetInstance();
        streamingAssets = Directory.CreateTempSubdirectory("tidewell-sdk-").FullName;
        DataFolders.StreamingAssets = streamingAssets;
        EngineLog.AddSink(log);
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(log);
        DataFolders.Reset();
        Pellar.ResetInstance();
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;
        JavaBridge.Clear();
        EngineLoop.Reset();
        Directory.Delete(streamingAssets, recursive: true);
    }

    protected static Pellar Bridge => Pellar.Instance;

    protected void WriteAppConfig(string text) => File.WriteAllText(Path.Combine(streamingAssets, "appConfig.txt"), text);

    protected string[] Logged(LogLevel level) => log.Texts(level).ToArray();

    /// <summary>Runs as Android with this fake answering "com.marloft.pellar.PellarJNI".</summary>
    protected FakePellarJni OnAndroidWith(FakePellarJni fake)
    {
        PlatformInfo.Current = RuntimePlatform.Android;
        JavaBridge.Register("com.marloft.pellar.PellarJNI", fake);
        return fake;
    }
}
