/*
 * Builds a modal file chooser on the top canvas and hands the outcome to one callback. Show
 * creates the whole layout and wires the buttons; a row tap goes to Toggle, which either finishes
 * at once or edits the shared selection list. Cancel, confirm and the single pick all end in
 * Finish, which destroys the overlay and then reports.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The in-window gallery picker: a list of the files of one kind; single mode picks on the first tap, multiple mode
/// toggles entries and confirms with the confirm button. Cancel reports none.
/// </summary>
public sealed class GalleryPickerOverlay : Behaviour
{
    internal const string HeaderText = "选择相册文件";
    internal const string EmptyText = "相册中没有可选的文件";
    internal const string ConfirmText = "完成";
    internal const string CancelText = "取消";
    /// <summary>
    /// Rows step down by 0.072 of the sheet from 0.89, so the twelfth ends at 0.033; a thirteenth
    /// would reach -0.039, below the sheet's edge.
    /// </summary>
    internal const int MaxRows = 12;

    /// <summary>
    /// Keeps tap order, not list order: a file that is deselected and picked again moves to the
    /// end.
    /// </summary>
    private readonly List<string> selection = [];
    /// <summary>
    /// Set to null by the first Finish, so the result is reported at most once.
    /// </summary>
    private Action<string[]?>? done;
    private bool multiple;

    /// <summary>The files offered, in list order.</summary>
    public IReadOnlyList<string> Files { get; private set; } = [];

    /// <summary>One button per offered file shown (the first <see cref="MaxRows"/>).</summary>
    public List<Button> Rows { get; } = [];

    public Button ConfirmButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    public IReadOnlyList<string> Selection => selection;

    internal static GalleryPickerOverlay Show(string title, string mime, List<string> files, bool multiple, Action<string[]?> done)
    {
        var shade = StandInUi.Fill(StandInUi.TopCanvas().Transform, "GalleryPicker", StandInUi.Rgb(0x000000, 0.55f));
        var picker = shade.SceneObject.AddComponent<GalleryPickerOverlay>();
        picker.done = done;
        picker.multiple = multiple;
        picker.Files = files;
        var sheet = StandInUi.Panel(shade, "Sheet", StandInUi.Rgb(0xF4F4F4), new Vector2(0.04f, 0.08f), new Vector2(0.96f, 0.9f));
        var header = StandInUi.Panel(sheet, "Header", StandInUi.Rgb(0xFFFFFF), new Vector2(0f, 0.91f), Vector2.One);
        StandInUi.Label(header, "Title", title.Length > 0 ? title : HeaderText + (mime.StartsWith("video", StringComparison.Ordinal) ? "（视频）" : "（图片）"), 42, StandInUi.Rgb(0x222222));
        picker.CancelButton = StandInUi.Button(header, "Cancel", CancelText, 38, StandInUi.Rgb(0, 0f), StandInUi.Rgb(0x3C8CFF),
            new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(180f, 100f), () => picker.Finish(null));
        // Copies the selection when pressed. Confirming with nothing ticked reports an empty
        // array, whereas cancel reports null, so callers can tell the two apart.
        picker.ConfirmButton = StandInUi.Button(header, "Confirm", ConfirmText, 38, StandInUi.Rgb(0, 0f), StandInUi.Rgb(0x3C8CFF),
            new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(180f, 100f), () => picker.Finish([.. picker.selection]));
        picker.ConfirmButton.SceneObject.SetActive(multiple);
        DialogKeys.Attach(shade.SceneObject, picker.ConfirmButton, picker.CancelButton);
        if (files.Count == 0)
        {
            StandInUi.Label(StandInUi.Panel(sheet, "Empty", StandInUi.Rgb(0, 0f), new Vector2(0f, 0.4f), new Vector2(1f, 0.6f), raycast: false),
                "Text", EmptyText, 40, StandInUi.Rgb(0x888888));
        }

        for (var i = 0; i < Math.Min(MaxRows, files.Count); i++)
        {
            // Declared inside the loop, like the label below, so each row's handler captures its
            // own path rather than a shared one.
            var path = files[i];
            // Row 0 spans 0.825 to 0.89 and row 1 spans 0.753 to 0.818, leaving a gap of 0.007
            // between them.
            var top = 0.89f - (i * 0.072f);
            var row = StandInUi.Panel(sheet, "Row" + i, StandInUi.Rgb(0xFFFFFF), new Vector2(0.03f, top - 0.065f), new Vector2(0.97f, top));
            var button = row.SceneObject.AddComponent<Button>();
            button.TargetGraphic = row.SceneObject.GetComponent<Image>();
            var label = StandInUi.Label(row, "Text", "  " + Path.GetFileName(path), 36, StandInUi.Rgb(0x333333), TextAnchor.MiddleLeft);
            button.OnClick.AddListener(() => picker.Toggle(path, label));
            picker.Rows.Add(button);
        }

        return picker;
    }

    private void Toggle(string path, Text label)
    {
        if (!multiple)
        {
            Finish([path]);
            return;
        }

        // Remove returns true only if the path was ticked, so this one call both tests the state
        // and unticks it.
        if (selection.Remove(path))
        {
            label.Value = "  " + Path.GetFileName(path);
        }
        else
        {
            selection.Add(path);
            label.Value = "✔ " + Path.GetFileName(path);
        }
    }

    private void Finish(string[]? picked)
    {
        if (IsDestroyed)
        {
            return;
        }

        // The field is cleared and the overlay destroyed before the callback runs, so a callback
        // that opens another picker or ends up here again cannot cause a second report.
        var callback = done;
        done = null;
        Engine.SceneObject.Destroy(SceneObject);
        callback?.Invoke(picked);
    }
}
