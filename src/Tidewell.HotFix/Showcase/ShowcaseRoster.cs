/*
 * Sorts three sample heroes by power and counts them by team, logging the sorted names and then
 * the group sizes.
 */
using Tidewell.Shell;

/// <summary>Hot-fix objects in host collections: sorted by a hot-fix comparer, grouped with LINQ.</summary>
public class ShowcaseHero
{
    public string Name;
    public int Power;
    public int Team;

    public ShowcaseHero(string name, int power, int team)
    {
        Name = name;
        Power = power;
        Team = team;
    }
}

public class ShowcaseByPower : IComparer<ShowcaseHero>
{
    /// <summary>
    /// Subtracting a from b puts the higher power first: Tam's 3 against Mira's 9 gives 6, so Tam
    /// goes after her. A null hero counts as power 0.
    /// </summary>
    public int Compare(ShowcaseHero? a, ShowcaseHero? b) => (b?.Power ?? 0) - (a?.Power ?? 0);
}

public static class ShowcaseRoster
{
    public static void Run()
    {
        List<ShowcaseHero> heroes = new List<ShowcaseHero>
        {
            new ShowcaseHero("Tam", 3, 1),
            new ShowcaseHero("Mira", 9, 2),
            new ShowcaseHero("Oren", 5, 1),
        };
        heroes.Sort(new ShowcaseByPower());
        string order = heroes[0].Name + "," + heroes[1].Name + "," + heroes[2].Name;
        Log.Info("Showcase: 热更比较器排序 (IComparer) " + order);

        // Groups come in order of first appearance in the sorted list, Mira's team 2 before team
        // 1, so the sizes read 1/2.
        List<int> sizes = heroes.GroupBy(h => h.Team).Select(g => g.Count()).ToList();
        Log.Info("Showcase: LINQ 分组 " + sizes.Count + " 组, 人数 " + string.Join("/", sizes));
    }
}
