/*
 * A small item inventory exercises records, flag enums, events, interfaces, LINQ and patterns
 * together. Stocked builds the same four items for each scenario, and Add stores an item before it
 * tells OnAdded and then Listener. Equip records only the id under its slot, and the power and
 * slot totals are worked out from those two dictionaries when read. Each scenario makes its own
 * inventory, so none depends on another having run.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public enum Rarity { Common, Rare, Epic, Legendary }

[Flags]
public enum Slot { None = 0, Head = 1, Chest = 2, Hands = 4, Feet = 8, Armor = Head | Chest | Hands | Feet }

public readonly record struct ItemId(int Value) { public override string ToString() => "#" + Value; }

public record Item(ItemId Id, string Name, Rarity Rarity, Slot Slot, int Power)
{
    public bool IsArmor => (Slot & Slot.Armor) != 0;
}

public interface IInventoryEvents { void Added(Item item); void Removed(ItemId id); }

public sealed class Inventory : IEnumerable<Item>
{
    private readonly Dictionary<ItemId, Item> items = new();
    private readonly Dictionary<Slot, ItemId> equipped = new();
    public event Action<Item> OnAdded;
    public IInventoryEvents Listener;

    public void Add(Item item)
    {
        // TryAdd leaves the first item in place on a duplicate id, and the throw comes before
        // either notification, so a refused item is neither counted nor logged.
        if (!items.TryAdd(item.Id, item)) throw new InvalidOperationException($"duplicate {item.Id}");
        OnAdded?.Invoke(item);
        Listener?.Added(item);
    }

    public bool Equip(ItemId id)
    {
        // Slot.None shares no bit with Armor, so an item such as the ring is refused just like an
        // unknown id.
        if (!items.TryGetValue(id, out var item) || !item.IsArmor) return false;
        // Keyed by slot, so a second item for the same slot replaces the first and the power is
        // not counted twice.
        equipped[item.Slot] = id;
        return true;
    }

    public int ArmorPower => equipped.Values.Sum(id => items[id].Power);
    public Slot EquippedSlots => equipped.Keys.Aggregate(Slot.None, (acc, s) => acc | s);
    /// <summary>
    /// Walks by id and not by order of adding; First() on the stocked inventory is therefore plate,
    /// id 1, though helm went in first.
    /// </summary>
    public IEnumerator<Item> GetEnumerator() => items.Values.OrderBy(i => i.Id.Value).GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

public sealed class Log : IInventoryEvents
{
    public readonly StringBuilder Text = new();
    public void Added(Item item) => Text.Append('+').Append(item.Name);
    public void Removed(ItemId id) => Text.Append('-').Append(id);
}

public static class Corpus
{
    static Inventory Stocked(Log log)
    {
        var inv = new Inventory { Listener = log };
        inv.Add(new Item(new ItemId(3), "helm", Rarity.Rare, Slot.Head, 5));
        inv.Add(new Item(new ItemId(1), "plate", Rarity.Epic, Slot.Chest, 12));
        inv.Add(new Item(new ItemId(2), "ring", Rarity.Legendary, Slot.None, 30));
        inv.Add(new Item(new ItemId(4), "boots", Rarity.Common, Slot.Feet, 2));
        return inv;
    }

    public static string InventoryWithRecordsEnumsAndEvents()
    {
        var log = new Log();
        var inv = Stocked(log);
        int added = 0;
        // Subscribed after stocking, so only the gloves are counted and added ends at 1, while the
        // log has all five names.
        inv.OnAdded += _ => added++;
        inv.Add(new Item(new ItemId(5), "gloves", Rarity.Rare, Slot.Hands, 3));
        string dup;
        try { inv.Add(new Item(new ItemId(5), "again", Rarity.Common, Slot.Hands, 1)); dup = "no"; }
        catch (InvalidOperationException e) { dup = e.Message; }
        // Ids 1, 3, 4 and 5 succeed and the ring fails, giving 4; their power is 12 + 5 + 2 + 3 =
        // 22 and their slots make up the whole of Armor.
        var equipped = new[] { 1, 2, 3, 4, 5 }.Select(i => inv.Equip(new ItemId(i))).Count(x => x);
        return $"{log.Text} {added} {dup} {equipped} {inv.ArmorPower} {inv.EquippedSlots} {(inv.EquippedSlots == Slot.Armor)}";
    }

    public static string GroupingAndReports()
    {
        var inv = Stocked(new Log());
        var byRarity = inv.GroupBy(i => i.Rarity).OrderByDescending(g => g.Key).Select(g => $"{g.Key}:{string.Join("/", g.Select(i => i.Name))}");
        var counts = Enum.GetValues<Rarity>().ToDictionary(r => r, r => inv.Count(i => i.Rarity == r));
        var best = inv.MaxBy(i => i.Power);
        var lookup = inv.ToLookup(i => i.IsArmor);
        var sb = new StringBuilder();
        foreach (var (rarity, n) in counts) sb.Append(rarity.ToString()[0]).Append(n);
        var names = inv.Select(i => i.Name).Order().ToArray();
        // with binds tighter than +, so it changes a copy of the first item and leaves the stored
        // record alone.
        return string.Join(";", byRarity) + " " + sb + " " + best + " " + lookup[true].Count() + " " + string.Join(",", names) + " " + inv.First() with { Power = 0 };
    }

    public static string PatternsOverRecords()
    {
        var inv = Stocked(new Log());
        var words = inv.Select(i => i switch
        {
            { Rarity: Rarity.Legendary } => "wow",
            { Slot: Slot.Head or Slot.Feet, Power: > 3 } => "good",
            { IsArmor: true } a when a.Power > 10 => "heavy",
            _ => "meh",
        });
        var ids = inv.Where(i => i.Id is { Value: >= 2 and <= 3 }).Select(i => i.Id.ToString());
        object o = inv.First().Rarity;
        var kind = o switch { Rarity.Epic => "epic!", Rarity r => r.ToString(), _ => "?" };
        return string.Join(",", words) + " " + string.Join(",", ids) + " " + kind + " " + (o is Rarity.Epic) + " " + (inv.First().Slot is Slot.Chest);
    }
}
