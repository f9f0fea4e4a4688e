using Tidewell.Engine;
using Tidewell.Skeleton;
using Tidewell.Ui;

namespace Tidewell.Shell.Tests.Demo;

/// <summary>A clean engine and UI, a seeded random sequence and the demo scene built with the shipped characters.</summary>
public abstract class DemoTest : IDisposable
{
    protected const float Dt = 1f / 30f;
    protected readonly HeadlessHost Host;

    protected DemoTest()
    {
        Reset();
        Host = new HeadlessHost();
        GameRandom.InitState(1234);
    }

    public virtual void Dispose() => Reset();

    private static void Reset()
    {
        EngineLoop.Reset();
        UiRoot.Reset();
        DataFolders.Reset();
        Shell.Demo.instance = null;
    }

    /// <summary>Builds the scene and runs its first frame, in which the demo starts.</summary>
    protected Shell.Demo Start(int heroes, int monsters)
    {
        Shell.Demo demo = DemoScene.Build(heroes, monsters);
        Frame();
        return demo;
    }

    protected void Frame(float seconds = Dt) => Host.StepFrame(seconds);

    protected static TrackEntry Current(Shell.Demo.DemoHero character) => character.skeleton.state.GetCurrent(0)!;

    protected static string Playing(Shell.Demo.DemoHero character) => Current(character).Animation.Name;

    protected static float FillPhase(Shell.Demo.DemoHero character)
    {
        var block = new MaterialPropertyBlock();
        character.skeleton.meshRenderer.GetPropertyBlock(block);
        return block.GetFloat(ShaderKinds.FillPhase);
    }

    /// <summary>Puts a character on its walk target with a countdown that will not run out during the test.</summary>
    protected static void Stand(Shell.Demo.DemoHero character, float countdown = 1000f)
    {
        character.skeleton.sceneObject.position = character.walkTarget;
        character.countdown = countdown;
    }
}
