/*
 * Checks loading of UI packages, lookup of their items and the errors for bad paths and malformed
 * files. Tests of good data use the two shipped packages. Tests of bad data write small JSON files
 * to a temporary folder, point the project data folder there and delete it afterwards. Several
 * tests also look at the global package list, because a failed load must leave nothing registered.
 */
using Tidewell.Engine;
using Tidewell.Ui;

namespace Tidewell.Ui.Tests;

public sealed class PackageTests : UiTestBase
{
    [Fact]
    public void Shipped_packages_load_and_are_found_by_name_once_per_path()
    {
        UiPackage lib = UiPackage.AddPackage(LibPath);
        UiPackage test = UiPackage.AddPackage(TestPath);

        Assert.Equal("Lib", lib.name);
        Assert.Equal(22, lib.itemList.Count(i => i.type == UiPackageItemType.Image));
        Assert.Same(test, UiPackage.GetByName("test"));
        // Loading the same path again returns the package already loaded, which is why the list
        // still holds two.
        Assert.Same(lib, UiPackage.AddPackage(LibPath));
        Assert.Equal(2, UiPackage.GetPackages().Count);
    }

    /// <summary>
    /// The last two rows expect null: one names an item its loaded package lacks, the other a
    /// package that is not loaded.
    /// </summary>
    [Theory]
    [InlineData("Lib", "hero1101", "ui://Lib/hero1101")]
    [InlineData("Lib", "hero5104", "ui://Lib/hero5104")]
    [InlineData("test", "Card", "ui://test/Card")]
    [InlineData("Lib", "hero9999", null)]
    [InlineData("Nope", "hero1101", null)]
    public void Item_urls_exist_only_for_items_of_loaded_packages(string package, string item, string? expected)
    {
        UiPackage.AddPackage(LibPath);
        UiPackage.AddPackage(TestPath);
        Assert.Equal(expected, UiPackage.GetItemURL(package, item));
    }

    [Fact]
    public void Unknown_package_or_component_creates_nothing()
    {
        UiPackage.AddPackage(LibPath);
        UiPackage.AddPackage(TestPath);
        Assert.Null(UiPackage.CreateObject("test", "NoSuchPanel"));
        Assert.Null(UiPackage.CreateObject("Missing", "CardTestPanel"));
        Assert.Null(UiPackage.CreateObject("Lib", "hero1101")); // a picture is not a component
        Assert.Null(UiPackage.CreateObjectFromURL("not a url"));
    }

    /// <summary>
    /// A well-formed path to a missing package gives the package exception. Absolute, empty or
    /// dotted paths are argument errors, even where the dots would lead back to a real package.
    /// </summary>
    [Theory]
    [InlineData("Assets/Tidewell/bundle/ui/NoSuchPackage", typeof(UiPackageException))]
    [InlineData("Assets/../../etc/passwd", typeof(ArgumentException))]
    [InlineData("/etc/passwd", typeof(ArgumentException))]
    [InlineData("Assets/./Tidewell/bundle/ui/Lib", typeof(ArgumentException))]
    [InlineData("", typeof(ArgumentException))]
    public void Bad_asset_paths_are_refused_with_a_clear_error(string path, Type error)
    {
        Exception e = Assert.ThrowsAny<Exception>(() => UiPackage.AddPackage(path));
        // ThrowsAny also accepts derived exceptions, so the exact type is checked separately here.
        Assert.IsType(error, e);
        Assert.Empty(UiPackage.GetPackages());
    }

    /// <summary>
    /// Each row pairs a file with a piece of the message it must cause. An unknown property such as
    /// "colour" is refused just like broken JSON, and the deeper rows show that child types,
    /// colours, controller references and look values are checked at load, not at first use.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ", "cannot be read")]
    [InlineData("{ \"name\": \"x\", \"colour\": 1 }", "cannot be read")]
    [InlineData("{ \"components\": [] }", "needs a name")]
    [InlineData("{ \"name\": \"x\", \"components\": [ { \"name\": \"A\" }, { \"name\": \"A\" } ] }", "defined twice")]
    [InlineData("{ \"name\": \"x\", \"components\": [ { \"name\": \"A\", \"children\": [ { \"type\": \"slider\" } ] } ] }", "type \"slider\"")]
    [InlineData("{ \"name\": \"x\", \"components\": [ { \"name\": \"A\", \"children\": [ { \"type\": \"graph\", \"color\": \"red\" } ] } ] }", "not a colour")]
    [InlineData("{ \"name\": \"x\", \"components\": [ { \"name\": \"A\", \"children\": [ { \"type\": \"graph\", \"looks\": [ { \"controller\": \"c9\", \"property\": \"color\", \"values\": [\"#ffffff\"] } ] } ] } ] }", "no controller \"c9\"")]
    [InlineData("{ \"name\": \"x\", \"components\": [ { \"name\": \"A\", \"controllers\": [ { \"name\": \"c\", \"pages\": [\"a\"] } ], \"children\": [ { \"type\": \"graph\", \"looks\": [ { \"controller\": \"c\", \"property\": \"visible\", \"values\": [1] } ] } ] } ] }", "not a Visible value")]
    [InlineData("{ \"name\": \"x\", \"images\": [ { \"name\": \"p\", \"picture\": { \"eyes\": \"laser\" } } ] }", "eyes \"laser\"")]
    public void Malformed_package_files_fail_at_load_naming_the_fault(string json, string fault)
    {
        // The random name keeps runs from sharing a folder.
        string root = Path.Combine(Path.GetTempPath(), "tidewell-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "ui"));
        try
        {
            File.WriteAllText(Path.Combine(root, "ui", "Bad.ui.json"), json);
            // Asset paths now resolve below this folder: "Assets/ui/Bad" finds ui/Bad.ui.json in
            // it. The base class resets the folder on Dispose.
            DataFolders.ProjectData = root;
            var e = Assert.Throws<UiPackageException>(() => UiPackage.AddPackage("Assets/ui/Bad"));
            Assert.Contains(fault, e.Message);
            Assert.Empty(UiPackage.GetPackages());
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_second_package_of_the_same_name_from_another_path_is_refused()
    {
        string root = Path.Combine(Path.GetTempPath(), "tidewell-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "A.ui.json"), "{ \"name\": \"same\" }");
            File.WriteAllText(Path.Combine(root, "B.ui.json"), "{ \"name\": \"same\" }");
            DataFolders.ProjectData = root;
            UiPackage.AddPackage("Assets/A");
            // The paths differ but both files declare the name "same". Packages are looked up by
            // name, so a second one would make the lookup ambiguous.
            Assert.Throws<UiPackageException>(() => UiPackage.AddPackage("Assets/B"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void The_22_hero_pictures_are_painted_and_all_differ()
    {
        UiPackage lib = UiPackage.AddPackage(LibPath);
        Texture[] pictures = lib.itemList.Where(i => i.type == UiPackageItemType.Image).Select(i => i.texture!).ToArray();
        Assert.Equal(22, pictures.Length);
        for (int a = 0; a < pictures.Length; a++)
            for (int b = a + 1; b < pictures.Length; b++)
            {
                int differing = 0;
                ReadOnlySpan<byte> pa = pictures[a].Pixels, pb = pictures[b].Pixels;
                // Steps four bytes at a time, one pixel, and compares the first three. The fourth
                // is ignored, so a difference there alone does not count.
                for (int i = 0; i < pa.Length; i += 4) if (pa[i] != pb[i] || pa[i + 1] != pb[i + 1] || pa[i + 2] != pb[i + 2]) differing++;
                // Length / 4 is the number of pixels, and more than a tenth of them must differ. A
                // picture of 100 × 100 has 40000 bytes, so at least 1001 pixels would have to
                // differ.
                Assert.True(differing > pa.Length / 4 / 10, $"pictures {a} and {b} differ in only {differing} pixels");
            }
    }
}
