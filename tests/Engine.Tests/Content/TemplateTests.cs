/*
 * Object trees are turned into template text, loaded as templates, and instantiated, or cloned
 * straight from live objects. BuildTree makes a tree whose references point down, up and at
 * itself, and AssertCopyWired checks that a copy has the same values with those references moved
 * to its own objects. The remaining tests feed hand-written JSON to the loader to see which faults
 * are logged and survived and which reject the whole document. Probe.Journal is static and
 * collects callbacks from every probe, so it is cleared after the source tree is built and before
 * a copy is made.
 */
using System.Numerics;
using Engine.Content;
using Engine.Content.Templates;

namespace Engine.Tests.Content;

public class TemplateTests : ContentTest
{
    [Fact]
    public void TemplateRoundTripKeepsValuesAndRemapsInternalReferences()
    {
        var json = TemplateSerializer.Serialize(BuildTree(out _));
        // Building the live tree has already woken its probes. Clearing here lets the next check
        // show that loading a template wakes nothing.
        Probe.Journal.Clear();
        var template = TemplateSerializer.LoadTemplate(json, "panel")!;
        Assert.Empty(Probe.Journal);

        var parent = new SceneObject("parent");
        var copy = Instantiation.Instantiate(template, parent.Transform);

        AssertCopyWired(copy, template);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal("panel(Clone)", copy.Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.False(copy.Transform.Find("hidden child")!.SceneObject.ActiveSelf);
        // Unlike a check for errors alone, this also rejects warnings during a clean round trip.
        Assert.DoesNotContain(Logs.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void CloningALiveObjectRemapsInsideAndSharesOutside()
    {
        var outsider = new SceneObject("outsider");
        var original = BuildTree(out var rootProbe);
        // The outsider becomes list entry 2, after root and child. It is not part of the cloned
        // tree, so the copy must keep pointing at the same object.
        rootProbe.list.Add(outsider);
        Probe.Journal.Clear();

        // Passing a component clones its whole object with its children and returns the matching
        // component on the copy.
        var copyProbe = Instantiation.Instantiate(rootProbe);
        var copy = copyProbe.SceneObject;

        Assert.NotSame(rootProbe, copyProbe);
        Assert.Same(copy.GetComponent<Probe>(), copyProbe);
        AssertCopyWired(copy, original);
        Assert.Same(outsider, copyProbe.list[2]);
        Assert.Null(copy.Transform.Parent);
        Assert.NotSame(rootProbe.payload, copyProbe.payload);
        Assert.NotSame(rootProbe.numbers, copyProbe.numbers);
        // BuildTree sets both of these to 9, so 0 shows that they were left out of the copy.
        Assert.Equal(0, copyProbe.NotStored);
        Assert.Equal(0, copyProbe.transientValue);
    }

    [Fact]
    public void UnknownComponentTypeIsLoggedAndSkippedAndItsReferencesBecomeNone()
    {
        // Peer refers to id 2, the component whose type cannot be found, so it ends up null. The
        // reference to id 1 and the plain number beside it must still be applied.
        const string json = """
            {"objects": [{"id": 1, "name": "root", "components": [
                {"id": 2, "type": "No.Such.Component", "fields": {"x": 1}},
                {"id": 3, "type": "Engine.Tests.Content.Probe", "fields": {"peer": {"$ref": 2}, "target": {"$ref": 1}, "number": 7}}
            ]}]}
            """;

        var template = TemplateSerializer.LoadTemplate(json, "broken")!;
        var probe = Instantiation.Instantiate(template).GetComponent<Probe>()!;

        Assert.Equal(1, Logs.Count(TemplateLogs.UnknownComponent + "No.Such.Component"));
        Assert.Equal(2, probe.SceneObject.GetAllComponents().Length);
        Assert.Null(probe.peer);
        Assert.Equal(7, probe.number);
        Assert.Same(probe.SceneObject, probe.target);
    }

    [Fact]
    public void BadFieldValuesAreLoggedAndTheRestIsKept()
    {
        // Two of the four fields are bad: number gets text, and offset gets two entries where a
        // Vector3 needs three. Text and mode are valid, the enum being given by name, hence the
        // count of two log lines below.
        const string json = """
            {"objects": [{"name": "root", "euler": [0, 90, 0], "components": [
                {"type": "Engine.Tests.Content.Probe", "enabled": false,
                 "fields": {"number": "many", "text": "ok", "offset": [1, 2], "mode": "Busy"}}
            ]}]}
            """;

        var probe = Instantiation.Instantiate(TemplateSerializer.LoadTemplate(json, "values")!).GetComponent<Probe>()!;

        Assert.Equal("ok", probe.text);
        Assert.Equal(ProbeMode.Busy, probe.mode);
        // A rejected value leaves the field at its default of 0.
        Assert.Equal(0, probe.number);
        Assert.False(probe.Enabled);
        Assert.Equal(2, Logs.Count(TemplateLogs.Prefix + "values: bad value"));
        // The component is stored with enabled false, so instantiating it must not run OnEnable,
        // even for a moment.
        Assert.DoesNotContain(Probe.Journal, e => e.Contains("OnEnable", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rejected cases are text that does not parse, a missing objects list, an empty list, and
    /// two roots. A template needs exactly one root object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"name\": \"no objects\"}")]
    [InlineData("{\"objects\": []}")]
    [InlineData("{\"objects\": [{\"name\": \"a\"}, {\"name\": \"b\"}]}")]
    public void TextThatIsNotATemplateGivesNoneWithOneErrorLine(string json)
    {
        Assert.Null(TemplateSerializer.LoadTemplate(json, "bad"));
        Assert.Equal(1, Logs.Count(TemplateLogs.BadDocument + "bad"));
        // Counting all error entries, not just the expected one, catches a failure that is
        // reported twice.
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ATemplateIsKeptOutOfTheScenes()
    {
        var template = TemplateSerializer.LoadTemplate(TemplateSerializer.Serialize(BuildTree(out _)), "panel")!;
        // The live source tree is removed first, so a Probe found below could come only from the
        // template itself.
        SceneObject.DestroyImmediate(SceneObject.Find("panel"));

        // The template keeps its own active flag, which its copies take over, yet counts as
        // inactive in the hierarchy. That is how it can hold an active root without its components
        // running.
        Assert.True(template.ActiveSelf);
        Assert.False(template.ActiveInHierarchy);
        Assert.Empty(SceneObject.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.Throws<ArgumentException>(() => Instantiation.Instantiate(BuildDestroyed()));
    }

    /// <summary>
    /// Returns a reference to an object that is already destroyed, for checking that such a source
    /// is refused with an exception.
    /// </summary>
    private static SceneObject BuildDestroyed()
    {
        var obj = new SceneObject("gone");
        SceneObject.DestroyImmediate(obj);
        return obj;
    }

    /// <summary>root "panel" (Probe, Marker disabled) with child "child" (Probe) and inactive "hidden child".</summary>
    private static SceneObject BuildTree(out Probe rootProbe)
    {
        var root = new SceneObject("panel");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("child") { Layer = 5, Tag = "Item" };
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        var hiddenChild = new SceneObject("hidden child");
        hiddenChild.Transform.SetParent(root.Transform, false);
        // Deactivated on purpose: the round trip checks that the inactive flag is kept.
        hiddenChild.SetActive(false);

        // The root is active, so this probe wakes at once, before any of its references are set.
        // Those early journal entries are why callers clear the journal before copying.
        rootProbe = root.AddComponent<Probe>();
        var childProbe = child.AddComponent<Probe>();
        var marker = root.AddComponent<Marker>();
        marker.label = "mark";
        marker.Enabled = false;

        // Root and child refer to each other, so neither can be fully wired before the other
        // exists. A copier has to create all objects first and set references afterwards.
        rootProbe.target = child;
        rootProbe.peer = childProbe;
        rootProbe.Hidden = child.Transform;
        rootProbe.list = [root, child];
        rootProbe.payload = new ProbePayload { count = 3, owner = child };
        rootProbe.number = 42;
        rootProbe.text = "馆长大大";
        rootProbe.offset = new Vector3(0.5f, -1, 2);
        rootProbe.mode = ProbeMode.Busy;
        rootProbe.numbers = [1, 2, 3];
        rootProbe.transientValue = 9;
        rootProbe.NotStored = 9;
        childProbe.peer = rootProbe;
        childProbe.target = root;
        return root;
    }

    /// <summary>
    /// Expects a copy of BuildTree's tree and a journal that was cleared before the copy was made;
    /// entries from the source tree would break the count at the end.
    /// </summary>
    private static void AssertCopyWired(SceneObject copy, SceneObject original)
    {
        var probe = copy.GetComponent<Probe>()!;
        var child = copy.Transform.Find("child")!.SceneObject;
        var childProbe = child.GetComponent<Probe>()!;

        Assert.Same(child, probe.target);
        Assert.Same(childProbe, probe.peer);
        Assert.Same(child.Transform, probe.Hidden);
        // BuildTree stores the root in its own list, so the copy's entry must be the copy, not the
        // source root.
        Assert.Same(copy, probe.list[0]);
        Assert.Same(child, probe.list[1]);
        Assert.Same(child, probe.payload.owner);
        Assert.Equal(3, probe.payload.count);
        Assert.Equal(42, probe.number);
        Assert.Equal("馆长大大", probe.text);
        Assert.Equal(new Vector3(0.5f, -1, 2), probe.offset);
        Assert.Equal(ProbeMode.Busy, probe.mode);
        Assert.Equal([1, 2, 3], probe.numbers);
        Assert.Same(probe, childProbe.peer);
        Assert.Same(copy, childProbe.target);
        Assert.Equal(5, child.Layer);
        Assert.Equal("Item", child.Tag);
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LocalScale);
        var marker = copy.GetComponent<Marker>()!;
        Assert.False(marker.Enabled);
        Assert.Equal("mark", marker.label);
        Assert.NotSame(original.GetComponent<Probe>(), probe);

        // Both probes woke once, with their references already set.
        Assert.Contains(copy.Name + ":Awake target=child peer=child", Probe.Journal);
        Assert.Contains("child:Awake target=" + copy.Name + " peer=" + copy.Name, Probe.Journal);
        // Two probes with two entries each, Awake and OnEnable, make four. A larger count would
        // mean that a probe woke twice or that the source tree was woken again.
        Assert.Equal(4, Probe.Journal.Count);
    }
}
