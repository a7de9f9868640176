/*
 * Builds a showcase of UI controls in code, under a single canvas. Build calls one method per
 * section from top to bottom; a section receives the y at which it starts and returns the y for
 * the next one, its own height plus a 24-unit gap. Most sections draw a titled card first and then
 * place controls on it at fixed offsets, through helpers that assemble a button, toggle, slider or
 * input field from several rectangles. The layout is therefore plain arithmetic: changing a card's
 * height means changing the returned offset too.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A scene that shows every UI control with Chinese and Latin texts in a mobile-game skin drawn from procedural
/// sprites: buttons, toggles, a slider, input fields, a clipped horizontal scroll view with a layout group, a filled
/// image, a raw image of a render texture and a faded canvas group. Built for a 1080 × 1920 portrait reference.
/// </summary>
public static class UIGallery
{
    /// <summary>Name of the gallery's canvas object.</summary>
    public const string CanvasName = "GalleryCanvas";

    /// <summary>
    /// The palette shared by the sections and control helpers; each colour is opaque, since Rgb
    /// sets alpha to 1.
    /// </summary>
    private static readonly Color Ink = Rgb(74, 52, 44);
    private static readonly Color Muted = Rgb(150, 124, 110);
    private static readonly Color Orange = Rgb(255, 138, 61);
    private static readonly Color OrangeDark = Rgb(214, 96, 36);
    private static readonly Color Blue = Rgb(74, 144, 226);
    private static readonly Color BlueDark = Rgb(46, 104, 178);
    private static readonly Color Purple = Rgb(98, 62, 150);
    private static readonly Color Track = Rgb(240, 226, 214);

    /// <summary>Builds the gallery in the active scene and returns its canvas.</summary>
    public static Canvas Build()
    {
        var canvas = UIBuilder.CanvasRoot(CanvasName, new Vector2(1080, 1920), 0.5f);
        var root = canvas.RectTransform;

        // Made before the sections so that they lie over it, and closed to raycasts so that it
        // takes no input from them.
        var background = UIBuilder.Stretch(root, "Background");
        UIBuilder.AddImage(background, UISprites.VerticalGradient(Rgb(255, 214, 190), Rgb(255, 240, 222)), Color.White, raycastTarget: false, sliceBordered: true);

        // The running offset goes 174, 448, 752, 1056, 1400, 1684. The last card is 170 high and
        // ends at 1854, which leaves 66 units of the 1920 reference height; a new section would
        // not fit without shrinking others.
        var y = Header(root);
        y = Buttons(root, y);
        y = TogglesAndSlider(root, y);
        y = Inputs(root, y);
        y = ScrollView(root, y);
        y = Images(root, y);
        Group(root, y);
        return canvas;
    }

    /// <summary>
    /// Takes no start offset because the bar sits at the very top. The result is its height of 150
    /// plus the 24 gap.
    /// </summary>
    private static float Header(RectTransform root)
    {
        var bar = TopRect("Header", root, 0, 1080, 150);
        UIBuilder.AddImage(bar, UISprites.VerticalGradient(Purple, Rgb(130, 88, 190)), Color.White, sliceBordered: true);
        UIBuilder.AddLabel(bar, "剧本杀馆长 · UI 组件 Gallery", 50, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        return 174;
    }

    /// <summary>
    /// The buttons span 40 to 330, 355 to 625 and 690 to 960 in a card 1000 wide. The returned step
    /// of 274 is the card's 250 plus the gap.
    /// </summary>
    private static float Buttons(RectTransform root, float top)
    {
        var card = Card(root, "按钮 Buttons", top, 250);
        var start = MakeButton(card, "开始游戏 Start", Orange, OrangeDark, 40, 96, 290);
        start.OnClick.AddListener(() => Log.Info("Gallery: 开始游戏"));
        MakeButton(card, "设置 Settings", Blue, BlueDark, 355, 96, 270);
        var disabled = MakeButton(card, "禁用 Disabled", Rgb(120, 190, 120), Rgb(80, 150, 80), 690, 96, 270);
        // The colour set is read, changed and assigned back, so the change reaches the button
        // whether or not the property hands out a copy.
        var colors = disabled.Colors;
        colors.DisabledColor = new Color(0.7f, 0.7f, 0.7f, 1f);
        disabled.Colors = colors;
        disabled.Interactable = false;
        return top + 274;
    }

    /// <summary>
    /// Two toggles of 440 units share the first row, and the slider has the second. The slider runs
    /// from 250 to 840, between the caption ending at 240 and the percentage starting at 860.
    /// </summary>
    private static float TogglesAndSlider(RectTransform root, float top)
    {
        var card = Card(root, "开关与滑条 Toggles & Slider", top, 280);
        MakeToggle(card, "同意用户协议 I agree", true, 40, 96);
        MakeToggle(card, "背景音乐 Music", false, 540, 96);

        var label = UIBuilder.AddLabel(UIBuilder.TopLeft(card, "VolumeLabel", 40, 190, 200, 60), "音量 Volume", 34, Ink, TextAnchor.MiddleLeft);
        label.RaycastTarget = false;
        // The starting text agrees with the slider value assigned below, so the label is right
        // even before any change is reported.
        var value = UIBuilder.AddLabel(UIBuilder.TopLeft(card, "VolumeValue", 860, 190, 110, 60), "70%", 34, OrangeDark, TextAnchor.MiddleRight);
        var slider = MakeSlider(card, 250, 190, 590);
        // Rounds to a whole percentage, so 0.456 shows as 46%. The listener is attached before the
        // first value is set, so it can follow that assignment as well.
        slider.OnValueChanged.AddListener(v => value.Value = $"{MathF.Round(v * 100)}%");
        slider.Value = 0.7f;
        return top + 304;
    }

    /// <summary>
    /// Fields stand in two columns, 40 to 480 and 520 to 960, and two rows starting at 96 and 186;
    /// the hint label takes the fourth cell.
    /// </summary>
    private static float Inputs(RectTransform root, float top)
    {
        var card = Card(root, "输入框 Input fields", top, 280);
        MakeInput(card, "请输入姓名 Your name", string.Empty, 40, 96, 440, InputField.ContentKind.Standard);
        var focused = MakeInput(card, "昵称 Nickname", "馆长大大 Curator", 520, 96, 440, InputField.ContentKind.Standard);
        var number = MakeInput(card, "数字 Number", "20240101", 40, 186, 440, InputField.ContentKind.IntegerNumber);
        // The limit is set after the initial text, whose 8 characters are well within it.
        number.CharacterLimit = 18;
        var hint = UIBuilder.AddLabel(UIBuilder.TopLeft(card, "InputHint", 520, 186, 440, 76), "支持粘贴 Ctrl+V · 字数限制 limit", 30, Muted, TextAnchor.MiddleLeft);
        hint.RaycastTarget = false;
        // The blink rate is zeroed before activation, so the field doesn't become active with its
        // default rate.
        focused.CaretBlinkRate = 0f;
        focused.ActivateInputField();
        return top + 304;
    }

    /// <summary>
    /// Builds the usual scroll hierarchy: a viewport that clips, a content rectangle inside it that
    /// is wider than the viewport, and a ScrollRect on the card that ties the two together.
    /// </summary>
    private static float ScrollView(RectTransform root, float top)
    {
        var card = Card(root, "滚动列表 Scroll view (拖动 drag)", top, 320);
        var viewport = UIBuilder.TopLeft(card, "Viewport", 30, 90, 940, 210);
        UIBuilder.AddImage(viewport, UISprites.RoundedRect(20), Rgb(250, 242, 234), sliceBordered: true);
        // Clips the items to the viewport; without it they would be drawn across the card and
        // beyond.
        viewport.SceneObject.AddComponent<RectMask2D>();
        var scroll = card.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Vertical = false;

        var contentRect = UIBuilder.Child(viewport, "Content");
        var content = contentRect.SceneObject;
        // The anchors tie the content to the viewport's left edge over its full height, and the
        // left pivot makes it grow to the right. The zero size is only a start, as the fitter
        // below supplies the width.
        contentRect.AnchorMin = new Vector2(0, 0);
        contentRect.AnchorMax = new Vector2(0, 1);
        contentRect.Pivot = new Vector2(0, 0.5f);
        contentRect.SizeDelta = new Vector2(0, 0);
        var layout = content.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(16, 16, 14, 14);
        layout.Spacing = 18;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        // Items keep their preferred width of 200 instead of sharing out spare room. In height,
        // the padding leaves 182 of the viewport's 210 units, just enough for the caption, which
        // ends at 180.
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = true;
        // Takes the content's width from the layout group: eight items of 200, seven gaps of 18
        // and 32 of padding make 1758, against a viewport of 940. Without the fitter the width
        // would stay zero and there would be nothing to scroll.
        content.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = contentRect;

        // Names and colours are matched by index and the loop runs over the names, so a name added
        // without a colour would throw an index error.
        string[] names = ["馆主之谜", "夜雨山庄", "长安夜话", "Moonlit Manor", "迷雾列车", "The Last Clue", "古堡疑云", "星河旅店"];
        Color[] colors = [Rgb(255, 170, 120), Rgb(140, 190, 250), Rgb(190, 150, 230), Rgb(120, 205, 170), Rgb(250, 200, 110), Rgb(240, 140, 160), Rgb(150, 170, 220), Rgb(130, 210, 220)];
        for (var i = 0; i < names.Length; i++)
        {
            var rect = UIBuilder.Child(contentRect, "Item" + i);
            rect.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 200;
            UIBuilder.AddImage(rect, UISprites.RoundedRect(22), colors[i], sliceBordered: true);
            var badge = UIBuilder.TopLeft(rect, "Badge", 14, 14, 60, 44);
            UIBuilder.AddImage(badge, UISprites.RoundedRect(14), new Color(1, 1, 1, 0.85f), sliceBordered: true);
            UIBuilder.AddLabel(badge, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 28, Ink, TextAnchor.MiddleCenter);
            var caption = UIBuilder.TopLeft(rect, "Caption", 10, 70, 180, 110);
            var text = UIBuilder.AddLabel(caption, names[i], 32, Color.White, TextAnchor.MiddleCenter);
            text.FontStyle = FontStyle.Bold;
            // Lets the caption's size vary between 20 and 34, so that both the short Chinese
            // titles and the longer Latin ones can fit 180 units.
            text.ResizeTextForBestFit = true;
            text.ResizeTextMinSize = 20;
            text.ResizeTextMaxSize = 34;
        }

        return top + 344;
    }

    /// <summary>
    /// The left part holds the progress bar above two sprite samples, and the right part the raw
    /// image with its label.
    /// </summary>
    private static float Images(RectTransform root, float top)
    {
        var card = Card(root, "图片 Images", top, 260);
        // The percentage is fixed text; change it together with FillAmount below.
        UIBuilder.AddLabel(UIBuilder.TopLeft(card, "LoadingLabel", 40, 88, 500, 50), "加载中 Loading… 65%", 32, Ink, TextAnchor.MiddleLeft);
        var track = UIBuilder.TopLeft(card, "Track", 40, 144, 560, 36);
        UIBuilder.AddImage(track, UISprites.RoundedRect(18), Track, sliceBordered: true);
        var fillRect = UIBuilder.TopLeft(track, "Fill", 0, 0, 560, 36);
        var fill = UIBuilder.AddImage(fillRect, UISprites.VerticalGradient(Rgb(255, 170, 60), Rgb(255, 120, 70)), Color.White, sliceBordered: true);
        // Set after AddImage so that it overrides the image type chosen there. At 0.65 the fill
        // covers 364 of the track's 560 units.
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodKind.Horizontal;
        fill.FillAmount = 0.65f;
        fill.RaycastTarget = false;

        var sliced = UIBuilder.TopLeft(card, "Sliced", 40, 196, 260, 44);
        UIBuilder.AddImage(sliced, UISprites.RoundedRect(22), Rgb(120, 205, 170), sliceBordered: true);
        UIBuilder.AddLabel(sliced, "九宫格 9-slice", 28, Color.White, TextAnchor.MiddleCenter);
        var aspect = UIBuilder.TopLeft(card, "Aspect", 320, 196, 280, 44);
        // Keeps the circle round in a box of 280 by 44, where it would otherwise be stretched into
        // a wide ellipse.
        UIBuilder.AddImage(aspect, UISprites.Circle(64), Rgb(250, 190, 90), sliceBordered: true).PreserveAspect = true;

        var raw = UIBuilder.TopLeft(card, "Raw", 640, 84, 160, 160);
        var image = raw.SceneObject.AddComponent<RawImage>();
        image.Texture = PatternTexture();
        UIBuilder.AddLabel(UIBuilder.TopLeft(card, "RawLabel", 810, 84, 170, 160), "RawImage\n渲染纹理", 30, Muted, TextAnchor.MiddleLeft);
        return top + 284;
    }

    /// <summary>
    /// Returns no offset because nothing follows it. The canvas group sits on the parent of both
    /// the panel and its text, so one alpha and one interactable flag cover the two.
    /// </summary>
    private static void Group(RectTransform root, float top)
    {
        var card = Card(root, "画布组 CanvasGroup α 0.5", top, 170);
        var faded = UIBuilder.TopLeft(card, "Faded", 40, 86, 920, 64);
        var group = faded.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        group.Interactable = false;
        UIBuilder.AddImage(faded, UISprites.RoundedRect(20), Purple, sliceBordered: true);
        UIBuilder.AddLabel(faded, "半透明且不可交互 Faded and not interactable", 32, Color.White, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Paints concentric rings pixel by pixel into an ordinary texture, then copies them into a
    /// render texture, so that the raw image has a real render target to show.
    /// </summary>
    private static RenderTexture PatternTexture()
    {
        var source = new Texture2D(128, 128);
        for (var y = 0; y < 128; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), new Vector2(64, 64));
                // Rings are 10 pixels wide and alternate by the parity of their index: a distance
                // of 25 gives index 2, an orange ring, while 15 gives index 1, a purple or blue
                // one.
                var ring = (int)(d / 10) % 2 == 0;
                // Dividing by 127 makes the blend run from exactly 0 to 1 over the 128 pixels,
                // along y for the even rings and along x for the odd ones.
                var c = ring ? Color.Lerp(Rgb(255, 150, 90), Rgb(255, 210, 120), y / 127f) : Color.Lerp(Rgb(110, 80, 170), Rgb(80, 150, 230), x / 127f);
                // Pixels more than 63 from the centre become transparent, which cuts the square
                // down to a disc.
                source.SetPixel(x, y, d > 63 ? Color.Clear : c);
            }
        }

        // Must come after the last SetPixel and before the blit, so that the copy is taken from
        // the finished pixels.
        source.Apply();
        var target = new RenderTexture(128, 128);
        Graphics.Blit(source, target);
        return target;
    }

    /// <summary>
    /// The shadow is a sibling of the card, made first and set 8 units lower, so that it shows from
    /// behind. The card itself is returned as the parent for the section's controls. Its title
    /// occupies 18 to 78 from the top, so controls have to start below that.
    /// </summary>
    private static RectTransform Card(RectTransform root, string title, float top, float height)
    {
        var shadow = TopRect("Shadow", root, top + 8, 1000, height);
        UIBuilder.AddImage(shadow, UISprites.Shadow(30, 14), new Color(0.45f, 0.2f, 0.1f, 0.22f), raycastTarget: false, sliceBordered: true);
        var card = TopRect("Card " + title, root, top, 1000, height);
        UIBuilder.AddImage(card, UISprites.RoundedRect(30), Color.White, sliceBordered: true);
        var header = UIBuilder.TopLeft(card, "Title", 40, 18, 920, 60);
        UIBuilder.AddLabel(header, title, 38, Purple, TextAnchor.MiddleLeft, FontStyle.Bold);
        return card;
    }

    /// <summary>
    /// Builds a raised button from two rectangles of the same size: the darker lip lies 10 units
    /// lower and shows as an edge under the face. The lip ignores raycasts and is no child of the
    /// button, so only the face reacts. Allow 120 units of height in all.
    /// </summary>
    private static Button MakeButton(RectTransform parent, string caption, Color face, Color lip, float x, float y, float width)
    {
        var lipRect = UIBuilder.TopLeft(parent, "Lip", x, y + 10, width, 110);
        UIBuilder.AddImage(lipRect, UISprites.RoundedRect(30), lip, raycastTarget: false, sliceBordered: true);
        var rect = UIBuilder.TopLeft(parent, "Button " + caption, x, y, width, 110);
        var image = UIBuilder.AddImage(rect, UISprites.RoundedRect(30), face, sliceBordered: true);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = UIBuilder.AddLabel(rect, caption, 34, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        // Lets a long caption run past the button's sides instead of wrapping onto a second line.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return button;
    }

    private static Toggle MakeToggle(RectTransform parent, string caption, bool on, float x, float y)
    {
        var rect = UIBuilder.TopLeft(parent, "Toggle " + caption, x, y, 440, 72);
        // An invisible image over the whole 440 by 72 row, so a press on the caption or the empty
        // space counts as well as one on the box.
        var hit = UIBuilder.AddImage(rect, null, Color.Clear, sliceBordered: true);
        var box = UIBuilder.TopLeft(rect, "Box", 0, 4, 64, 64);
        UIBuilder.AddImage(box, UISprites.RoundedRect(16), Track, sliceBordered: true);
        var check = UIBuilder.TopLeft(box, "Check", 4, 4, 56, 56);
        var mark = UIBuilder.AddImage(check, UISprites.CheckMark(56), Orange, sliceBordered: true);
        mark.RaycastTarget = false;
        var label = UIBuilder.AddLabel(UIBuilder.TopLeft(rect, "Label", 84, 0, 356, 72), caption, 34, Ink, TextAnchor.MiddleLeft);
        label.RaycastTarget = false;
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box.SceneObject.GetComponent<Image>();
        toggle.Graphic = mark;
        toggle.ToggleTransitionMode = Toggle.ToggleTransition.None;
        // The opposite state is set silently first, so the assignment after it is always a real
        // change and the check mark is brought into line even when the wanted state equals the
        // toggle's default.
        toggle.SetIsOnWithoutNotify(!on);
        toggle.IsOn = on;
        _ = hit;
        return toggle;
    }

    /// <summary>
    /// The track, fill and handle are built first, and the Slider component is then given the
    /// rectangles it has to move. The transparent image on the root gives the whole 60-unit height
    /// a raycast surface, although the track is only 24 high.
    /// </summary>
    private static Slider MakeSlider(RectTransform parent, float x, float y, float width)
    {
        var rect = UIBuilder.TopLeft(parent, "Slider", x, y, width, 60);
        UIBuilder.AddImage(rect, null, Color.Clear, sliceBordered: true);
        var background = UIBuilder.TopLeft(rect, "Background", 0, 18, width, 24);
        UIBuilder.AddImage(background, UISprites.RoundedRect(12), Track, raycastTarget: false, sliceBordered: true);
        // Insets of 18 above and below leave 24 of the 60 units, so the fill covers the track
        // exactly.
        var fillArea = UIBuilder.Stretch(rect, "Fill Area", Vector2.Zero, Vector2.One, new Vector2(0, 18), new Vector2(0, -18));
        var fill = UIBuilder.Stretch(fillArea, "Fill");
        UIBuilder.AddImage(fill, UISprites.RoundedRect(12), Orange, raycastTarget: false, sliceBordered: true);
        // The inset of 28 is half the handle's width of 56, which keeps the handle inside the
        // slider at both ends. With a width of 590 its centre can travel from 28 to 562.
        var handleArea = UIBuilder.Stretch(rect, "Handle Area", Vector2.Zero, Vector2.One, new Vector2(28, 0), new Vector2(-28, 0));
        var handle = UIBuilder.Stretch(handleArea, "Handle");
        handle.SizeDelta = new Vector2(56, 0);
        UIBuilder.AddImage(handle, UISprites.Circle(56), Color.White, sliceBordered: true);
        var ring = UIBuilder.Stretch(handle, "Ring", 10f);
        UIBuilder.AddImage(ring, UISprites.Circle(36), Orange, raycastTarget: false, sliceBordered: true);
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handle.SceneObject.GetComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    /// <summary>
    /// The text and the placeholder get the same padded box, so typed text begins where the hint
    /// stood. The negative upper offsets pull the box inwards: a field 440 wide leaves 392 for
    /// text.
    /// </summary>
    private static InputField MakeInput(RectTransform parent, string placeholder, string text, float x, float y, float width, InputField.ContentKind kind)
    {
        var rect = UIBuilder.TopLeft(parent, "Input " + placeholder, x, y, width, 76);
        var frame = UIBuilder.AddImage(rect, UISprites.RoundedRect(20), Rgb(250, 244, 238), sliceBordered: true);
        var outline = UIBuilder.Stretch(rect, "Outline");
        UIBuilder.AddImage(outline, UISprites.RoundedOutline(20, 3), Rgb(230, 208, 192), raycastTarget: false, sliceBordered: true);
        var padMin = new Vector2(24, 8);
        var padMax = new Vector2(-24, -8);
        var textRect = UIBuilder.Stretch(rect, "Text", Vector2.Zero, Vector2.One, padMin, padMax);
        // Starts empty because the field fills it from its own Text.
        var label = UIBuilder.AddText(textRect, string.Empty, 34, Ink, TextAnchor.MiddleLeft);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var placeholderRect = UIBuilder.Stretch(rect, "Placeholder", Vector2.Zero, Vector2.One, padMin, padMax);
        var hint = UIBuilder.AddText(placeholderRect, placeholder, 32, Muted, TextAnchor.MiddleLeft, FontStyle.Italic);
        var field = rect.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = frame;
        field.TextComponent = label;
        field.Placeholder = hint;
        field.ContentType = kind;
        field.CaretColor = OrangeDark;
        // Assigned last, when the text component, the placeholder and the content kind are already
        // in place for it.
        field.Text = text;
        return field;
    }

    /// <summary>A rectangle hanging from the top centre of <paramref name="root"/>, <paramref name="top"/> units down.</summary>
    private static RectTransform TopRect(string name, RectTransform root, float top, float width, float height) =>
        UIBuilder.Anchored(root, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -top), new Vector2(width, height));

    /// <summary>
    /// Turns channels of 0 to 255 into fractions of 1, so 51 becomes 0.2. The float divisor
    /// matters, as integer division would give 0 for every channel below 255. Values are not
    /// clamped here.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
