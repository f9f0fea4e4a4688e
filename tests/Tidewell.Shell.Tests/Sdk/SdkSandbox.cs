using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Sdk;

/// <summary>
/// A clean engine and a fresh bridge until disposed: desktop player, no Java classes, an empty streaming assets
/// folder of its own, and a log to read. The SDK tests and the long fault runs both stand on it.
/// </summary>
public sealed class SdkSandbox : IDisposable
{
    public MemoryLogSink Log { get; } = new();
    public string StreamingAssets { get; }

    public SdkSandbox()
    {
        EngineLoop.Reset();
        JavaBridge.Clear();
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;
        Pellar.ResetInstance();
        StreamingAssets = Directory.CreateTempSubdirectory("tidewell-sdk-").FullName;
        DataFolders.StreamingAssets = StreamingAssets;
        EngineLog.AddSink(Log);
    }

    /// <summary>Runs as Android with this fake answering "com.marloft.pellar.PellarJNI".</summary>
    public FakePellarJni OnAndroidWith(FakePellarJni fake)
    {
        PlatformInfo.Current = RuntimePlatform.Android;
        JavaBridge.Register("com.marloft.pellar.PellarJNI", fake);
        return fake;
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        DataFolders.Reset();
        Pellar.ResetInstance();
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;
        JavaBridge.Clear();
        EngineLoop.Reset();
        Directory.Delete(StreamingAssets, recursive: true);
    }
}
