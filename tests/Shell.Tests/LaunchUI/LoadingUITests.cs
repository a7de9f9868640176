/*
 * Drives LoadingUI on a headless host, through its static operations and through clicks raised
 * directly on its buttons. For each test InitializeAsync boots a new environment with the server
 * down, then stops the update flow's coroutines and tween, so that the test itself decides what
 * the screen shows. Results are read back from the live instance's elements. Where layout, a
 * timeout or destruction is involved, a test has to run frames on env.Host before it asserts,
 * because those effects are not expected within the call.
 */
using Engine;
using Engine.UI;
using Shell.Tests.Boot;

namespace Shell.Tests.LaunchUI;

/// <summary>The loading screen as the boot creates it from its built-in template, with the server down.</summary>
public sealed class LoadingUITests : IAsyncLifetime
{
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test body, so the tests use it
    /// without a null check.
    /// </summary>
    private BootEnvironment env = null!;

    /// <summary>
    /// Looked up again on each access and null once LoadingUI.Unload has run, so anything needed
    /// after an unload must be fetched before it.
    /// </summary>
    private LoadingUI Ui => LoadingUI.Instance!;

    public async Task InitializeAsync()
    {
        env = await BootEnvironment.StartAsync(serverUp: false);
        env.Boot(BootEnvironment.RefusedUrl());
        // The lines below and the tests use the hot-fix manager and the loading screen straight
        // away, so the boot gets two frames to create them.
        env.Host.RunFrames(2);
        // A boot that is still running could write its own status, progress or alert over the
        // values a test has just set. The tween is stopped separately because killing coroutines
        // does not end it, and it may not exist, hence the null-conditional call.
        HotFixManager.instance!.StopAllCoroutines();
        HotFixManager.instance.tweener?.Kill();
    }

    public async Task DisposeAsync() => await env.DisposeAsync();

    [Fact]
    public void TemplateBuildsEveryElementUnderContentRootWithTransientPartsHidden()
    {
        Assert.Equal(LaunchScreens.CONTENT_ROOT, Ui.Transform.Parent!.SceneObject.Name);
        Assert.NotNull(Ui.text_status);
        Assert.NotNull(Ui.ProgressSlider);
        Assert.NotNull(Ui.progressDesc);
        Assert.NotNull(Ui.progressValue);
        Assert.NotNull(Ui.loginBtn);
        Assert.NotNull(Ui.toggle);
        Assert.NotNull(Ui.policy);
        Assert.NotNull(Ui.messageText);
        Assert.NotNull(Ui.ageAlertButton);
        // ActiveSelf is an object's own flag, so each of these parts must be switched off itself
        // and not merely sit under an inactive parent.
        Assert.False(Ui.loadingAlert!.SceneObject.ActiveSelf);
        Assert.False(Ui.contentGo!.ActiveSelf);
        Assert.False(Ui.message!.ActiveSelf);
        Assert.False(Ui.ageAlertGo!.ActiveSelf);
        Assert.False(Ui._privatePolicyUI!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void StatusAndProgressOperationsWriteTheScreenAndClearProgressResetsBoth()
    {
        LoadingUI.SetStatus("正在下载");
        LoadingUI.UpdateProgressDesc("当前进度42%");
        LoadingUI.UpdateProgressContent("3MB/10MB");
        LoadingUI.UpdateProgressPercent(0.42f);
        Assert.Equal("正在下载", Ui.text_status!.Value);
        Assert.Equal(0.42f, Ui.ProgressSlider!.Value, 3);

        // The slider was at 0.42 and both texts were filled above, so the empty strings and the
        // zero can only come from this call. Nothing is asserted about the status text.
        LoadingUI.ClearProgress();
        Assert.Equal(string.Empty, Ui.progressDesc!.Value);
        Assert.Equal(string.Empty, Ui.progressValue!.Value);
        Assert.Equal(0f, Ui.ProgressSlider.Value);
    }

    [Fact]
    public void OneButtonAlertHidesCancelSoAnEarlierCancelCannotRun()
    {
        var ran = new List<string>();
        // Registers a cancel callback and makes the cancel button visible, which gives the
        // one-button alert below something to take away.
        LoadingUI.ShowAlertWindow2("标题", "内容", () => ran.Add("confirm2"), () => ran.Add("cancel2"));
        Assert.True(Ui.loadingAlert!.CancelButton!.SceneObject.ActiveSelf);

        LoadingUI.ShowAlertWindow1("网络错误", "下载失败,请重试", () => ran.Add("confirm1"));
        Assert.False(Ui.loadingAlert.CancelButton.SceneObject.ActiveSelf);
        Assert.Equal("下载失败,请重试", Ui.loadingAlert.content!.Value);

        // The list would also hold "confirm2" if the second alert had added its callback to the
        // first one's instead of replacing it. Confirming closes the window too.
        Ui.loadingAlert.ConfirmButton!.OnClick.Invoke();
        Assert.Equal(["confirm1"], ran);
        Assert.False(Ui.loadingAlert.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASingleButtonSitsInTheMiddleOfTheWindowAndTwoGoBackSideBySide()
    {
        var alert = Ui.loadingAlert!;
        LoadingUI.ShowAlertWindow1("网络错误", "馆长大大,请检查网络连接", null);
        // Hiding or showing the cancel button changes the arrangement, so positions are read only
        // after a frame has let the layout settle.
        env.Host.RunFrame();
        Assert.Equal(CentreX((RectTransform)alert.Transform), CentreX((RectTransform)alert.ConfirmButton!.Transform), 1f);

        LoadingUI.ShowAlertWindow2("标题", "内容", null, null);
        env.Host.RunFrame();
        var confirm = CentreX((RectTransform)alert.ConfirmButton.Transform);
        var cancel = CentreX((RectTransform)alert.CancelButton!.Transform);
        Assert.True(cancel < confirm - 100f, $"cancel at {cancel}, confirm at {confirm}");
        // The pair must be symmetrical about the window: with its centre at 540, buttons centred
        // at 400 and 680 pass, since their mean is 540.
        Assert.Equal(CentreX((RectTransform)alert.Transform), (confirm + cancel) / 2f, 1f);
    }

    /// <summary>
    /// Corners 0 and 2 are diagonally opposite, so the mean of their X values is the centre
    /// whatever the pivot is. For example, 100 and 300 give 200.
    /// </summary>
    private static float CentreX(RectTransform rect)
    {
        var corners = new System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0].X + corners[2].X) / 2f;
    }

    [Fact]
    public void LoginIsInertUntilArmedThenNeedsTheToggle()
    {
        var calls = new List<bool>();
        // Before ShowLoginButton a click has no effect at all: even the toast asking for agreement
        // stays hidden.
        Ui.loginBtn!.OnClick.Invoke();
        Assert.False(Ui.message!.ActiveSelf);

        Ui.ShowLoginButton(true, "https://example.invalid/policy", calls.Add);
        Assert.True(Ui._privatePolicyUI!.SceneObject.ActiveSelf);
        // The toggle is set explicitly, so the refusal below does not depend on the state
        // ShowLoginButton left it in.
        Ui.toggle!.IsOn = false;
        Ui.loginBtn.OnClick.Invoke();
        Assert.Empty(calls);
        Assert.True(Ui.message.ActiveSelf);
        Assert.Equal(LoadingUI.TOAST_AGREE_FIRST, Ui.messageText!.Value);

        // Brackets the toast's lifetime: still visible after 30 frames, gone after 70. At 60
        // frames a second that is between 0.5 and about 1.17 seconds, so a changed duration must
        // stay in that window.
        env.Host.RunFrames(30);
        Assert.True(Ui.message.ActiveSelf);
        env.Host.RunFrames(40);
        Assert.False(Ui.message.ActiveSelf);

        Ui.toggle.IsOn = true;
        Ui.loginBtn.OnClick.Invoke();
        Assert.Equal([true], calls);
    }

    [Fact]
    public void AgreeingInTheConsentPanelArmsLoginSetsTheToggleAndCallsBack()
    {
        var calls = new List<bool>();
        Ui.ShowLoginButton(false, "https://example.invalid/policy", calls.Add);
        // With the consent panel still unanswered, a click on login must not reach the callback.
        Ui.loginBtn!.OnClick.Invoke();
        Assert.Empty(calls);

        Ui._privatePolicyUI!.agreeBtn!.OnClick.Invoke();
        Assert.True(Ui.isAgree);
        // Agreement is held in isAgree, apart from the toggle: the toggle is still off here, where
        // ShowLoginButton was given false, and yet the callback has run with true.
        Assert.False(Ui.toggle!.IsOn);
        Assert.Equal([true], calls);
        Assert.False(Ui._privatePolicyUI.SceneObject.ActiveSelf);
    }

    [Fact]
    public void RefusingConsentQuitsWithoutTheCallback()
    {
        var calls = new List<bool>();
        Ui.ShowLoginButton(false, "https://example.invalid/policy", calls.Add);
        Ui._privatePolicyUI!.refuseBtn!.OnClick.Invoke();

        Assert.True(Application.IsQuitting);
        Assert.Empty(calls);
    }

    [Fact]
    public void AgeNoticeShowsTheFixedFiveLineTextAndBothButtonsClose()
    {
        Ui.ageAlertButton!.OnClick.Invoke();
        var age = Ui.ageAlertGo!.GetComponent<AgeAlert>()!;
        Assert.True(Ui.ageAlertGo.ActiveSelf);
        var lines = age.content!.Value.Split('\n');
        Assert.Equal(5, lines.Length);
        // U+3000 is the ideographic space; each of the five lines must open with sixteen of them.
        Assert.All(lines, line => Assert.StartsWith(new string('\u3000', 16), line, StringComparison.Ordinal));
        Assert.EndsWith("其他时段将不能进入游戏。", lines[4], StringComparison.Ordinal);

        // In the panel the sixteen-space indents draw two characters wide, so the wrapped lines read as paragraphs.
        var layout = Engine.Text.TextGenerator.LayOut(age.content.Value, age.content.GetGenerationSettings(age.content.RectTransform.Size));
        var em = age.content.FontSize;
        var lineStart = 0;
        foreach (var line in lines)
        {
            // The distance between the cursor before the first space and the one after the
            // sixteenth is the drawn indent. At font size 20 it must lie between 30 and 40.2,
            // whereas sixteen full-width spaces would take about 320.
            var opening = layout.Characters[lineStart + 16].CursorPos.X - layout.Characters[lineStart].CursorPos.X;
            Assert.InRange(opening, 1.5f * em, 2.01f * em);
            // The extra one steps over the '\n' that Split removed but the layout still counts as
            // a character. Lines of 30 characters would start at 0, 31 and 62.
            lineStart += line.Length + 1;
        }

        Assert.True(layout.LineCount > lines.Length, "the notice does not wrap in its panel");

        age.confirmBtn!.OnClick.Invoke();
        Assert.False(Ui.ageAlertGo.ActiveSelf);
        // The panel is opened again so that the second button is tried on a visible panel.
        Ui.ageAlertButton.OnClick.Invoke();
        age.closeBtn!.OnClick.Invoke();
        Assert.False(Ui.ageAlertGo.ActiveSelf);
    }

    [Fact]
    public void ShowLoadingCompsShowsProgressAndHidesLoginToggleAndToast()
    {
        // The toast is raised first; otherwise the check that it is hidden would pass without
        // ShowLoadingComps doing anything.
        LoadingUI.ShowToast("你好");
        LoadingUI.ShowLoadingComps();

        Assert.True(Ui.progressGo!.ActiveSelf);
        Assert.False(Ui.loginBtn!.SceneObject.ActiveSelf);
        Assert.False(Ui.toggle!.SceneObject.ActiveSelf);
        Assert.False(Ui.message!.ActiveSelf);

        // The consent line's text and policy link go with its checkbox, and come back with it.
        var line = Ui.toggle.Transform.Parent!;
        Assert.Equal(["Label", "Policy"], Enumerable.Range(0, line.ChildCount).Select(line.GetChild).Where(c => c != Ui.toggle.Transform).Select(c => c.SceneObject.Name));
        // ActiveInHierarchy also takes the parents into account, so it does not matter whether the
        // siblings are hidden themselves or through the line that holds them.
        Assert.All(Enumerable.Range(0, line.ChildCount), i => Assert.False(line.GetChild(i).SceneObject.ActiveInHierarchy));
        Assert.DoesNotContain(Ui.SceneObject.GetComponentsInChildren<Engine.UI.Text>(), t => t.SceneObject.ActiveInHierarchy && t.Value.Contains("我已阅读并同意", StringComparison.Ordinal));
        // Only the toggle's own object is switched on, and no frame runs before the check, so its
        // siblings must follow within this call.
        Ui.toggle.SceneObject.SetActive(true);
        Assert.All(Enumerable.Range(0, line.ChildCount), i => Assert.True(line.GetChild(i).SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void EveryStaticOperationIsANoOpAfterUnload()
    {
        // Kept before the unload, because Ui yields null afterwards and the destroyed object could
        // not be reached for the last assertion.
        var screen = Ui.SceneObject;
        LoadingUI.Unload();
        Assert.Null(LoadingUI.Instance);

        LoadingUI.SetStatus("late");
        LoadingUI.UpdateProgressPercent(1f);
        LoadingUI.UpdateProgressDesc("late");
        LoadingUI.UpdateProgressContent("late");
        LoadingUI.ClearProgress();
        LoadingUI.ShowLoadingComps();
        LoadingUI.ShowAlertWindow1("a", "b", null);
        LoadingUI.ShowAlertWindow2("a", "b", null, null);
        LoadingUI.ShowToast("late");
        LoadingUI.Unload();
        // The object is checked for destruction only after a frame has run, not directly after
        // Unload.
        env.Host.RunFrame();
        Assert.True(screen.IsDestroyed);
    }
}
