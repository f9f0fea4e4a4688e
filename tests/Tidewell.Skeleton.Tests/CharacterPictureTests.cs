using Tidewell.Engine;

namespace Tidewell.Skeleton.Tests;

/// <summary>Draws the shipped characters through the headless software raster, so their look can be checked by eye.</summary>
public sealed class CharacterPictureTests : SkeletonTest
{
    [Fact]
    public void DrawsTheHeroAndTheMonsterInEveryAnimation()
    {
        SkeletonData hero = SkeletonJson.ReadFile(Fixtures.SkeletonPath("hero"));
        SkeletonData monster = SkeletonJson.ReadFile(Fixtures.SkeletonPath("monster"));
        string[] heroAnimations = ["idle", "run", "attack"], monsterAnimations = ["idle", "run", "attack1"];
        for (int i = 0; i < 3; i++)
        {
            SkeletonAnimation.AddTo(new SceneObject("hero" + i) { position = new Vector3(-5f + i * 1.8f, -1.5f) }, hero, heroAnimations[i]);
            // Monsters are drawn facing left, towards the heroes, with no mirroring needed.
            SkeletonAnimation.AddTo(new SceneObject("monster" + i) { position = new Vector3(0.8f + i * 1.8f, -1.5f) }, monster, monsterAnimations[i]);
        }

        Frame(0.25f);

        Assert.Equal(6, Backend.LastFrame.Count(d => d.Kind == DrawKind.Mesh));
        string path = Path.Combine(Path.GetTempPath(), "tidewell-skeleton-characters.png");
        Backend.SaveScreenshot(path);
        Assert.True(new FileInfo(path).Length > 0);
    }
}
