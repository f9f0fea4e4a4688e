using System.Collections;
using Tidewell.Engine;
using Tidewell.Shell;
using Tidewell.Tween;
using Tidewell.Ui;

/// <summary>A hot-fix wait instruction: holds a routine for three checks.</summary>
public class ShowcaseCountdown : CustomWaitInstruction
{
    public int Checks;

    public override bool keepWaiting
    {
        get
        {
            Checks++;
            return Checks <= 3;
        }
    }
}

/// <summary>Hot-fix methods handed to host code: a behaviour's delegate field, a routine, a UI listener, a tween callback.</summary>
public static class ShowcaseCallbacks
{
    private static MonoComponent? host;

    public static void Run(SceneObject stage)
    {
        host = stage.AddComponent<MonoComponent>();
        host.OnUpdate = FirstUpdate;
        host.StartRoutine(WaitForCountdown());

        UiButton button = new UiButton();
        button.onClick.Add(Clicked);
        button.onClick.Call();

        stage.TweenMove(new Vector3(0f, 1f, 0f), 0.2f).OnComplete(Arrived);
    }

    private static void FirstUpdate()
    {
        if (host is not null) host.OnUpdate = null;
        Log.Info("Showcase: MonoComponent.OnUpdate 热更回调");
    }

    private static IEnumerator WaitForCountdown()
    {
        ShowcaseCountdown countdown = new ShowcaseCountdown();
        yield return countdown;
        Log.Info("Showcase: 热更等待指令 (CustomWaitInstruction) 检查 " + countdown.Checks + " 次后放行");
    }

    private static void Clicked()
    {
        Log.Info("Showcase: UI 点击回调 (onClick)");
    }

    private static void Arrived()
    {
        Log.Info("Showcase: 补间完成回调 (OnComplete)");
    }
}

/// <summary>A hot-fix behaviour of the shell's behaviour base: its own Start runs, and so does the base's timer.</summary>
public class ShowcasePulse : BaseMono
{
    public override void Start()
    {
        IsTimeGetTime(false);
        Log.Info("Showcase: BaseMono 派生的热更行为 Start");
    }
}
