/*
 * Drives the real-name form from outside: fill the two inputs, submit by button or keyboard, then
 * look at the callback, the toast and the window's state. Forms come from
 * CertificateUI.ShowCertificateUI, which also makes the newest one CertificateUI.Instance. Toast
 * timing is measured in simulated time through LaunchScreenWorld.Seconds, which turns seconds into
 * frames at 60 a second.
 */
using Engine;

namespace Shell.Tests.Screens;

public sealed class RealNameFormTests
{
    /// <summary>
    /// Passes CertificateUI.CheckChinaIDCardNumber. The tests expect it back in the callback
    /// unchanged, with the upper-case X.
    /// </summary>
    private const string ValidId = "11010519491231002X";

    [Theory]
    [InlineData("", ValidId, CertificateUI.TOAST_INVALID_NAME)]
    [InlineData("", "123", CertificateUI.TOAST_INVALID_NAME)] // the name is checked first
    [InlineData("张三", "110105194912310021", CertificateUI.TOAST_INVALID_ID)]
    [InlineData("张三", "", CertificateUI.TOAST_INVALID_ID)]
    public async Task RejectedInputShowsItsToastForOneSecondAndCallsNothing(string name, string id, string toast)
    {
        await using var world = await LaunchScreenWorld.StartAsync();
        var calls = 0;
        var form = CertificateUI.ShowCertificateUI((_, _) => calls++)!;
        form.inputName!.Text = name;
        form.inputID!.Text = id;

        form.SubmitButton!.OnClick.Invoke();

        Assert.Equal(0, calls);
        Assert.True(form.message!.ActiveSelf);
        Assert.Equal(toast, form.messageText!.Value);
        Assert.True(form.SceneObject.ActiveSelf);
        // 0.9 s is 54 frames, when the toast must still show; 0.2 s adds 12, and after 66 frames,
        // or 1.1 s, it must be gone.
        world.Seconds(0.9f);
        Assert.True(form.message.ActiveSelf);
        world.Seconds(0.2f);
        Assert.False(form.message.ActiveSelf);
        // A rejected entry is told to the player only; neither the toast text nor the check-failed
        // message may reach the log.
        Assert.DoesNotContain(world.Logs.Messages, m => m.Contains(toast, StringComparison.Ordinal) || m.Contains(CertificateUI.LOG_CHECK_FAILED, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(" ")] // a single space is a name
    [InlineData("林晓雨")]
    public async Task ValidInputCallsBackWithIdThenNameAndTheFormStaysOpen(string name)
    {
        await using var world = await LaunchScreenWorld.StartAsync();
        var received = new List<(string, string)>();
        var form = CertificateUI.ShowCertificateUI((id, n) => received.Add((id, n)))!;
        form.inputName!.Text = name;
        form.inputID!.Text = ValidId;

        form.SubmitButton!.OnClick.Invoke();

        // The callback takes the number first and the name second, the reverse of the order in
        // which the form checks them. Both are strings, so a swap would still compile.
        Assert.Equal([(ValidId, name)], received);
        Assert.True(form.SceneObject.ActiveSelf);
        Assert.False(form.message!.ActiveSelf);
    }

    [Fact]
    public async Task TheFormIsFilledAndSentFromTheKeyboardAndEscapeClosesIt()
    {
        await using var world = await LaunchScreenWorld.StartAsync();
        var received = new List<(string, string)>();
        var form = CertificateUI.ShowCertificateUI((id, n) => received.Add((id, n)))!;
        // Input is taken up by the next frame, so each activation, typed text and key press here
        // is followed by a RunFrame before the next step.
        world.Host.RunFrame();
        var fields = form.inputName!.FormFields();
        form.inputName.ActivateInputField();
        world.Host.RunFrame();

        world.Host.Input.Type("林晓雨");
        world.Host.RunFrame();
        world.Host.Input.TapKey(KeyCode.Tab);
        world.Host.RunFrame();
        // Tab must have moved the focus from the name to the number, or the digits typed next
        // would land in the name.
        Assert.True(form.inputID!.IsFocused);
        world.Host.Input.Type(ValidId);
        world.Host.RunFrame();
        world.Host.Input.TapKey(KeyCode.Enter);
        world.Host.RunFrame();

        Assert.Equal(2, fields.Count);
        // Checked before Escape is pressed, so the submission is known to come from Enter.
        Assert.Equal([(ValidId, "林晓雨")], received);
        world.Host.Input.TapKey(KeyCode.Escape);
        world.Host.RunFrame();
        Assert.False(form.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task FormComesFromTheTemplateUnderContentRootAndBecomesTheInstance()
    {
        await using var world = await LaunchScreenWorld.StartAsync();

        var first = CertificateUI.ShowCertificateUI(null)!;
        var second = CertificateUI.ShowCertificateUI(null)!;

        Assert.Same(second, CertificateUI.Instance);
        Assert.Equal(global::LaunchScreens.CONTENT_ROOT, second.Transform.Parent!.SceneObject.Name);
        // A second call builds a new form and does not reuse the first, so both exist while
        // Instance points to the second.
        Assert.NotSame(first.SceneObject, second.SceneObject);
        Assert.NotNull(second.inputName?.TextComponent);
        Assert.NotNull(second.inputID?.Placeholder);
        Assert.NotNull(second.closeBtn);
    }

    [Fact]
    public async Task SubmitOnAnOlderFormRunsTheNewestFormsCallback()
    {
        await using var world = await LaunchScreenWorld.StartAsync();
        var calls = new List<string>();
        var first = CertificateUI.ShowCertificateUI((_, _) => calls.Add("first"))!;
        CertificateUI.ShowCertificateUI((_, _) => calls.Add("second"));
        first.inputName!.Text = "张三";
        first.inputID!.Text = ValidId;

        // The first form's own inputs are valid, so the submission passes, but the callback that
        // runs is the one given to the later form.
        first.SubmitButton!.OnClick.Invoke();

        Assert.Equal(["second"], calls);
    }

    [Fact]
    public async Task ShowMessageToastsForOneSecondAndALaterToastKeepsTheFirstHideTime()
    {
        await using var world = await LaunchScreenWorld.StartAsync();
        var form = CertificateUI.ShowCertificateUI(null)!;

        form.ShowMessage("认证失败，请稍后再试");
        world.Seconds(0.5f);
        // The second toast replaces the text but not the running timer. It comes at 0.5 s and the
        // check is at 1.1 s: a fresh full second would have kept it up until 1.5 s.
        form.ShowMessage("第二条");
        Assert.Equal("第二条", form.messageText!.Value);
        world.Seconds(0.6f);

        Assert.False(form.message!.ActiveSelf);
    }

    [Fact]
    public async Task CloseHidesTheFormWithoutDestroyingIt()
    {
        await using var world = await LaunchScreenWorld.StartAsync();
        var form = CertificateUI.ShowCertificateUI(null)!;

        form.closeBtn!.OnClick.Invoke();
        // Six frames give a pending destruction time to happen, so the IsAlive check below means
        // something.
        world.Seconds(0.1f);
        Assert.False(form.SceneObject.ActiveSelf);
        Assert.True(SceneObject.IsAlive(form.SceneObject));

        var again = CertificateUI.ShowCertificateUI(null)!;
        // Calling the handler directly must hide the form just as the button does, and Instance
        // keeps pointing to the hidden form.
        again.CloseButtonClicked();
        Assert.False(again.SceneObject.ActiveSelf);
        Assert.Same(again, CertificateUI.Instance);
    }

    [Fact]
    public async Task WithoutTheUiRootNothingIsShownAndTheMissingRootIsLogged()
    {
        // A bare host without a boot has no UI root, so both windows have nowhere to go and return
        // null.
        using var host = new HeadlessHost();
        var logs = new CapturingLogSink();
        Log.SetSinks(logs);

        Assert.Null(CertificateUI.ShowCertificateUI(null));
        Assert.Null(BulletinUI.ShowBulletinUI("公告", null));
        // One message from each of the two Show calls.
        Assert.Equal(2, logs.Count("no " + global::LaunchScreens.CONTENT_ROOT));
        await Task.CompletedTask;
    }
}
