/*
 * Runs SlotList side by side with a plain List kept in the order of adding, and compares the two.
 * Fixture owns both: its Add and Remove change them together and fill the columns, and Check walks
 * the slots to compare items, column values and counts. Each item carries its own slot number,
 * which the list reads and writes through ItemSlot. MarkScratch comes before an operation and the
 * scratch check after it, since the marks are what show whether a scratch value moved.
 */
using Outposts.Engine;

namespace Outposts.Engine.Tests.Scenes;

public class SlotListTests
{
    private sealed class Item(int id)
    {
        public readonly int Id = id;
        /// <summary>
        /// Starts at -1 for an item in no list; the Clear test expects this value again after items
        /// are taken out.
        /// </summary>
        public int Slot = -1;
        public override string ToString() => $"#{Id}@{Slot}";
    }

    /// <summary>
    /// The slot is kept in the item object, so Set can be readonly: it changes the item and leaves
    /// the struct alone.
    /// </summary>
    private struct ItemSlot : ISlotIndex<Item>
    {
        public readonly int Get(Item item) => item.Slot;
        public readonly void Set(Item item, int slot) => item.Slot = slot;
    }

    /// <summary>A list with a value column and a reference column that must follow their items.</summary>
    private sealed class Fixture
    {
        public readonly SlotList<Item, ItemSlot> List = new(4);
        public readonly SlotColumn<int> Ids;
        public readonly SlotColumn<string> Names;
        // What an owner writes afresh after each compaction: it must grow with the list and never move.
        public readonly SlotColumn<int> Scratch;
        public readonly List<Item> Expected = [];

        public Fixture()
        {
            Ids = List.AddColumn<int>();
            Names = List.AddColumn<string>();
            Scratch = List.AddScratchColumn<int>();
        }

        public void MarkScratch()
        {
            // Each slot gets its own number, so a shift by even one place shows: slot 3 must still
            // hold 1003.
            for (var i = 0; i < Scratch.Items.Length; i++) Scratch.Items[i] = 1000 + i;
        }

        public void CheckScratchUnmoved()
        {
            // The loop below runs over the column's own length, so a column that failed to grow
            // with the list is caught only here.
            Assert.Equal(List.Capacity, Scratch.Items.Length);
            for (var i = 0; i < Scratch.Items.Length; i++) Assert.Equal(1000 + i, Scratch.Items[i]);
        }

        public void Add(Item item)
        {
            // Add must come first: it picks the slot and may grow the columns, so Items is read
            // only afterwards.
            var slot = List.Add(item);
            Ids.Items[slot] = item.Id;
            Names.Items[slot] = "n" + item.Id;
            Expected.Add(item);
        }

        public void Remove(Item item)
        {
            Assert.True(List.Remove(item));
            Expected.Remove(item);
        }

        /// <summary>Every item where its slot says, in the order added, its column values beside it.</summary>
        public void Check()
        {
            var seen = new List<Item>();
            for (var i = 0; i < List.Length; i++)
            {
                var item = List[i];
                // Length counts slots, holes included; a null is a hole left by a removal.
                if (item == null) continue;
                Assert.Equal(i, item.Slot);
                Assert.Equal(item.Id, Ids.Items[i]);
                Assert.Equal("n" + item.Id, Names.Items[i]);
                seen.Add(item);
            }
            Assert.Equal(Expected, seen);
            Assert.Equal(Expected.Count, List.Count);
            // With 100 slots and one item removed, Count is 99 and Holes is 1.
            Assert.Equal(List.Length - List.Count, List.Holes);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_adds_removes_and_compactions_keep_order_slots_and_columns(int seed)
    {
        var random = new Random(seed);
        var f = new Fixture();
        var next = 0;
        for (var step = 0; step < 3000; step++)
        {
            // Rolls 0 to 4 add, 5 to 8 remove and 9 compacts, so adds slightly outnumber removes.
            // An empty list always adds, as there is nothing to pick for removal.
            var roll = random.Next(10);
            if (roll < 5 || f.Expected.Count == 0) f.Add(new Item(next++));
            else if (roll < 9) f.Remove(f.Expected[random.Next(f.Expected.Count)]);
            else
            {
                f.MarkScratch();
                f.List.Compact();
                f.CheckScratchUnmoved();
                Assert.Equal(0, f.List.Holes);
                Assert.Equal(f.Expected.Count, f.List.Length);
            }
            if (step % 97 == 0) f.Check();
        }
        f.List.Compact();
        f.Check();
        // Nothing past the end is held on to.
        for (var i = f.List.Length; i < f.List.Capacity; i++) Assert.Null(f.Names.Items[i]);
    }

    [Fact]
    public void Growing_keeps_the_column_values_and_a_listed_item_keeps_its_slot()
    {
        var f = new Fixture();
        f.Add(new Item(-5));
        f.MarkScratch();
        // Slots past this length did not exist when the marks were set, so only the first ones are
        // compared after growing.
        var marked = f.Scratch.Items.Length;
        for (var i = 0; i < 99; i++) f.Add(new Item(i));
        for (var i = 0; i < marked; i++) Assert.Equal(1000 + i, f.Scratch.Items[i]);
        Assert.True(f.List.Capacity >= 100);
        Assert.True(f.Ids.Items.Length == f.List.Capacity && f.Names.Items.Length == f.List.Capacity && f.Scratch.Items.Length == f.List.Capacity);
        f.Check();

        var again = f.Expected[11];
        // Goes straight to the list, not through the fixture, so Expected gets no second entry.
        // The item is found in slot 11 and Length stays 100.
        Assert.Equal(11, f.List.Add(again));
        Assert.Equal(100, f.List.Length);
        // Removing twice, or an item of another list, changes nothing.
        f.Remove(again);
        Assert.False(f.List.Remove(again));
        // This item claims slot 3, which another item holds, so Remove has to compare the item
        // itself and not rely on the slot number.
        Assert.False(f.List.Remove(new Item(-1) { Slot = 3 }));
        Assert.Equal(1, f.List.Holes);
        f.Check();
    }

    [Fact]
    public void Clear_takes_every_item_out()
    {
        var f = new Fixture();
        var items = Enumerable.Range(0, 10).Select(i => new Item(i)).ToList();
        foreach (var item in items) f.Add(item);
        // Leaves a hole, so Clear is tried on a list that is not packed.
        f.Remove(items[3]);
        f.List.Clear();
        Assert.All(items, item => Assert.Equal(-1, item.Slot));
        Assert.Equal((0, 0, 0), (f.List.Length, f.List.Count, f.List.Holes));
        Assert.All(f.Names.Items, Assert.Null);
        Assert.Equal(0, f.List.Add(items[5]));
    }

    [Theory]
    // Short lists close every hole; long ones wait until holes are an eighth of them (at least 64).
    [InlineData(10, 1, true)]
    [InlineData(512, 1, true)]
    [InlineData(513, 1, false)]
    [InlineData(513, 63, false)]
    [InlineData(512, 64, true)]
    [InlineData(8000, 999, false)]
    [InlineData(8000, 1000, true)]
    [InlineData(100, 0, false)]
    public void Compaction_waits_until_holes_are_about_an_eighth(int length, int holes, bool worth)
    {
        var f = new Fixture();
        var items = Enumerable.Range(0, length).Select(i => new Item(i)).ToList();
        foreach (var item in items) f.Add(item);
        // Spreads the holes evenly: 8000 items with 1000 holes give a step of 8, removing items 0,
        // 8, 16 and so on to 7992.
        for (var i = 0; i < holes; i++) f.Remove(items[i * (length / Math.Max(holes, 1))]);
        Assert.Equal(worth, f.List.WorthCompacting);
        Assert.Equal(worth, f.List.CompactIfWorthIt());
        // A refused compaction must leave the holes as they were, and Check then confirms the
        // items either way.
        Assert.Equal(worth ? 0 : holes, f.List.Holes);
        f.Check();
    }
}
