/*
 * Builds the real-name form and connects its CertificateUI component to the two inputs, the
 * buttons and the toast. Build lays out the window with the shared parts and calls Field once for
 * the name and once for the ID number; the finished root is returned still under its inactive
 * parent.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using static TemplateBaker.LaunchTemplateParts;
using static TemplateBaker.Ui;

namespace TemplateBaker;

/// <summary>The real-name form: title, a short notice, name and ID fields, the submit button, a close button and a toast.</summary>
internal static class CertificateUITemplate
{
    public static SceneObject Build(Func<string, Sprite> sprite)
    {
        var root = DimmedRoot("CertificateUI");
        var form = root.SceneObject.AddComponent<CertificateUI>();
        var window = TitledWindow(root, new Vector2(900, 960), sprite("UI/Images/window_cream_form"), "实名认证", sprite);
        Label(
            Rect("Notice", window, Top, new Vector2(0, -262), new Vector2(760, 170)),
            "根据国家相关规定，游戏用户需使用有效身份证件进行实名认证。认证信息仅用于身份验证，我们将严格保护你的个人信息。",
            32,
            Hint,
            TextAnchor.MiddleLeft);

        // The two rows are 160 apart and 100 high, which leaves 60 between them. The last number
        // is the character limit, and the ID's 18 agrees with its placeholder.
        form.inputName = Field("Name", window, -420, "姓名", "请输入真实姓名", 20, sprite);
        form.inputID = Field("ID", window, -580, "身份证号", "请输入18位身份证号码", 18, sprite);
        form.SubmitButton = Button("Submit", window, Bottom, new Vector2(0, 120), new Vector2(480, 130), sprite("UI/Images/button_gold_small"), "提交", 50, Ink);
        form.closeBtn = CloseButton(window, sprite);
        (form.message, form.messageText) = Toast(root, sprite);
        return root.SceneObject;
    }

    /// <summary>
    /// Makes one row: a caption on the left and an input box on the right, both centred at the same
    /// y below the window's top. The caption spans -385 to -215 and the box -200 to 380 around the
    /// window's middle.
    /// </summary>
    private static InputField Field(string name, RectTransform window, float y, string caption, string placeholder, int limit, Func<string, Sprite> sprite)
    {
        Label(Rect(name + "Label", window, Top, new Vector2(-300, y), new Vector2(170, 100)), caption, 38, Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        var rect = Rect(name + "Input", window, Top, new Vector2(90, y), new Vector2(580, 100));
        var box = Image(rect, sprite("UI/Images/input_box"));
        var text = Label(Stretch("Text", rect, 0), string.Empty, 36, Ink, TextAnchor.MiddleLeft);
        // The offsets leave 28 at each side and 10 above and below, so the 580 by 100 box has 524
        // by 80 for text. The placeholder uses the same offsets to line up with what is typed.
        text.RectTransform.OffsetMin = new Vector2(28, 10);
        text.RectTransform.OffsetMax = new Vector2(-28, -10);
        // Replaces the wrapping that Label sets, so a long entry stays on one line.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var hint = Label(Stretch("Placeholder", rect, 0), placeholder, 34, Hint.WithAlpha(0.75f), TextAnchor.MiddleLeft);
        hint.RectTransform.OffsetMin = new Vector2(28, 10);
        hint.RectTransform.OffsetMax = new Vector2(-28, -10);

        var field = rect.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = box;
        field.CharacterLimit = limit;
        field.CaretColor = Ink;
        field.SelectionColor = new Color(1f, 0.82f, 0.36f, 0.5f);
        field.TextComponent = text;
        field.Placeholder = hint;

        // The field draws its caret on a child it makes for itself when it wakes up; keep the baked one out.
        foreach (var caret in text.Transform.GetChildren().Where(c => c.SceneObject.Name == "Caret").ToList())
        {
            // The ToList call takes a copy of the matches first, since destroying a child changes
            // the collection being walked.
            SceneObject.DestroyImmediate(caret.SceneObject);
        }

        return field;
    }
}
