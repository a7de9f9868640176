/*
 * Checks how composite field values survive being written to a template and read back, and how
 * they are copied when an object is cloned. The tests fill a ShapeProbe on an inactive holder
 * object, then either serialise, load and instantiate it or instantiate it directly, and compare
 * the copy with the source. Two cases have rules of their own: a value that contains itself must
 * stop the write with an error, and a template taken from a bundle is stored as a reference to
 * that asset.
 */
using Engine.Content;
using Engine.Rendering;
using Newtonsoft.Json.Linq;

namespace Engine.Tests.Content;

/// <summary>Composite values (record structs, read-only structs, plain classes, nullables) in templates.</summary>
public class StoredShapeTests : ContentTest
{
    [Fact]
    public void CompositesComeBackWithEveryValue()
    {
        var probe = Holder().AddComponent<ShapeProbe>();
        probe.cell = new GridCell(3, -4);
        probe.span = new Extent(1.5f, 20f);
        probe.settings = Settings.Make("馆长大大", new GridCell(1, 2), new GridCell(5, 6));
        // One nullable gets a value and the other stays null, so both states go through the round
        // trip.
        probe.maybe = 9;
        probe.nothing = null;
        probe.tint = new Color(0.25f, 0.5f, 0.75f, 0.5f);
        probe.area = new Rect(1, 2, 30, 40);
        probe.path = [new GridCell(7, 8)];
        // Two links are enough to show that nested values of the same type are followed; the
        // second ends the chain with a null next.
        probe.chain = new Link { value = 1, next = new Link { value = 2 } };
        // A delegate cannot be stored: the field is left out of the JSON, comes back null, and
        // causes no warning, as the last check shows.
        probe.callback = () => { };

        var json = TemplateSerializer.Serialize(probe.SceneObject);
        var fields = (JObject)JObject.Parse(json)["objects"]![0]!["components"]![0]!["fields"]!;
        var copy = Instantiation.Instantiate(TemplateSerializer.LoadTemplate(json, "shapes")!).GetComponent<ShapeProbe>()!;

        // Read from the JSON itself, because a round trip alone would also pass if writer and
        // reader agreed on some other name or form.
        Assert.Equal(3, (int)fields["cell"]!["Column"]!);
        Assert.False(fields.ContainsKey("callback"));
        Assert.Equal(new GridCell(3, -4), copy.cell);
        Assert.Equal((1.5f, 20f), (copy.span.From, copy.span.Length));
        Assert.Equal("馆长大大", copy.settings!.title);
        Assert.Equal([new GridCell(1, 2), new GridCell(5, 6)], copy.settings.cells);
        Assert.Equal(9, copy.maybe);
        Assert.Null(copy.nothing);
        Assert.Equal(probe.tint, copy.tint);
        Assert.Equal(probe.area, copy.area);
        Assert.Equal([new GridCell(7, 8)], copy.path);
        Assert.Equal(2, copy.chain!.next!.value);
        Assert.Null(copy.callback);
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void ClonesCopyCompositesDeeply()
    {
        var probe = Holder().AddComponent<ShapeProbe>();
        probe.settings = Settings.Make("a", new GridCell(1, 1));
        probe.span = new Extent(2f, 3f);

        var copy = Instantiation.Instantiate(probe);

        Assert.NotSame(probe.settings, copy.settings);
        // The list inside the settings must be new as well; with a shared list, adding a cell to
        // the clone would change the source.
        Assert.NotSame(probe.settings.cells, copy.settings!.cells);
        Assert.Equal((2f, 3f), (copy.span.From, copy.span.Length));
    }

    [Fact]
    public void ALoopOfValuesIsAnErrorNotAnEndlessWrite()
    {
        var probe = Holder().AddComponent<ShapeProbe>();
        var loop = new Link { value = 1 };
        // The link is its own successor, the shortest possible loop, so a writer that just
        // followed next would never finish.
        loop.next = loop;
        probe.chain = loop;

        var error = Assert.Throws<TemplateWriteException>(() => TemplateSerializer.Serialize(probe.SceneObject));
        Assert.Contains("a cycle", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AReferenceToATemplateFromABundleIsStoredAsThatAsset()
    {
        const string icon = """{"objects": [{"name": "Icon", "children": [{"name": "Visual"}]}]}""";
        var bundle = AssetBundle.LoadFromFile(WriteBundle("icons", ("Assets/Res/UI/Icon.prefab", AssetKinds.Template, icon)))!;
        var template = bundle.LoadAsset<SceneObject>("Icon")!;
        var probe = Holder().AddComponent<ShapeProbe>();
        // The template belongs to a loaded bundle and lies outside the holder's tree, so it is
        // written as an asset path and not as a copy of its objects.
        probe.prefab = template;

        var json = TemplateSerializer.Serialize(probe.SceneObject);
        var copy = Instantiation.Instantiate(TemplateSerializer.LoadTemplate(json, "holder")!).GetComponent<ShapeProbe>()!;

        Assert.Contains("\"$asset\": \"Assets/Res/UI/Icon.prefab\"", json, StringComparison.Ordinal);
        // The bundle is still loaded, so the stored path leads back to the very template taken out
        // above and not to a new one.
        Assert.Same(template, copy.prefab);
    }

    private static SceneObject Holder()
    {
        var obj = new SceneObject("holder");
        // Switched off before it is returned, so the tests add their component to an object that
        // is already inactive.
        obj.SetActive(false);
        return obj;
    }
}
