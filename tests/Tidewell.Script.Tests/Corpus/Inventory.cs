using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

[Flags]
public enum ItemTags
{
    None = 0,
    Stackable = 1,
    Tradable = 2,
    Quest = 4,
    Consumable = 8,
    Soulbound = 16,
}

public enum Rarity { Common, Uncommon, Rare, Epic, Legendary }

public enum Slot : byte { Head = 1, Chest, Hands, Feet, Weapon, Trinket }

public record Item(string Id, string Name, Rarity Rarity, int Price, ItemTags Tags = ItemTags.None)
{
    public int Weight { get; init; } = 1;
    public bool IsStackable => (Tags & ItemTags.Stackable) != 0;
}

public sealed record Weapon(string Id, string Name, Rarity Rarity, int Price, int Damage, float Speed)
    : Item(Id, Name, Rarity, Price, ItemTags.Tradable)
{
    public float Dps => Damage * Speed;
}

public readonly record struct Stack(string ItemId, int Count)
{
    public Stack Add(int n) => this with { Count = Count + n };
}

public record struct GridPos(int X, int Y);

public sealed class Recipe
{
    public required string Output { get; init; }
    public required Dictionary<string, int> Inputs { get; init; }
    public int Minutes { get; init; } = 5;
}

public struct Coins : IEquatable<Coins>, IComparable<Coins>
{
    public readonly long Copper;
    public Coins(long copper) { Copper = copper; }
    public static Coins Gold(int g) => new Coins(g * 10000L);
    public static Coins operator +(Coins a, Coins b) => new Coins(a.Copper + b.Copper);
    public static Coins operator -(Coins a, Coins b) => new Coins(a.Copper - b.Copper);
    public static Coins operator *(Coins a, int k) => new Coins(a.Copper * k);
    public static bool operator ==(Coins a, Coins b) => a.Copper == b.Copper;
    public static bool operator !=(Coins a, Coins b) => a.Copper != b.Copper;
    public static bool operator <(Coins a, Coins b) => a.Copper < b.Copper;
    public static bool operator >(Coins a, Coins b) => a.Copper > b.Copper;
    public static implicit operator Coins(int copper) => new Coins(copper);
    public bool Equals(Coins other) => Copper == other.Copper;
    public override bool Equals(object obj) => obj is Coins c && Equals(c);
    public override int GetHashCode() => Copper.GetHashCode();
    public int CompareTo(Coins other) => Copper.CompareTo(other.Copper);
    public override string ToString() => $"{Copper / 10000}g{Copper / 100 % 100}s{Copper % 100}c";
}

public sealed class ItemKey : IEquatable<ItemKey>, IComparable<ItemKey>
{
    public string Id { get; }
    public int Quality { get; }
    public ItemKey(string id, int quality) { Id = id; Quality = quality; }
    public bool Equals(ItemKey other) => other is not null && other.Id == Id && other.Quality == Quality;
    public override bool Equals(object obj) => Equals(obj as ItemKey);
    public override int GetHashCode() => HashCode.Combine(Id, Quality);
    public int CompareTo(ItemKey other)
    {
        int c = string.CompareOrdinal(Id, other.Id);
        return c != 0 ? c : other.Quality.CompareTo(Quality);
    }
    public override string ToString() => Id + "+" + Quality;
}

public class InventoryFullException : Exception
{
    public int Capacity { get; }
    public InventoryFullException(int capacity) : base("inventory full at " + capacity) { Capacity = capacity; }
}

public class Inventory(int capacity)
{
    private readonly Dictionary<string, int> counts = new();
    private readonly List<string> order = [];
    public int Capacity => capacity;
    public int Used => order.Count;

    public void Add(Item item, int count = 1)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count));
        if (counts.TryGetValue(item.Id, out int have) && item.IsStackable)
        {
            counts[item.Id] = have + count;
            return;
        }
        if (order.Count >= capacity) throw new InventoryFullException(capacity);
        counts[item.Id] = have + count;
        order.Add(item.Id);
    }

    public bool Remove(string id, int count)
    {
        if (!counts.TryGetValue(id, out int have) || have < count) return false;
        if (have == count) { counts.Remove(id); order.Remove(id); }
        else counts[id] = have - count;
        return true;
    }

    public int Count(string id) => counts.GetValueOrDefault(id);

    public IEnumerable<(string Id, int Count)> Slots()
    {
        foreach (var id in order) yield return (id, counts[id]);
    }
}

public interface IPriced
{
    int Price { get; }
    int SellPrice => Price / 2;
    string Label() => "item@" + SellPrice;
}

public class Trinket(string name, int price) : IPriced
{
    public string Name => name;
    public int Price => price;
}

public class CursedTrinket(string name, int price) : IPriced
{
    public int Price => price;
    public int SellPrice => 0;
    public string Label() => name + " (cursed)";
}

public class Registry<T> where T : Item
{
    private readonly Dictionary<string, T> byId = new();
    public void Register(T item) => byId.Add(item.Id, item);
    public T Get(string id) => byId.TryGetValue(id, out var it) ? it : throw new KeyNotFoundException(id);
    public IEnumerable<T> Where(Func<T, bool> pick) => byId.Values.Where(pick);
    public int Count => byId.Count;
}

public static class ItemExtensions
{
    public static string Colour(this Rarity r) => r switch
    {
        Rarity.Common => "grey",
        Rarity.Uncommon => "green",
        Rarity.Rare => "blue",
        Rarity.Epic => "purple",
        _ => "orange",
    };

    public static int TotalValue(this IEnumerable<Item> items) => items.Sum(i => i.Price);

    public static string Describe(this Item item) => item switch
    {
        Weapon { Damage: > 50 } w => $"heavy {w.Name}",
        Weapon w => $"light {w.Name}",
        { Tags: var t } when t.HasFlag(ItemTags.Quest) => "quest:" + item.Name,
        { Rarity: Rarity.Legendary or Rarity.Epic } => "precious:" + item.Name,
        { Price: >= 100 and < 1000 } => "pricey:" + item.Name,
        _ => item.Name,
    };
}

public static class Catalog
{
    public static List<Item> All() =>
    [
        new Item("potion", "Healing Potion", Rarity.Common, 25, ItemTags.Stackable | ItemTags.Consumable | ItemTags.Tradable),
        new Item("elixir", "Elixir of Might", Rarity.Rare, 250, ItemTags.Stackable | ItemTags.Consumable),
        new Item("map", "Old Map", Rarity.Uncommon, 5, ItemTags.Quest | ItemTags.Soulbound) { Weight = 0 },
        new Weapon("sword", "Iron Sword", Rarity.Common, 120, 30, 1.2f),
        new Weapon("axe", "War Axe", Rarity.Rare, 480, 64, 0.8f),
        new Weapon("bow", "Elven Bow", Rarity.Epic, 900, 45, 1.5f) { Weight = 2 },
        new Item("crown", "Lost Crown", Rarity.Legendary, 5000, ItemTags.Tradable) { Weight = 3 },
        new Item("arrow", "Arrow", Rarity.Common, 1, ItemTags.Stackable | ItemTags.Tradable),
    ];
}


public static class ItemQueries
{
    extension(Item item)
    {
        public bool IsCheap => item.Price < 50;
        public string Badge(char mark = '*') => new string(mark, (int)item.Rarity + 1);
    }

    extension(IEnumerable<Item> items)
    {
        public int HeaviestWeight => items.Max(i => i.Weight);
        public static IEnumerable<Item> Starter => Catalog.All().Where(i => i.Rarity == Rarity.Common);
    }

    public static int SumPrices(params ReadOnlySpan<Item> items)
    {
        int total = 0;
        foreach (var i in items) total += i.Price;
        return total;
    }

    public static string Names(params IEnumerable<Item> items) => string.Join("+", items.Select(i => i.Id));
}

public sealed class Shop
{
    public string Name
    {
        get => field ??= "Unnamed Shop";
        set => field = value?.Trim();
    }

    public int Discount
    {
        get;
        set => field = Math.Clamp(value, 0, 90);
    }

    public Shop Partner { get; set; }
    public Purse Till = new();
}

public sealed class Purse
{
    public long Copper;
    public void operator +=(Coins c) => Copper += c.Copper;
    public void operator -=(Coins c) => Copper -= c.Copper;
    public void operator ++() => Copper++;
}

public static class Corpus
{
    internal static string RecordEqualityAndWith()
    {
        var a = new Item("potion", "Healing Potion", Rarity.Common, 25);
        var b = a with { Price = 30 };
        var c = b with { Price = 25 };
        return $"{a == c} {a.Equals(b)} {ReferenceEquals(a, c)} {b.Price} {a.GetHashCode() == c.GetHashCode()}";
    }

    internal static string RecordToString()
    {
        var w = new Weapon("sword", "Iron Sword", Rarity.Common, 120, 30, 1.25f) { Weight = 4 };
        return w.ToString();
    }

    internal static string RecordDeconstruct()
    {
        var (id, name, rarity, price, tags) = Catalog.All()[1];
        return $"{id}|{name}|{rarity}|{price}|{tags}";
    }

    internal static string RecordStructWith()
    {
        var s = new Stack("arrow", 20);
        var t = s.Add(15);
        var u = t with { ItemId = "bolt" };
        return $"{s} {t} {u} {s == new Stack("arrow", 20)} {t != u}";
    }

    internal static string RecordStructInHashSet()
    {
        var seen = new HashSet<GridPos> { new(1, 2), new(3, 4), new(1, 2) };
        seen.Add(new GridPos(3, 4) with { Y = 5 });
        return string.Join(";", seen.OrderBy(p => p.X).ThenBy(p => p.Y));
    }

    public static string FlagsToString()
    {
        var t = ItemTags.Stackable | ItemTags.Quest;
        var all = (ItemTags)31;
        return $"{t} | {all} | {ItemTags.None} | {(ItemTags)64} | {t.HasFlag(ItemTags.Quest)} | {t & ~ItemTags.Quest}";
    }

    internal static string EnumParseAndValues()
    {
        var r = Enum.Parse<Rarity>("Epic");
        bool ok = Enum.TryParse("Tradable, Quest", out ItemTags tags);
        var names = string.Join(",", Enum.GetNames<Slot>());
        var values = string.Join(",", Enum.GetValues<Rarity>().Select(v => (int)v));
        return $"{r} {(int)r} {ok} {tags} {names} {values} {Enum.IsDefined(Slot.Feet)} {(Slot)9}";
    }

    internal static string EnumByteArithmetic()
    {
        Slot s = Slot.Head;
        var visited = new List<string>();
        while (s <= Slot.Trinket) { visited.Add(s.ToString()[..2]); s++; }
        return string.Join("", visited) + " " + sizeof(Slot) + " " + Slot.Weapon.CompareTo(Slot.Hands);
    }

    internal static string SwitchOnProperties()
    {
        return string.Join(", ", Catalog.All().Select(i => i.Describe()));
    }

    internal static string RarityColours()
    {
        var sb = new StringBuilder();
        foreach (var r in Enum.GetValues<Rarity>()) sb.Append(r).Append('=').Append(r.Colour()).Append(' ');
        return sb.ToString().TrimEnd();
    }

    internal static string GroupByRarity()
    {
        var groups = Catalog.All()
            .GroupBy(i => i.Rarity)
            .OrderByDescending(g => g.Key)
            .Select(g => $"{g.Key}:{g.Count()}:{g.Sum(i => i.Price)}");
        return string.Join(" ", groups);
    }

    internal static string OrderByThenBy()
    {
        var items = Catalog.All().OrderBy(i => i.Weight).ThenByDescending(i => i.Price).ThenBy(i => i.Name, StringComparer.Ordinal);
        return string.Join(",", items.Select(i => i.Id));
    }

    internal static string ToDictionaryAndLookup()
    {
        var byId = Catalog.All().ToDictionary(i => i.Id);
        var byTag = Catalog.All().ToLookup(i => (i.Tags & ItemTags.Stackable) != 0);
        return $"{byId["axe"].Name} {byId.ContainsKey("shield")} {byTag[true].Count()} {string.Join("/", byTag[false].Select(i => i.Id))}";
    }

    internal static string AggregateAndZip()
    {
        var prices = Catalog.All().Select(i => i.Price).ToArray();
        long product = prices.Take(4).Aggregate(1L, (acc, p) => acc * p);
        var labels = Catalog.All().Select(i => i.Name).Zip(prices, (n, p) => $"{n[0]}{p}");
        var longest = Catalog.All().Aggregate((a, b) => a.Name.Length >= b.Name.Length ? a : b);
        return $"{product} {string.Join("", labels)} {longest.Id}";
    }

    internal static string ChunkAndMaxBy()
    {
        var chunks = Catalog.All().Chunk(3).Select(c => string.Join("+", c.Select(i => i.Id)));
        var priciest = Catalog.All().MaxBy(i => i.Price);
        var cheapest = Catalog.All().OfType<Weapon>().MinBy(w => w.Price);
        var heavyDps = Catalog.All().OfType<Weapon>().MaxBy(w => w.Dps);
        return $"{string.Join(" | ", chunks)} max={priciest.Id} min={cheapest.Id} dps={heavyDps.Id}:{heavyDps.Dps.ToString("F1", CultureInfo.InvariantCulture)}";
    }

    internal static string DistinctUnionExcept()
    {
        var a = new[] { "potion", "map", "sword", "potion" };
        var b = new[] { "sword", "crown" };
        return string.Join(",", a.Distinct().Union(b)) + " " + string.Join(",", a.Except(b)) + " " + string.Join(",", a.Intersect(b))
            + " " + string.Join(",", Catalog.All().DistinctBy(i => i.Rarity).Select(i => i.Id));
    }

    internal static string InventoryAddRemove()
    {
        var catalog = Catalog.All().ToDictionary(i => i.Id);
        var inv = new Inventory(4);
        inv.Add(catalog["potion"], 3);
        inv.Add(catalog["potion"], 2);
        inv.Add(catalog["sword"]);
        inv.Add(catalog["arrow"], 50);
        bool removed = inv.Remove("arrow", 20);
        bool failed = inv.Remove("crown", 1);
        var slots = string.Join(",", inv.Slots().Select(s => $"{s.Id}x{s.Count}"));
        return $"{slots} used={inv.Used}/{inv.Capacity} {removed} {failed} {inv.Count("potion")} {inv.Count("crown")}";
    }

    internal static string InventoryFull()
    {
        var catalog = Catalog.All();
        var inv = new Inventory(2);
        try
        {
            foreach (var item in catalog) inv.Add(item);
            return "no throw";
        }
        catch (InventoryFullException e) when (e.Capacity == 2)
        {
            return $"{e.Message} {e.GetType().Name} {inv.Used}";
        }
    }

    internal static string InventoryBadCount()
    {
        var inv = new Inventory(2);
        try { inv.Add(Catalog.All()[0], 0); return "no throw"; }
        catch (ArgumentOutOfRangeException e) { return e.ParamName; }
    }

    internal static string GenericRegistry()
    {
        var weapons = new Registry<Weapon>();
        foreach (var w in Catalog.All().OfType<Weapon>()) weapons.Register(w);
        var fast = weapons.Where(w => w.Speed > 1f).Select(w => w.Id).OrderBy(x => x);
        try { weapons.Get("shield"); }
        catch (KeyNotFoundException e) { return $"{weapons.Count} {string.Join(",", fast)} missing:{e.Message}"; }
        return "no throw";
    }

    internal static string RequiredInitRecipe()
    {
        var recipes = new List<Recipe>
        {
            new() { Output = "elixir", Inputs = new() { ["potion"] = 2, ["herb"] = 3 }, Minutes = 12 },
            new() { Output = "arrow", Inputs = new() { ["wood"] = 1, ["feather"] = 1 } },
        };
        return string.Join(" ", recipes.Select(r => $"{r.Output}<{string.Join("+", r.Inputs.OrderBy(kv => kv.Key).Select(kv => kv.Value + kv.Key))}>{r.Minutes}m"));
    }

    internal static string CoinsOperators()
    {
        Coins wallet = Coins.Gold(3) + 2550;
        Coins price = new Coins(125) * 12;
        var after = wallet - price;
        return $"{wallet} {price} {after} {wallet > price} {after == new Coins(30000 + 2550 - 1500)} {after.CompareTo(wallet)}";
    }

    internal static string CoinsInHostCollections()
    {
        var list = new List<Coins> { 500, Coins.Gold(1), 99, new Coins(500) };
        list.Sort();
        var set = new HashSet<Coins>(list);
        var sorted = new SortedSet<Coins>(list);
        return $"{string.Join(",", list)} {set.Count} {sorted.Min} {sorted.Max} {list.IndexOf(99)} {list.Contains(new Coins(10000))}";
    }

    internal static string ItemKeyDictionary()
    {
        var stock = new Dictionary<ItemKey, int>();
        stock[new ItemKey("sword", 1)] = 3;
        stock[new ItemKey("sword", 2)] = 1;
        stock[new ItemKey("sword", 1)] += 2;
        var sorted = new SortedDictionary<ItemKey, int>(stock);
        sorted[new ItemKey("axe", 0)] = 7;
        return string.Join(" ", sorted.Select(kv => $"{kv.Key}={kv.Value}")) + " " + stock.Count;
    }

    internal static string ItemKeySortWithComparison()
    {
        var keys = new List<ItemKey> { new("b", 1), new("a", 1), new("b", 3), new("a", 2) };
        keys.Sort();
        var arr = keys.ToArray();
        Array.Sort(arr, (x, y) => x.Quality - y.Quality);
        return string.Join(",", keys) + " " + string.Join(",", arr.Select(k => k.Quality)) + " " + keys.BinarySearch(new ItemKey("b", 1));
    }

    internal static string DefaultInterfaceMembers()
    {
        IPriced[] goods = [new Trinket("ring", 80), new CursedTrinket("skull", 300)];
        return string.Join(" ", goods.Select(g => $"{g.Label()}:{g.SellPrice}"));
    }

    public static string ListPatterns()
    {
        static string Classify(int[] drops) => drops switch
        {
            [] => "nothing",
            [var only] => $"one {only}",
            [1, .., 1] => "bookends",
            [var first, _, > 10 and var third, ..] => $"third {third} after {first}",
            [.., var last] when last < 0 => "ends negative",
            _ => $"{drops.Length} drops",
        };
        return string.Join("; ", new[] { Array.Empty<int>(), [7], [1, 5, 1], [2, 3, 40, 9], [4, 4, -1], [1, 2, 3] }.Select(Classify));
    }

    internal static string TuplesAndDeconstruction()
    {
        var loot = new List<(string Name, int Qty, float Chance)> { ("gem", 1, 0.05f), ("gold", 30, 0.9f), ("bone", 3, 0.5f) };
        var (name, qty, _) = loot.OrderBy(l => l.Chance).First();
        int total = 0;
        foreach (var (_, q, c) in loot) if (c > 0.1f) total += q;
        (int a, int b) = (3, 4);
        (a, b) = (b, a);
        var named = (hp: 10, mp: 5);
        return $"{name} {qty} {total} {a}{b} {named.hp + named.mp} {loot[1]} {(1, "x") == (1, "x")}";
    }

    internal static string NullableValueTypes()
    {
        int? bonus = null;
        Rarity? rarity = Rarity.Epic;
        Coins? refund = null;
        GridPos? spot = new GridPos(2, 3);
        int total = (bonus ?? 5) + (rarity.HasValue ? (int)rarity.Value : -1);
        bonus ??= 7;
        var dict = new Dictionary<string, Rarity?> { ["a"] = null, ["b"] = Rarity.Rare };
        return $"{total} {bonus} {refund?.Copper ?? -1} {spot?.X} {spot.GetValueOrDefault().Y} {dict["a"] is null} {dict["b"]} {bonus > 6}";
    }

    public static string CheckedPriceOverflow()
    {
        int price = int.MaxValue / 2 + 10;
        try
        {
            int total = checked(price * 2);
            return "no throw " + total;
        }
        catch (OverflowException)
        {
            int wrapped = unchecked(price * 2);
            return "overflow " + wrapped;
        }
    }

    internal static string SortedDictionaryAndQueue()
    {
        var byPrice = new SortedDictionary<int, List<Item>>();
        foreach (var i in Catalog.All())
        {
            int band = i.Price / 100 * 100;
            if (!byPrice.TryGetValue(band, out var list)) byPrice[band] = list = [];
            list.Add(i);
        }
        var q = new Queue<Item>(Catalog.All().Where(i => i.Rarity >= Rarity.Rare));
        var served = new List<string>();
        while (q.TryDequeue(out var next)) served.Add(next.Id);
        return string.Join(" ", byPrice.Select(kv => kv.Key + ":" + kv.Value.Count)) + " | " + string.Join(",", served);
    }

    internal static string PriorityQueueOfItems()
    {
        var pq = new PriorityQueue<Item, (Rarity, int)>(Comparer<(Rarity, int)>.Create((x, y) =>
            y.Item1 != x.Item1 ? y.Item1.CompareTo(x.Item1) : x.Item2.CompareTo(y.Item2)));
        foreach (var i in Catalog.All()) pq.Enqueue(i, (i.Rarity, i.Price));
        var sb = new StringBuilder();
        while (pq.Count > 0) sb.Append(pq.Dequeue().Id[0]);
        return sb.ToString();
    }

    internal static string WeightsWithLocalFunction()
    {
        var items = Catalog.All();
        int limit = 4;
        int Fit(int start, int left)
        {
            if (start == items.Count) return 0;
            int skip = Fit(start + 1, left);
            var it = items[start];
            return it.Weight <= left ? Math.Max(skip, it.Price + Fit(start + 1, left - it.Weight)) : skip;
        }
        return $"best={Fit(0, limit)} total={items.TotalValue()}";
    }

    internal static string StringFormatting()
    {
        var w = (Weapon)Catalog.All()[4];
        var inv = CultureInfo.InvariantCulture;
        string s1 = string.Format(inv, "{0,-10}|{1,6:N0}|{2:P1}|{3:0.00}|{4}|{5:X2}", w.Name, w.Price * 1000, 0.256, w.Dps, w.Rarity, (int)w.Rarity);
        string s2 = string.Concat(w.Id, "-", w.Damage, "-", w.Speed, "-", w.Rarity);
        string s3 = string.Join("|", w.Id, w.Name, w.Price, w.Damage, w.Speed, w.Rarity, w.Tags, w.Weight);
        return s1 + "\n" + s2.ToUpperInvariant() + "\n" + s3;
    }

    internal static string InterpolationManyHoles()
    {
        var items = Catalog.All();
        var a = items[0]; var b = items[3]; var c = items[6];
        double ratio = (double)c.Price / b.Price;
        return FormattableString.Invariant(
            $"{a.Id}:{a.Price,5}|{b.Id}:{b.Price:D6}|{c.Id}:{c.Price:N0}|r={ratio:F3}|{a.Rarity}/{b.Rarity}/{c.Rarity}|{a.Tags}|{items.Count,-3}|{DateTime.UnixEpoch:yyyy-MM-dd}|{1.5e6:E2}|{-0.5:0.0;(0.0)}");
    }

    internal static string StringComparisons()
    {
        var names = Catalog.All().Select(i => i.Name).ToList();
        names.Add("iron sword");
        var ordinal = names.OrderBy(n => n, StringComparer.Ordinal).First();
        var ignore = names.Where(n => n.Equals("IRON SWORD", StringComparison.OrdinalIgnoreCase)).Count();
        var byLen = names.GroupBy(n => n.Length).Count();
        var set = new HashSet<string>(names, StringComparer.OrdinalIgnoreCase);
        return $"{ordinal} {ignore} {byLen} {set.Count} {string.Compare("apple", "Apple", StringComparison.Ordinal) > 0} {"Sword".StartsWith("sw", StringComparison.OrdinalIgnoreCase)} {"ARROW".ToLowerInvariant()}";
    }

    internal static string ExtensionBlocks()
    {
        var all = Catalog.All();
        var cheap = all.Where(i => i.IsCheap).Select(i => i.Id);
        return $"{string.Join(",", cheap)} {all[5].Badge()} {all[6].Badge('#')} {all.HeaviestWeight} {IEnumerable<Item>.Starter.Count()}";
    }

    internal static string ParamsCollectionsInModule()
    {
        var all = Catalog.All();
        return $"{ItemQueries.SumPrices(all[0], all[1], all[7])} {ItemQueries.SumPrices()} {ItemQueries.SumPrices([.. all])} {ItemQueries.Names(all[2], all[3])} {ItemQueries.Names(all.Where(i => i.Price > 800))}";
    }

    public static string FieldKeywordAndNullConditionalAssignment()
    {
        var shop = new Shop();
        string before = shop.Name;
        shop.Name = "  Smithy  ";
        shop.Discount = 120;
        shop.Partner?.Discount = 5;
        shop.Partner = new Shop { Discount = -3 };
        shop.Partner?.Discount = 15;
        shop.Partner?.Name = "Tannery";
        Shop missing = null;
        missing?.Till += new Coins(1);
        return $"{before}|{shop.Name}|{shop.Discount}|{shop.Partner.Name}:{shop.Partner.Discount}";
    }

    internal static string CompoundAssignmentOperators()
    {
        var shop = new Shop();
        shop.Till += Coins.Gold(2);
        shop.Till -= new Coins(150);
        shop.Till++;
        var p = shop.Till;
        p += 49;
        return $"{shop.Till.Copper} {ReferenceEquals(p, shop.Till)}";
    }

    internal static string CovarianceOverModuleTypes()
    {
        var weapons = Catalog.All().OfType<Weapon>().ToList();
        IEnumerable<Item> items = weapons;
        IReadOnlyList<Item> shelf = weapons;
        Func<Weapon> pick = () => weapons[0];
        Func<Item> pickItem = pick;
        int seen = 0;
        Action<Item> count = _ => seen++;
        Action<Weapon> countWeapon = count;
        weapons.ForEach(countWeapon);
        return $"{items.Sum(i => i.Price)} {shelf[1].Id} {pickItem().Id} {items is IEnumerable<Weapon>} {seen}";
    }

    internal static string DefaultComparersOfModuleTypes()
    {
        var keys = new List<ItemKey> { new("b", 1), new("a", 3), new("a", 5) };
        keys.Sort(Comparer<ItemKey>.Default);
        bool same = EqualityComparer<Coins>.Default.Equals(Coins.Gold(1), new Coins(10000));
        var byStack = EqualityComparer<Stack>.Default.Equals(new Stack("arrow", 2), new Stack("arrow", 2));
        return $"{string.Join(",", keys)} {keys.Max()} {same} {byStack} {Comparer<Coins>.Default.Compare(1, 2)}";
    }

    internal static string TupleKeysAndPairDeconstruction()
    {
        var stock = new Dictionary<(GridPos, Rarity), int> { [(new GridPos(1, 2), Rarity.Rare)] = 4 };
        stock[(new GridPos(1, 2), Rarity.Epic)] = 5;
        stock[(new GridPos(1, 2), Rarity.Rare)] += 10;
        int sum = 0;
        foreach (var ((pos, rarity), n) in stock) sum += pos.Y * n + (int)rarity;
        var byPos = Catalog.All().Take(3).Select((item, i) => (item, i)).ToDictionary(x => new GridPos(x.i, 0), x => x.item);
        var parts = new List<string>();
        foreach (var (pos, item) in byPos) parts.Add($"{pos.X}{item.Id[0]}{item is Weapon}");
        return $"{stock.Count} {stock[(new(1, 2), Rarity.Rare)]} {sum} {string.Join(",", parts)}";
    }

    internal static string RangesOverModuleArrays()
    {
        Item[] items = [.. Catalog.All()];
        var middle = items[2..5];
        GridPos[] route = [new(0, 0), new(1, 0), new(1, 1), new(2, 1)];
        var rest = route[1..];
        return $"{items[^1].Id} {middle.Length}{middle[0].Id} {rest[0]} {route[^2..].Length} {middle.GetType().Name} {rest.GetType().Name}";
    }
}

// Cases that still fail in the interpreter (internal, so they are not run; make them public again once they pass):
// RecordEqualityAndWith (types): ScriptRuntimeException: Corpus.RecordEqualityAndWith: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// RecordToString (types): ScriptRuntimeException: Corpus.RecordToString: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// RecordDeconstruct (types): ScriptRuntimeException: Corpus.RecordDeconstruct: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// RecordStructWith (types): ScriptRuntimeException: Corpus.RecordStructWith: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// RecordStructInHashSet (types): ScriptRuntimeException: Corpus.RecordStructInHashSet: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// EnumParseAndValues (types): throws System.ArgumentException [Enum.Parse/TryParse/GetNames over a hot-fix enum; runs on the types branch]
// EnumByteArithmetic (types): HeChHaFeWeTr 1 1 [CompareTo of a boxed byte enum gives 1, natively 2; runs on the types branch]
// SwitchOnProperties (types): ScriptRuntimeException: Corpus.SwitchOnProperties: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// RarityColours (types): ScriptRuntimeException: Corpus.RarityColours: cannot run IL_0008 call: GenericArguments[0], 'System.Int32', on 'TEnum[] GetValues[TEnum]()' violates the constraint of type 'TEnum'. [a hot-fix enum as TEnum; runs on the types branch]
// GroupByRarity (types): ScriptRuntimeException: Corpus.GroupByRarity: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// OrderByThenBy (types): ScriptRuntimeException: Corpus.OrderByThenBy: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// ToDictionaryAndLookup (types): ScriptRuntimeException: Corpus.ToDictionaryAndLookup: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// AggregateAndZip (types): ScriptRuntimeException: Corpus.AggregateAndZip: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// ChunkAndMaxBy (types): ScriptRuntimeException: Corpus.ChunkAndMaxBy: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// DistinctUnionExcept (types): ScriptRuntimeException: Corpus.DistinctUnionExcept: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// InventoryAddRemove (types): ScriptRuntimeException: Corpus.InventoryAddRemove: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// InventoryFull (types, then threads): here ArgumentNullException as above; on the types branch e.GetType().Name of a hot-fix exception is "HotFixException" (the threads branch makes GetType() on a hot-fix exception its own type)
// InventoryBadCount (types): ScriptRuntimeException: Corpus.InventoryBadCount: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// GenericRegistry (types): ScriptRuntimeException: Corpus.GenericRegistry: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// RequiredInitRecipe (types): ScriptRuntimeException: internal error of the interpreter at Corpus.RequiredInitRecipe() in /corpus/Inventory.cs:line 419, IL_0092: System.ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// CoinsOperators (types): ScriptRuntimeException: Corpus.CoinsOperators: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// CoinsInHostCollections (types): ScriptRuntimeException: Corpus.CoinsInHostCollections: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// ItemKeyDictionary (types): ScriptRuntimeException: Corpus.ItemKeyDictionary: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// ItemKeySortWithComparison (types): ScriptRuntimeException: Corpus.ItemKeySortWithComparison: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// DefaultInterfaceMembers (types): ScriptRuntimeException: internal error of the interpreter at Corpus.DefaultInterfaceMembers() in /corpus/Inventory.cs:line 462, IL_002f: System.ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// TuplesAndDeconstruction (types): ScriptRuntimeException: internal error of the interpreter at Corpus.TuplesAndDeconstruction() in /corpus/Inventory.cs:line 482, IL_004e: System.ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// NullableValueTypes (types): ScriptRuntimeException: Corpus.NullableValueTypes: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// SortedDictionaryAndQueue (types): ScriptRuntimeException: Corpus.SortedDictionaryAndQueue: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// PriorityQueueOfItems (types): ScriptRuntimeException: Corpus.PriorityQueueOfItems: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// WeightsWithLocalFunction (types): ScriptRuntimeException: Corpus.WeightsWithLocalFunction: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// StringFormatting (types): ScriptRuntimeException: Corpus.StringFormatting: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// InterpolationManyHoles (types): ScriptRuntimeException: Corpus.InterpolationManyHoles: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// StringComparisons (types): ScriptRuntimeException: Corpus.StringComparisons: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// ExtensionBlocks (types): ScriptRuntimeException: Corpus.ExtensionBlocks: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// ParamsCollectionsInModule (types): ScriptRuntimeException: Corpus.ParamsCollectionsInModule: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// CompoundAssignmentOperators (types): ScriptRuntimeException: Corpus.CompoundAssignmentOperators: cannot run IL_000e call: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// CovarianceOverModuleTypes (types): ScriptRuntimeException: Corpus.CovarianceOverModuleTypes: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// DefaultComparersOfModuleTypes (types): ScriptRuntimeException: Corpus.DefaultComparersOfModuleTypes: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// TupleKeysAndPairDeconstruction (types): ScriptRuntimeException: Corpus.TupleKeysAndPairDeconstruction: its body cannot be run: ArgumentNullException: Value cannot be null. [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself; runs on the types branch]
// RangesOverModuleArrays (types): here ArgumentNullException as above [MakeGenericType over a hot-fix record/struct implementing IEquatable of itself]; runs on the types branch together with this branch's array-range routine (its arrays then name their element type)
