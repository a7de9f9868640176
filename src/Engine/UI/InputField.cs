using System.Numerics;
using System.Text;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A text entry box. Clicking it focuses it (it becomes the selected object); while focused it takes typed Unicode
/// characters from <see cref="Input.InputString"/>, Backspace, Delete, the arrows (Shift extends the selection),
/// Home and End, Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V (paste from <see cref="Clipboard"/>); Enter ends editing of a
/// single-line field and Escape reverts it. <see cref="CharacterLimit"/> and <see cref="ContentType"/> apply to every
/// way text gets in. The caret and the selection are drawn over <see cref="TextComponent"/>. Main thread only.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    private readonly TextEditModel model = new();
    private readonly KeyRepeat repeat = new();
    private string originalText = string.Empty;
    private Text? textComponent;
    private Graphic? placeholder;
    private InputCaret? caret;
    private double blinkStart;
    private bool wasFocused;

    /// <summary>What text is accepted.</summary>
    public enum ContentKind
    {
        /// <summary>Any text.</summary>
        Standard,

        /// <summary>Digits with an optional leading minus sign.</summary>
        IntegerNumber,

        /// <summary>Digits with an optional leading minus and one decimal point.</summary>
        DecimalNumber,

        /// <summary>Letters and digits.</summary>
        Alphanumeric,

        /// <summary>Any text, shown as asterisks; copying is refused.</summary>
        Password,
    }

    /// <summary>Whether Enter ends editing or inserts a line break.</summary>
    public enum LineKind
    {
        /// <summary>One line; Enter ends editing.</summary>
        SingleLine,

        /// <summary>Several lines; Enter inserts a line break.</summary>
        MultiLineNewline,
    }

    /// <summary>The text component that shows the text (its own text is set by the field).</summary>
    [SerializeField]
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    [SerializeField]
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>The text; setting it filters it by content type and limit and raises <see cref="OnValueChanged"/>.</summary>
    [SerializeField]
    public string Text
    {
        get => model.Text;
        set => SetText(value, true);
    }

    /// <summary>Maximum number of characters (UTF-16 units); 0 means no limit.</summary>
    [SerializeField]
    public int CharacterLimit
    {
        get => model.CharacterLimit;
        set => model.CharacterLimit = value;
    }

    /// <summary>What text is accepted.</summary>
    [SerializeField]
    public ContentKind ContentType
    {
        get => model.ContentType;
        set => model.ContentType = value;
    }

    /// <summary>Single or multi line.</summary>
    [SerializeField]
    public LineKind LineType
    {
        get => model.LineType;
        set => model.LineType = value;
    }

    /// <summary>Whether the text can only be selected and copied.</summary>
    [SerializeField]
    public bool ReadOnly
    {
        get => model.ReadOnly;
        set => model.ReadOnly = value;
    }

    /// <summary>The editing state behind the field (text, caret, selection and rules).</summary>
    public TextEditModel Model => model;

    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    [SerializeField]
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    [SerializeField]
    public int CaretWidth { get; set; } = 2;

    /// <summary>Caret colour.</summary>
    [SerializeField]
    public Color CaretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    /// <summary>Colour behind selected text.</summary>
    [SerializeField]
    public Color SelectionColor { get; set; } = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);

    /// <summary>Listeners run with the new text whenever it changes.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Listeners run with the text when editing ends (focus lost, Enter or Escape).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Whether the field has keyboard focus.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Caret index in the text (0 … length); setting it clears the selection.</summary>
    [LiveState]
    public int CaretPosition
    {
        get => model.Caret;
        set
        {
            model.MoveTo(value, false);
            CaretChanged();
        }
    }

    /// <summary>Where the selection started (equals the caret when nothing is selected).</summary>
    public int SelectionAnchorPosition
    {
        get => model.Anchor;
        set
        {
            model.SetAnchor(value);
            CaretChanged();
        }
    }

    /// <summary>The moving end of the selection: the caret.</summary>
    public int SelectionFocusPosition
    {
        get => model.Caret;
        set
        {
            model.MoveTo(value, true);
            CaretChanged();
        }
    }

    /// <summary>The selected text (empty when none).</summary>
    public string SelectedText => model.SelectedText;

    internal int SelectionStart => model.SelectionStart;

    internal int SelectionEnd => model.SelectionEnd;

    internal bool HasSelectionRange => model.HasSelection;

    internal bool CaretVisible =>
        IsFocused && (CaretBlinkRate <= 0f || ((Time.RealtimeSinceStart - blinkStart) * CaretBlinkRate * 2.0 % 2.0) < 1.0);

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Gives the field keyboard focus (selects it in the event system).</summary>
    public void ActivateInputField()
    {
        if (EventSystem.Current is { } system && !ReferenceEquals(system.CurrentSelected, SceneObject))
        {
            system.SetSelected(SceneObject);
        }
        else
        {
            Activate();
        }
    }

    /// <summary>Takes keyboard focus away and raises <see cref="OnEndEdit"/> if the field was focused.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        model.MoveTo(model.Caret, false);
        CaretChanged();
        OnEndEdit.Invoke(model.Text);
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        model.SelectAll();
        CaretChanged();
    }

    /// <summary>Inserts <paramref name="input"/> at the caret as if typed (replacing the selection), within the rules.</summary>
    public void Insert(string input) => Edited(model.Insert(input));

    /// <summary>Processes this frame's keyboard input while focused.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsFocused)
        {
            return;
        }

        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(originalText, true);
            EndEditing();
            eventData.Use();
            return;
        }

        if (Input.GetKeyDown(KeyCode.Enter) && LineType == LineKind.SingleLine)
        {
            EndEditing();
            eventData.Use();
            return;
        }

        if (Input.GetKeyDown(KeyCode.Tab) && !ctrl)
        {
            KeyboardFocus.Move(shift ? -1 : 1);
            eventData.Use();
            return;
        }

        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A))
            {
                SelectAll();
            }

            if (Input.GetKeyDown(KeyCode.C) && ContentType != ContentKind.Password && HasSelectionRange)
            {
                Clipboard.Text = SelectedText;
            }

            if (Input.GetKeyDown(KeyCode.X) && ContentType != ContentKind.Password && HasSelectionRange && !ReadOnly)
            {
                Clipboard.Text = SelectedText;
                Edited(model.DeleteSelection());
            }

            if (Input.GetKeyDown(KeyCode.V))
            {
                Insert(Clipboard.Text);
            }
        }

        // Held editing keys repeat, as in every desktop text box.
        if (repeat.Fires(KeyCode.Backspace))
        {
            Edited(model.Backspace());
        }

        if (repeat.Fires(KeyCode.Delete))
        {
            Edited(model.ForwardDelete());
        }

        if (repeat.Fires(KeyCode.Left))
        {
            model.MoveCaret(-1, shift);
            CaretChanged();
        }

        if (repeat.Fires(KeyCode.Right))
        {
            model.MoveCaret(1, shift);
            CaretChanged();
        }

        if (Input.GetKeyDown(KeyCode.Home))
        {
            model.MoveTo(0, shift);
            CaretChanged();
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            model.MoveTo(model.Text.Length, shift);
            CaretChanged();
        }

        if (Input.GetKeyDown(KeyCode.Enter) && LineType == LineKind.MultiLineNewline)
        {
            Insert("\n");
        }

        var typed = Input.InputString;
        if (typed.Length > 0 && !ctrl)
        {
            var printable = new StringBuilder(typed.Length);
            foreach (var c in typed)
            {
                if (c >= ' ' && c != '\u007f')
                {
                    printable.Append(c);
                }
            }

            if (printable.Length > 0)
            {
                Insert(printable.ToString());
            }
        }

        eventData.Use();
    }

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var alreadyFocused = IsFocused;
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || !IsInteractable())
        {
            return;
        }

        if (!IsFocused)
        {
            Activate();
        }

        var index = GetCharacterIndexFromPosition(eventData.Position);
        if (alreadyFocused || index >= 0)
        {
            CaretPosition = index >= 0 ? index : model.Text.Length;
        }
    }

    /// <inheritdoc/>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    /// <inheritdoc/>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsFocused || eventData.Button != PointerEventData.InputButton.Left)
        {
            return;
        }

        var index = GetCharacterIndexFromPosition(eventData.Position);
        if (index >= 0)
        {
            SelectionFocusPosition = index;
        }
    }

    /// <inheritdoc/>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc/>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsFocused)
        {
            ActivateInputField();
        }
    }

    /// <inheritdoc/>
    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        Activate();
    }

    /// <inheritdoc/>
    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>
    /// The caret index nearest to a screen point over the text, or -1 when there is no text component. The layout of
    /// the last mesh build is used.
    /// </summary>
    public int GetCharacterIndexFromPosition(Vector2 screenPoint)
    {
        if (textComponent is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(textComponent.RectTransform, screenPoint, out var local))
        {
            return -1;
        }

        textComponent.RebuildIfNeeded();
        var generator = textComponent.CachedTextGenerator;
        var lines = generator.Lines;
        var chars = generator.Characters;
        if (lines.Count == 0 || chars.Count == 0)
        {
            return 0;
        }

        var line = lines.Count - 1;
        for (var i = 0; i < lines.Count; i++)
        {
            if (local.Y > lines[i].TopY - lines[i].Height)
            {
                line = i;
                break;
            }
        }

        var start = lines[line].StartCharIdx;
        var end = line + 1 < lines.Count ? lines[line + 1].StartCharIdx : chars.Count;
        var best = start;
        var bestDistance = float.MaxValue;
        for (var i = start; i < end && i < chars.Count; i++)
        {
            var distance = MathF.Abs(chars[i].CursorPos.X - local.X);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }

        // Cursor entries past the end of the display (the end-of-text entry) map to the text's length.
        return Math.Min(best, model.Text.Length);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        base.Update();
        if (IsFocused != wasFocused || IsFocused)
        {
            wasFocused = IsFocused;
            caret?.Refresh();
        }
    }

    private void SetText(string? value, bool notify)
    {
        if (!model.SetText(value))
        {
            return;
        }

        UpdateLabel();
        if (notify)
        {
            OnValueChanged.Invoke(model.Text);
        }
    }

    /// <summary>After an edit of the model: shows the text, moves the caret and tells the listeners.</summary>
    private void Edited(bool changed)
    {
        if (!changed)
        {
            return;
        }

        UpdateLabel();
        CaretChanged();
        OnValueChanged.Invoke(model.Text);
    }

    private void Activate()
    {
        if (IsFocused || !IsInteractable())
        {
            return;
        }

        IsFocused = true;
        originalText = model.Text;
        model.MoveTo(model.Text.Length, false);
        repeat.Reset();
        CaretChanged();
    }

    /// <summary>
    /// The fields of this field's form: the active, interactable input fields under the same root object, in
    /// hierarchy order (depth first, siblings in order).
    /// </summary>
    internal IReadOnlyList<InputField> FormFields() =>
        [.. SceneObject.FindObjectsOfType<InputField>()
            .Where(f => f.IsActiveAndEnabled && f.IsInteractable() && ReferenceEquals(f.Transform.Root, Transform.Root))
            .OrderBy(f => HierarchyPath(f.Transform), PathComparer.Instance)];

    private static List<int> HierarchyPath(Transform transform)
    {
        var path = new List<int>();
        for (var t = transform; t is not null; t = t.Parent)
        {
            path.Add(t.SiblingIndex);
        }

        path.Reverse();
        return path;
    }

    private void EndEditing()
    {
        if (EventSystem.Current is { } system && ReferenceEquals(system.CurrentSelected, SceneObject))
        {
            system.SetSelected(null);
        }
        else
        {
            DeactivateInputField();
        }
    }

    private void CaretChanged()
    {
        blinkStart = Time.RealtimeSinceStart;
        caret?.Refresh();
    }

    private void UpdateLabel()
    {
        if (textComponent is not null)
        {
            textComponent.Value = ContentType == ContentKind.Password ? new string('*', model.Text.Length) : model.Text;
            EnsureCaret();
        }

        if (placeholder is not null)
        {
            placeholder.Enabled = model.Text.Length == 0;
        }
    }

    private void EnsureCaret()
    {
        if (caret is not null && !caret.IsDestroyed || textComponent is null)
        {
            return;
        }

        var go = new SceneObject("Caret", typeof(RectTransform));
        var rect = (RectTransform)go.Transform;
        rect.SetParent(textComponent.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.Pivot = textComponent.RectTransform.Pivot;
        rect.AnchoredPosition = Vector2.Zero;
        caret = go.AddComponent<InputCaret>();
        caret.Owner = this;
        caret.RaycastTarget = false;
    }
}
