/*
 * Builds the store login dialog in code and reports one outcome to its caller. Show lays a shade
 * over the shared top canvas, puts the card and buttons on it, and keeps the two callbacks in
 * fields. Either button ends in Finish, which removes the dialog and then runs the chosen
 * callback.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>The store's in-window login dialog: confirm logs in, the close button gives up.</summary>
public sealed class StoreLoginDialog : Behaviour
{
    internal const string TitleText = "商店账号登录";
    internal const string BodyText = "《剧本杀馆长》申请使用你的商店账号信息\n（昵称、头像）";
    internal const string ConfirmText = "确认登录";

    private Action? confirmed;
    private Action? closed;

    public Button ConfirmButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    internal static StoreLoginDialog Show(Action onConfirm, Action onClose)
    {
        // The shade keeps raycasts on, so it takes clicks meant for what lies behind; the dialog
        // component sits on it, so destroying that object removes the card too.
        var shade = StandInUi.Fill(StandInUi.TopCanvas().Transform, "StoreLoginDialog", StandInUi.Rgb(0x000000, 0.6f));
        var dialog = shade.SceneObject.AddComponent<StoreLoginDialog>();
        dialog.confirmed = onConfirm;
        dialog.closed = onClose;
        var card = StandInUi.Box(shade, "Card", StandInUi.Rgb(0xFFFFFF), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 620f));
        var header = StandInUi.Panel(card, "Header", StandInUi.Rgb(0x15C5CE), new Vector2(0f, 0.8f), Vector2.One);
        StandInUi.Label(header, "Title", TitleText, 48, Color.White);
        var body = StandInUi.Panel(card, "Body", StandInUi.Rgb(0, 0f), new Vector2(0.06f, 0.35f), new Vector2(0.94f, 0.78f), raycast: false);
        StandInUi.Label(body, "Text", BodyText, 38, StandInUi.Rgb(0x333333));
        // The lambda reads the field at click time, so once Finish has cleared it a further click
        // passes null.
        dialog.ConfirmButton = StandInUi.Button(card, "Confirm", ConfirmText, 44, StandInUi.Rgb(0x15C5CE), Color.White,
            new Vector2(0.5f, 0.16f), Vector2.Zero, new Vector2(600f, 120f), () => dialog.Finish(dialog.confirmed));
        dialog.CloseButton = StandInUi.Button(header, "Close", "✕", 48, StandInUi.Rgb(0, 0f), Color.White,
            new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(100f, 100f), () => dialog.Finish(dialog.closed));
        DialogKeys.Attach(shade.SceneObject, dialog.ConfirmButton, dialog.CloseButton);
        return dialog;
    }

    private void Finish(Action? outcome)
    {
        if (IsDestroyed)
        {
            return;
        }

        // The outcome is already held in the parameter, so clearing both fields loses nothing and
        // stops a second callback, which would complete the login's task twice and throw.
        confirmed = null;
        closed = null;
        Engine.SceneObject.Destroy(SceneObject);
        outcome?.Invoke();
    }
}
