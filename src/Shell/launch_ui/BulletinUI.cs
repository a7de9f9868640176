using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// The bulletin: a scrolling text with a close and a confirm button. Both buttons run the callback of the most
/// recently shown bulletin and hide the one clicked. Every <see cref="ShowBulletinUI"/> makes a new bulletin;
/// hidden ones stay in the scene. Main thread only.
/// </summary>
public class BulletinUI : Behaviour
{
    /// <summary>The launch-screen template this screen is made from (a resource path under BuiltinResources).</summary>
    public const string TEMPLATE = "UI/BulletinUI";

    /// <summary>Space between the scrolled content's edges and the text, in canvas units.</summary>
    public const float TEXT_INSET = 20f;

    /// <summary>The most recently created bulletin, or none.</summary>
    public static BulletinUI? Instance
    {
        get => ShellContext.Current.State<LaunchScreenState>().Bulletin;
        set => ShellContext.Current.State<LaunchScreenState>().Bulletin = value;
    }

    public Button? closeBtn;
    public Button? confirmBtn;
    public Text? content;

    /// <summary>Run by either button of any bulletin while this one is <see cref="Instance"/>.</summary>
    public Action? callback;

    /// <summary>Makes a new bulletin under "contentRoot" with <paramref name="text"/> and <paramref name="confirm"/>; none when the template or the root is missing.</summary>
    public static BulletinUI? ShowBulletinUI(string text, Action? confirm)
    {
        var bulletin = LaunchScreens.Instantiate(TEMPLATE)?.GetComponent<BulletinUI>();
        if (bulletin is not null)
        {
            bulletin.SetText(text);
            bulletin.callback = confirm;
        }

        return bulletin;
    }

    /// <summary>Sets the text and grows the scrolled content to hold it (at least the view's height), scrolled to the top.</summary>
    internal void SetText(string text)
    {
        if (content is null)
        {
            return;
        }

        content.Value = text ?? string.Empty;
        if (content.RectTransform.Parent is RectTransform scrolled && scrolled.Parent is RectTransform view)
        {
            var height = MathF.Max(view.Size.Y, content.PreferredHeight + (2f * TEXT_INSET));
            scrolled.SizeDelta = new Vector2(scrolled.SizeDelta.X, height);
            scrolled.AnchoredPosition = new Vector2(scrolled.AnchoredPosition.X, 0f);
        }
    }

    protected override void Awake()
    {
        Instance = this;
        closeBtn?.OnClick.AddListener(OnClicked);
        confirmBtn?.OnClick.AddListener(OnClicked);
        Engine.UI.DialogKeys.Attach(SceneObject, confirmBtn, closeBtn);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void OnClicked()
    {
        GameCallback.Invoke(Instance?.callback, "BulletinUI callback");
        SceneObject.SetActive(false);
    }
}
