/*
 * Checks how an EventTrigger hands pointer events to its list of entries. Both tests put a trigger
 * on an image, add entries with callbacks and click its middle; Click runs one frame for the press
 * and one for the release.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventTriggerTests : UIFixture
{
    [Fact]
    public void EachEntryHearsOnlyItsOwnEventsInListOrderAndAThrowingOneStopsNoOther()
    {
        var rect = Rect("target", 0, 0, 100, 100);
        AddImage(rect);
        var trigger = rect.SceneObject.AddComponent<EventTrigger>();
        var heard = new List<string>();
        // The down entry sits between the two click entries, yet is heard first because the press
        // comes before the click.
        foreach (var (id, name) in new[] { (EventTriggerType.PointerClick, "click 1"), (EventTriggerType.PointerDown, "down"), (EventTriggerType.PointerClick, "click 2") })
        {
            var entry = new EventTrigger.Entry { eventID = id };
            entry.callback.AddListener(data =>
            {
                heard.Add(name + (data is PointerEventData ? string.Empty : " without pointer data"));
                if (name == "click 1")
                {
                    // Thrown after the name is recorded, so "click 2" proves that the remaining
                    // entries still run.
                    throw new InvalidOperationException("listener bug");
                }
            });
            trigger.Triggers.Add(entry);
        }

        Click(new Vector2(50, 50));

        Assert.Equal(["down", "click 1", "click 2"], heard);
        Assert.Equal(1, Sink.Count("listener bug"));
    }

    [Fact]
    public void AnEntryAddedFromACallbackHearsTheNextEvent()
    {
        var rect = Rect("target", 0, 0, 100, 100);
        AddImage(rect);
        var trigger = rect.SceneObject.AddComponent<EventTrigger>();
        var clicks = 0;
        var first = new EventTrigger.Entry();
        first.callback.AddListener(_ =>
        {
            var later = new EventTrigger.Entry();
            later.callback.AddListener(_ => clicks += 10);
            trigger.Triggers.Add(later);
            clicks++;
        });
        trigger.Triggers.Add(first);

        Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        Click(new Vector2(50, 50));
        // The second click adds 1 from the first entry and 10 from the one added earlier: 1 + 1 +
        // 10 = 12. The entry added during this click stays silent.
        Assert.Equal(12, clicks);
    }
}
