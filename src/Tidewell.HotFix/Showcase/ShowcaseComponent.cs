using Tidewell.Engine;
using Tidewell.Shell;

/// <summary>A hot-fix component: added and found again through the engine's generic component calls.</summary>
public class ShowcaseBeacon : BehaviourComponent
{
    public override void Awake()
    {
        Log.Info("Showcase: 热更组件 ShowcaseBeacon.Awake (AddComponent)");
    }
}

public static class ShowcaseComponent
{
    public static void Run(SceneObject stage)
    {
        ShowcaseBeacon beacon = stage.AddComponent<ShowcaseBeacon>();
        if (stage.GetComponent<ShowcaseBeacon>() != beacon) Log.Error("Showcase: GetComponent did not find the ShowcaseBeacon it added");
    }
}
