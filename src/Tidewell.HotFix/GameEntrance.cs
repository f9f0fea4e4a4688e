using Tidewell.Shell;

/// <summary>The module's entry points. The host runs CheckHotFix once at the end of start-up; GameStart is ours to run.</summary>
public static class GameEntrance
{
    public static void CheckHotFix()
    {
        Pellar sdk = Pellar.Instance;
        Log.Info("CheckHotFix: 渠道 " + sdk.PellarChannelName + ", 版本 " + sdk.PackageVersionName + " (" + sdk.PackageVersionCodeStr + ")");
        Showcase.Run();
        // The game starts when the patch check ends, whatever it came to.
        PatchCheck.Run();
    }

    public static void GameStart()
    {
        Log.Info("GameStart: 游戏开始");
        GameFlow.Begin();
    }
}
