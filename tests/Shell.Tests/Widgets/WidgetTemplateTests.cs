/*
 * Takes widgets through the whole template route: build in code, serialise, pack into a bundle,
 * load back, instantiate and use. Ship does the packing and destroys the built object, so whatever
 * a test then observes comes from the stored template. Where a widget refers to art, LoadAssets
 * supplies it from a separate bundle that stays loaded, because the template's references must
 * resolve to it. Bundles live in a temporary folder that is deleted only after they have been
 * unloaded.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Shell.Tests.Support;

namespace Shell.Tests.Widgets;

/// <summary>
/// Each widget placed in a template as a studio would: built once in code with assets from a bundle, written,
/// shipped in a second bundle, instantiated from there and driven through its main path.
/// </summary>
public sealed class WidgetTemplateTests : UIFixture, IDisposable
{
    /// <summary>
    /// Each path is both the key an asset is stored under in the art bundle and the one it is
    /// loaded by, so the two uses have to match.
    /// </summary>
    private const string CoverPath = "Assets/Res/Art/Card/cover.png";
    private const string BrushPath = "Assets/Res/Shaders/ScratchBrush.shader";
    private const string IconPath = "Assets/Res/UI/DiamondIcon.prefab";

    private readonly TempFolder folder = new();

    void IDisposable.Dispose()
    {
        // Bundles are unloaded before the folder holding them is deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        // Resolves to the fixture's own method: an explicit interface implementation cannot be
        // called by its simple name, so this does not recurse.
        Dispose();
        folder.Dispose();
    }

    [Fact]
    public void AScratchCardFromATemplateReportsOnceRubbedPastItsThreshold()
    {
        var assets = LoadAssets();
        var rect = Rect("Card", 270, 480, 100, 100, new Vector2(0.5f, 0.5f), active: false);
        rect.SceneObject.AddComponent<RawImage>();
        var built = rect.SceneObject.AddComponent<GuaGuaLeDraw>();
        built.sourceTexture = assets.LoadAsset<Texture2D>(CoverPath);
        built.paintShader = assets.LoadAsset<Shader>(BrushPath);
        built.brushSize = 8f;
        built.paintOverRate = 0.1f;
        built.judgeRectSize = new Vector2Int(100, 100);

        var json = Ship(rect.SceneObject, "Assets/Res/UI/ScratchCard.prefab", out var template);
        // The judge rectangle is a nested vector value; finding its component in the text shows
        // that it was written out, and the check on the instance below shows that it was read
        // back.
        Assert.Contains("\"x\": 100", json, StringComparison.Ordinal);
        var card = Instantiation.Instantiate(template, Canvas.Transform).GetComponent<GuaGuaLeDraw>()!;
        var reports = new List<int>();
        // The callback is attached to the instance, since a delegate set on the built object would
        // be destroyed along with it.
        card.OnPaintOver = reports.Add;
        Host.RunFrame();

        Assert.Equal(new Vector2Int(100, 100), card.judgeRectSize);
        card.SetScratchable(true);
        // The card covers x 220 to 320, so the stroke stays inside it. Sixteen steps over 80 units
        // put the points 5 apart, closer than the brush size of 8.
        Drag(new Vector2(230, 480), new Vector2(310, 480), steps: 16);

        // The report carries the card's position among its siblings, and the single entry proves
        // it was sent once although the rubbing covers many steps.
        Assert.Equal([card.Transform.SiblingIndex], reports);
        Assert.True(card.isScratched);
    }

    [Fact]
    public void AFlyingEffectFromATemplateFliesItsIconsAlongItsOwnCurve()
    {
        var assets = LoadAssets();
        var holder = new SceneObject("Diamonds");
        holder.SetActive(false);
        var built = holder.AddComponent<FlyingDiamond>();
        built._flyMoneyTemplate = assets.LoadAsset<SceneObject>(IconPath);
        // Rises from 0 to 0.5, so the middle evaluates to 0.25 on the instance below if the keys
        // survived storage.
        built._spawnCurve = AnimationCurve.Linear(0f, 0f, 1f, 0.5f);
        built._totalDuration = 1f;

        Ship(holder, "Assets/Res/UI/Diamonds.prefab", out var template);
        var effect = Instantiation.Instantiate(template).GetComponent<FlyingDiamond>()!;
        // The template stores a reference to the icon, not a copy, so it must lead to the very
        // object the art bundle returns.
        Assert.Same(assets.LoadAsset<SceneObject>(IconPath), effect._flyMoneyTemplate);
        Assert.Equal(0.25f, effect._spawnCurve.Evaluate(0.5f), 4);

        var to = new Vector3(400, 900, 0);
        // Fly is static and names no instance. Ship has destroyed the built effect, which leaves
        // the instantiated one to serve the call.
        FlyingDiamond.Fly(new Vector3(100, 100, 0), to, 4);
        Host.RunFrames(30); // delays 0 … 0.375 s: all four icons are out
        Assert.Equal(4, effect.Transform.ChildCount);
        Host.RunFrames(90);

        // The icons are still listed after their flight, so their final positions can be compared
        // with the target.
        Assert.Equal(4, effect._flyObjects.Count);
        Assert.All(effect._flyObjects, icon => Assert.True(Vector3.Distance(to, icon.Transform.Position) < 0.01f));
        Assert.DoesNotContain(Sink.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void AMultiTextFromATemplateTakesItsLanguageSizeAndUnderlinesItsLines()
    {
        var rect = Rect("Title", 20, 900, 300, 400, new Vector2(0f, 1f), active: false);
        var built = rect.SceneObject.AddComponent<MultiText>();
        built.FontSize = 14;
        // At the initial size of 14 these 13 characters would fit on one line of 300. At 44 about
        // six fit, so the wrapping asserted below also depends on the language entry being
        // applied.
        built.Value = "馆长大大今天也要加油开店哦";
        built.Underline = true;
        built.languageDatas =
        [
            new() { type = MultiText.LaguageType.English, fontSize = 20, use = true },
            new() { type = MultiText.LaguageType.SimplifiedChinese, fontSize = 44, maxSize = 60, use = true },
        ];

        Ship(rect.SceneObject, "Assets/Res/UI/Title.prefab", out var template);
        var text = Instantiation.Instantiate(template, Canvas.Transform).GetComponent<MultiText>()!;
        // The language entry is applied at start, so a frame has to pass before the mesh is
        // rebuilt at the new size.
        Host.RunFrame();
        text.Rebuild();

        Assert.Equal(44, text.FontSize);
        Assert.Equal(60, text.ResizeTextMaxSize);
        var lines = text.CachedTextGenerator.LineCount;
        Assert.True(lines > 1);
        // One quad per glyph plus one underline per line, six vertices each.
        Assert.Equal(((text.CachedTextGenerator.VertexCount / 6) + lines) * 6, text.Mesh.Count);
    }

    [Fact]
    public void AnUnderlinedLinkFromATemplateDrawsOneQuadAndNoMarkup()
    {
        var rect = Rect("Link", 20, 600, 400, 60, new Vector2(0f, 1f), active: false);
        var built = rect.SceneObject.AddComponent<Engine.UI.Text>();
        built.FontSize = 30;
        built.Value = "阅读<u>用户协议</u>";
        var link = rect.SceneObject.AddComponent<Underline>();
        link.hOffset = 2f;
        link.underlineColor = Color.Red;

        Ship(rect.SceneObject, "Assets/Res/UI/Link.prefab", out var template);
        var copy = Instantiation.Instantiate(template, Canvas.Transform);
        var text = copy.GetComponent<Engine.UI.Text>()!;
        var effect = copy.GetComponent<Underline>()!;
        Host.RunFrame();
        text.Rebuild();

        var glyphs = text.CachedTextGenerator.VertexCount / 6;
        Assert.Equal(2f, effect.hOffset);
        // The test never assigns m_text; on the copy it must be the text beside it, not the one on
        // the destroyed object.
        Assert.Same(text, effect.m_text);
        Assert.Equal((glyphs + 1) * 6, text.Mesh.Count);
        // Character 2 is the opening bracket of the start marker, after two visible characters.
        // Equal top corners mean its quad has no width.
        var (tl, tr, _, _) = text.Mesh.GetQuad(text.CachedTextGenerator.Characters[2].QuadIndex);
        Assert.Equal(tl.Position, tr.Position);
        Assert.Equal((Color32)Color.Red, text.Mesh.GetQuad(glyphs).TopLeft.Color);
    }

    [Fact]
    public void ACarouselFromATemplateGlidesToTheChosenItem()
    {
        var view = BuildCarousel(out var root);
        Ship(root.SceneObject, "Assets/Res/UI/Carousel.prefab", out var template);
        var copy = Instantiation.Instantiate(template, Canvas.Transform);
        // The view sits on a child of the template's root, hence the search through children.
        var magnetic = copy.GetComponentInChildren<MagneticView>()!;
        var arrivals = new List<int>();
        magnetic.onLocateTarget = arrivals.Add;
        Host.RunFrame();

        Assert.NotSame(view, magnetic);
        // References inside the template must be rebound to the copy's own objects; a marker from
        // elsewhere would send the glide to the wrong place.
        Assert.Same(copy.Transform.Find("Marker"), magnetic.m_targetPos);
        // Needs the frame above, in which the layout group places the copied items.
        magnetic.InitInterval();
        magnetic.LocateToItemWithAnim(3);
        // Ends with the glide; the cap keeps one that does not finish from hanging the test, and
        // the assertions below then judge the result.
        for (var i = 0; i < 600 && magnetic.IsGliding; i++)
        {
            Host.RunFrame();
        }

        Assert.Equal([3], arrivals);
        Assert.InRange(MathF.Abs(magnetic.m_targetPos!.Position.X - magnetic.m_content!.GetChild(3).Position.X), 0f, 1f);
    }

    /// <summary>
    /// Builds the view and its marker under one inactive root, so a single serialisation captures
    /// both and the reference between them. No ramp rectangle is set, and InitInterval is left to
    /// the caller.
    /// </summary>
    private MagneticView BuildCarousel(out RectTransform root)
    {
        root = Rect("Carousel", 270, 480, 540, 960, new Vector2(0.5f, 0.5f), active: false);
        var viewRect = Rect("View", root, 270, 480, 500, 200, new Vector2(0.5f, 0.5f));
        AddImage(viewRect);
        var scroll = viewRect.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = Rect("Content", viewRect, 0, 0, 0, 200, new Vector2(0f, 0.5f));
        content.AnchorMin = new Vector2(0f, 0.5f);
        content.AnchorMax = new Vector2(0f, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(10, 10, 0, 0);
        layout.Spacing = 20;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        for (var i = 0; i < 5; i++)
        {
            AddImage(Rect("Item" + i, content, 0, 0, 100, 150, new Vector2(0.5f, 0.5f))).RaycastTarget = false;
        }

        scroll.Content = content;
        var magnetic = viewRect.SceneObject.AddComponent<MagneticView>();
        magnetic.m_targetPos = Rect("Marker", root, 270, 480, 10, 10, new Vector2(0.5f, 0.5f));
        magnetic.m_content = content;
        magnetic.m_scrollRect = scroll;
        // Half the view's width (250) plus the left padding (10), negated, so that a located
        // item's centre falls on the marker at the view's centre.
        magnetic.xLocateOffset = -260f;
        return magnetic;
    }

    /// <summary>Writes <paramref name="root"/> (built inactive, stored active) as a template into its own bundle, drops the original and loads the template back.</summary>
    private string Ship(SceneObject root, string path, out SceneObject template)
    {
        // Activated just before writing, so that instances made from the template come up active.
        root.SetActive(true);
        var json = TemplateSerializer.Serialize(root);
        // Destroyed at once rather than at the end of a frame, so the built widget is gone before
        // the template is loaded and instantiated.
        SceneObject.DestroyImmediate(root);
        var writer = new BundleWriter();
        writer.Add(path, AssetKinds.Template, typeof(SceneObject).FullName!, Encoding.UTF8.GetBytes(json));
        // Named after the asset, so ScratchCard.prefab goes into scratchcard.bundle; a path with
        // the same base name in one test would overwrite it.
        var file = folder[Path.GetFileNameWithoutExtension(path).ToLowerInvariant() + ".bundle"];
        File.WriteAllBytes(file, writer.ToArray());
        template = AssetBundle.LoadFromFile(file)!.LoadAsset<SceneObject>(path)!;
        Assert.NotNull(template);
        return json;
    }

    /// <summary>The bundle of art the widgets use: a 100 × 100 cover, the brush shader and the diamond icon template.</summary>
    private AssetBundle LoadAssets()
    {
        var pixels = Enumerable.Repeat(new Color32(200, 180, 90, 255), 100 * 100).ToArray();
        var writer = new BundleWriter();
        writer.Add(CoverPath, AssetKinds.Texture, typeof(Texture2D).FullName!, Texture2D.FromPixels(100, 100, pixels).EncodeToPNG());
        // The shader entry holds just the shader's name as text, not any source.
        writer.Add(BrushPath, AssetKinds.Shader, typeof(Shader).FullName!, Encoding.UTF8.GetBytes(Shader.ScratchBrushName));
        // The icon needs no picture here: an object with one child is enough to be cloned and
        // flown.
        const string icon = """{"objects": [{"name": "DiamondIcon", "children": [{"name": "Visual"}]}]}""";
        writer.Add(IconPath, AssetKinds.Template, typeof(SceneObject).FullName!, Encoding.UTF8.GetBytes(icon));
        var file = folder["art.bundle"];
        File.WriteAllBytes(file, writer.ToArray());
        return AssetBundle.LoadFromFile(file)!;
    }
}
