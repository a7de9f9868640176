using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// The real-name form: a name and a resident identity number, checked here before the game code's callback gets
/// them. Every <see cref="ShowCertificateUI"/> makes a new form; hidden forms stay in the scene. Main thread only.
/// </summary>
public class CertificateUI : Behaviour
{
    /// <summary>The launch-screen template this screen is made from (a resource path under BuiltinResources).</summary>
    public const string TEMPLATE = "UI/CertificateUI";
    internal const string TOAST_INVALID_NAME = "无效姓名";
    internal const string TOAST_INVALID_ID = "身份证号码无效";
    internal const string LOG_CHECK_FAILED = "CheckChinaIDCardNumber 身份证校验失败  号码:";

    private static readonly FrozenSet<string> ProvinceCodes = new[]
    {
        "11", "12", "13", "14", "15", "21", "22", "23", "31", "32", "33", "34", "35", "36", "37", "41", "42", "43",
        "44", "45", "46", "50", "51", "52", "53", "54", "61", "62", "63", "64", "65", "71", "81", "82", "91",
    }.ToFrozenSet(StringComparer.Ordinal);

    private static readonly ImmutableArray<int> Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private static readonly ImmutableArray<char> CheckCharacters = ['1', '0', 'x', '9', '8', '7', '6', '5', '4', '3', '2'];

    /// <summary>The most recently created form, or none.</summary>
    public static CertificateUI? Instance
    {
        get => ShellContext.Current.State<LaunchScreenState>().Certificate;
        set => ShellContext.Current.State<LaunchScreenState>().Certificate = value;
    }

    public Button? SubmitButton;
    public Button? closeBtn;
    public InputField? inputID;
    public InputField? inputName;
    public SceneObject? message;
    public Text? messageText;

    /// <summary>Run with (ID number, name) when both pass their checks.</summary>
    public Action<string, string>? callback;

    /// <summary>Makes a new form under "contentRoot" and gives it <paramref name="confirm"/>; none when the template or the root is missing.</summary>
    public static CertificateUI? ShowCertificateUI(Action<string, string>? confirm)
    {
        var form = LaunchScreens.Instantiate(TEMPLATE)?.GetComponent<CertificateUI>();
        if (form is not null)
        {
            form.callback = confirm;
        }

        return form;
    }

    /// <summary>
    /// Whether <paramref name="number"/> is an 18-character resident identity number: 17 digits (not starting with
    /// 0), a known province code, a real birth date and the MOD 11-2 check character ("x" in either case).
    /// </summary>
    public static bool CheckChinaIDCardNumber(string? number)
    {
        try
        {
            if (number is null || number.Length != 18)
            {
                return false;
            }

            if (!long.TryParse(number.AsSpan(0, 17), NumberStyles.None, CultureInfo.InvariantCulture, out var body) || body < 10_000_000_000_000_000L)
            {
                return false;
            }

            var whole = number.Replace('x', '0').Replace('X', '0');
            if (!long.TryParse(whole, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                return false;
            }

            if (!ProvinceCodes.Contains(number[..2]))
            {
                return false;
            }

            var birth = number.Substring(6, 4) + "-" + number.Substring(10, 2) + "-" + number.Substring(12, 2);
            if (!DateTime.TryParseExact(birth, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            {
                return false;
            }

            var sum = 0;
            for (var i = 0; i < 17; i++)
            {
                sum += (number[i] - '0') * Weights[i];
            }

            return CheckCharacters[sum % 11] == char.ToLowerInvariant(number[17]);
        }
        catch (Exception exception)
        {
            // The number is identity data: it never goes to the log.
            Log.Warning(LOG_CHECK_FAILED + exception.GetType().Name);
            return false;
        }
    }

    /// <summary>Shows <paramref name="text"/> as a toast on the form for one second.</summary>
    public void ShowMessage(string text)
    {
        if (!LaunchToast.Show(message, messageText, text))
        {
            return;
        }

        if (SceneObject.ActiveInHierarchy)
        {
            StartCoroutine(LaunchToast.HideLater(message));
        }
        else
        {
            message.SetActive(false);
        }
    }

    /// <summary>Hides the form; it is not destroyed.</summary>
    public void CloseButtonClicked() => SceneObject.SetActive(false);

    protected override void Awake()
    {
        Instance = this;
        SubmitButton?.OnClick.AddListener(OnSubmit);
        closeBtn?.OnClick.AddListener(CloseButtonClicked);
        Engine.UI.DialogKeys.Attach(SceneObject, SubmitButton, closeBtn);
        message?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void OnSubmit()
    {
        var name = inputName?.Text ?? string.Empty;
        if (name.Length == 0)
        {
            ShowMessage(TOAST_INVALID_NAME);
            return;
        }

        var id = inputID?.Text ?? string.Empty;
        if (!CheckChinaIDCardNumber(id))
        {
            ShowMessage(TOAST_INVALID_ID);
            return;
        }

        GameCallback.Invoke(Instance?.callback, id, name, "CertificateUI callback");
    }
}
