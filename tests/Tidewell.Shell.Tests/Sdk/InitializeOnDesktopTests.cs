/*
 * Follows Initialize off Android, where no Java values exist and the bridge holds only what the
 * override text gives it. Besides reading that text, Initialize finds or creates the scene object
 * "PellarProxy", attaches the PellarProxy component and keeps the object across scene changes. The
 * tests look the object up by name and check that repeated runs neither replace it nor add to it.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Sdk;

public sealed class InitializeOnDesktopTests : SdkTestBase
{
    [Fact]
    public void WithoutOverrideTextEverythingStaysUnset()
    {
        Bridge.Initialize(null);

        Pellar p = Bridge;
        Assert.All(new[] { p.PackageVersionName, p.PackageVersionCodeStr, p.PellarPlatformIDStr, p.PellarPlatformName,
            p.PellarChannelIDStr, p.PellarChannelName, p.PellarPackageName, p.PellarGameName, p.PellarGameIDStr,
            p.PellarAuthKey, p.GetAccountProviderName(), p.TestPlatformUID }, Assert.Null);
        Assert.All(new[] { p.IsInternalNetworkPlatform(), p.SupportPlatformAccount(), p.GuiAvailableLogin(), p.GuiAvailableRegist(),
            p.GuiAvailableChangePass(), p.GuiAvailableRestorePass(), p.GuiAvailableChangeAccount(), p.TestHasMainUpgrade }, Assert.False);
        // Zero is also the number of the Succeed status, so a desktop login succeeds unless the
        // override says otherwise.
        Assert.Equal(0, p.TestLoginStatus);
        // A missing app config file is a normal case and logs nothing at any level.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TheReceiverSurvivesScenesAndASecondRunAddsNoSecondComponent()
    {
        Bridge.Initialize(null);
        SceneObject receiver = SceneObject.Find("PellarProxy")!;

        Bridge.Initialize(null);

        Assert.Same(receiver, SceneObject.Find("PellarProxy"));
        Assert.True(receiver.survivesSceneChange);
        Assert.Single(receiver.GetComponents<PellarProxy>());
    }

    [Fact]
    public void AnExistingReceiverObjectIsAdoptedAndGetsItsComponent()
    {
        // Made before Initialize and without the component, so both the reuse and the attaching
        // can be seen.
        var existing = new SceneObject("PellarProxy");

        Bridge.Initialize(null);

        Assert.Same(existing, SceneObject.Find("PellarProxy"));
        Assert.NotNull(existing.GetComponent<PellarProxy>());
        Assert.True(existing.survivesSceneChange);
    }

    [Fact]
    public void ACustomTextIsUsedInsteadOfTheFile()
    {
        WriteAppConfig("Pellar_GameName=FromFile\nPellar_PackageName=FromFile");

        Bridge.Initialize("Pellar_GameName=Custom");

        Assert.Equal("Custom", Bridge.PellarGameName);
        // The file sets this key and the custom text does not; null shows that the two are not
        // merged.
        Assert.Null(Bridge.PellarPackageName);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnEmptyCustomTextFallsBackToTheFile(string? custom)
    {
        WriteAppConfig("Pellar_GameName=FromFile");

        Bridge.Initialize(custom);

        Assert.Equal("FromFile", Bridge.PellarGameName);
    }
}
