/*
 * Shows a modal card with a single close button on the top canvas. Show builds everything beneath
 * one shade object, and pressing the button destroys that object before running the caller's
 * closed action, which is where the owner drops its reference.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>The in-window stand-in of the app's settings page, where the player would grant the gallery permission.</summary>
public sealed class GallerySettingsNotice : Behaviour
{
    internal const string TitleText = "应用设置";
    internal const string BodyText = "权限管理 › 相册与存储\n（桌面版：在 sdk-settings.json 中修改 galleryPermissionDenied）";
    internal const string CloseText = "返回游戏";

    public Button CloseButton { get; private set; } = null!;

    internal static GallerySettingsNotice Show(Action closed)
    {
        var shade = StandInUi.Fill(StandInUi.TopCanvas().Transform, "GallerySettingsNotice", StandInUi.Rgb(0x000000, 0.6f));
        var notice = shade.SceneObject.AddComponent<GallerySettingsNotice>();
        var card = StandInUi.Box(shade, "Card", StandInUi.Rgb(0xFFFFFF), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880f, 560f));
        StandInUi.Label(StandInUi.Panel(card, "Title", StandInUi.Rgb(0, 0f), new Vector2(0f, 0.78f), Vector2.One, raycast: false),
            "Text", TitleText, 48, StandInUi.Rgb(0x222222));
        StandInUi.Label(StandInUi.Panel(card, "Body", StandInUi.Rgb(0, 0f), new Vector2(0.05f, 0.32f), new Vector2(0.95f, 0.78f), raycast: false),
            "Text", BodyText, 34, StandInUi.Rgb(0x555555));
        notice.CloseButton = StandInUi.Button(card, "Close", CloseText, 40, StandInUi.Rgb(0x3C8CFF), Color.White,
            new Vector2(0.5f, 0.15f), Vector2.Zero, new Vector2(520f, 110f), () =>
            {
                // Destroying the shade takes the card and this component with it, since the
                // component sits on the shade itself.
                Engine.SceneObject.Destroy(shade.SceneObject);
                closed();
            });
        // There is only one way out, so the same button fills both the confirm and the cancel
        // place.
        DialogKeys.Attach(shade.SceneObject, notice.CloseButton, notice.CloseButton);
        return notice;
    }
}
