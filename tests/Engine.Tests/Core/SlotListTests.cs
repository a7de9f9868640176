/*
 * Exercises SlotList, which writes each item's index into the item and leaves holes for items
 * removed during a pass. Pass mimics a frame loop: it opens a pass, walks the slots that existed
 * at the start, skips holes and closes the pass. Holes are closed up when the outermost pass ends,
 * and the order of the remaining items is kept.
 */
using Isolation;
namespace Engine.Tests.Core;

/// <summary>The slot list behind the per-frame behaviour passes and the routine runner.</summary>
[ParallelSafe]
public class SlotListTests
{
    [Fact]
    public void ItemsChangedDuringAPassKeepThePassSoundAndTheOrderAfterIt()
    {
        var list = NewList();
        var items = Enumerable.Range(0, 60).Select(i => new Item(i)).ToList();
        items.ForEach(item => list.Add(item));
        var added = Enumerable.Range(60, 100).Select(i => new Item(i)).ToList();

        var seen = Pass(list, (i, item) =>
        {
            if (i == 0)
            {
                // Remove later items, then grow past the first array: the rest of the pass reads the new one.
                list.Remove(items[5]);
                added.ForEach(a => list.Add(a));
                list.Remove(items[40]);
            }
        });

        // Items 5 and 40 were removed before their turn, so they are skipped. The 100 added ones
        // are not visited, because the pass fixed its count at 60.
        Assert.Equal(Enumerable.Range(0, 60).Except([5, 40]), seen);
        // 60 + 100 - 2 = 158. Count equals LiveCount because the two holes are gone once the pass
        // has ended.
        Assert.Equal(158, list.LiveCount);
        Assert.Equal(158, list.Count);
        Assert.Equal(Enumerable.Range(0, 160).Except([5, 40]), Pass(list, (_, _) => { }));
        for (var slot = 0; slot < list.Count; slot++)
        {
            // Closing the holes shifts later items down, so their stored slots must be rewritten;
            // a stale slot would make a later Remove hit the wrong item.
            Assert.Equal(slot, list[slot]!.Slot);
        }

        Assert.Equal(-1, items[5].Slot);
    }

    [Fact]
    public void HolesWaitForTheOutermostPassAndAddingTwiceOrRemovingTwiceChangesNothing()
    {
        var list = NewList();
        var a = new Item(1);
        var b = new Item(2);
        Assert.True(list.Add(a));
        Assert.False(list.Add(a));
        list.Add(b);

        list.BeginPass();
        list.BeginPass();
        list.Remove(a);
        list.Remove(a);
        list.EndPass();
        // One pass is still open, so the hole left by the removed item keeps its place and still
        // counts.
        Assert.Equal(2, list.Count);
        list.EndPass();

        Assert.Equal((1, 1), (list.Count, list.LiveCount));
        Assert.Same(b, list[0]);
        list.Clear();
        // Clear also resets the slot of the items it drops; otherwise the Add below would take b
        // for a member and return false.
        Assert.Equal((0, -1), (list.Count, b.Slot));
        Assert.True(list.Add(b));
    }

    private static SlotList<Item> NewList() => new(static item => ref item.Slot);

    private static List<int> Pass(SlotList<Item> list, Action<int, Item> during)
    {
        var seen = new List<int>();
        list.BeginPass();
        // Read once, so items added during the pass wait for the next one.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            if (list[i] is { } item)
            {
                seen.Add(item.Id);
                during(i, item);
            }
        }

        list.EndPass();
        return seen;
    }

    private sealed class Item(int id)
    {
        /// <summary>
        /// -1 means "in no list". It is a field because the list takes it by reference and writes
        /// to it.
        /// </summary>
        public int Slot = -1;

        public int Id { get; } = id;
    }
}
