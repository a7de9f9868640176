/*
 * Builds the scripted player's run as a queue of named steps on ScriptedPlay, which calls the
 * front step once a frame until it returns true. Queue runs once, from ScriptedPlay's Awake, and
 * presses nothing itself: the section methods only add steps, so the order of the Add calls is the
 * order of the play. Most steps act and report at once, since a click returns false until its
 * button is there, which makes waiting and clicking one step. Steps pass facts to later steps
 * through captured locals such as consent and cancelled. A showcase cuts the queue short at its
 * WalkPoint and adds its own last steps.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Demo;

/// <summary>
/// What the scripted player does, in order: consent, login and the store login, the real-name form and the
/// bulletin, the size question, the shop and a first script in the first room, the 剧本库, the scratch card and a
/// cloud save. A showcase leaves the walk at its <see cref="WalkPoint"/> and holds its screen there instead.
/// </summary>
internal sealed class Walkthrough(ScriptedPlay play, ShowcaseStops.Stop? stop)
{
    /// <summary>
    /// The branches here are decided while queueing, before any step has run, so DeclineUpdate and
    /// the showcase must be set by then. What can only be known during play belongs inside a step.
    /// </summary>
    public void Queue()
    {
        StartUp();
        if (StopsAt(WalkPoint.StartUp))
        {
            return;
        }

        if (ScriptedPlay.DeclineUpdate)
        {
            // This is the last step of such a run: ScriptedPlay does not call Quit when
            // DeclineUpdate is set.
            play.Add("decline the size question", () => AnswerQuestion(confirm: false));
            return;
        }

        // Only a large update asks; a start with nothing to fetch goes straight on to the shop.
        play.Add("answer the size question", () => AnswerQuestion(confirm: true) || GameScreens.DownloadUnderWay() || GameScreens.ShopShown());
        if (StopsAt(WalkPoint.SizeQuestionAnswered))
        {
            return;
        }

        FirstScript();
        if (StopsAt(WalkPoint.IdleShop))
        {
            return;
        }

        ScriptStore();
        if (StopsAt(WalkPoint.ScriptStore))
        {
            return;
        }

        play.Add("close the 剧本库", () => PlayerInput.ClickNamed("ScriptStore", "Window/Close"));
        play.Add("open the scratch card", () => PlayerInput.ClickNamed("ShopScreen", "BottomBar/ScratchButton"));
        if (StopsAt(WalkPoint.ScratchCardOpen))
        {
            return;
        }

        // Made once, outside the step, because the step's lambda runs every frame and would
        // otherwise start with a new rub each time. Next is called first on each frame; the card's
        // status is read only when Next returns true.
        var rub = new FoilRub(60);
        play.Add("scratch the card", () => rub.Next() && !CardUnscratched());
        play.Add("close the scratch card", () => PlayerInput.ClickNamed("ScratchCard", "Window/Close"));
        // A showcase name that matches no stop leaves stop null, so such a run passes every
        // StopsAt and ends here, without the settings and the upload.
        if (StopsAt(WalkPoint.ScratchCardClosed) || !PlaysEverything)
        {
            return;
        }

        play.Add("open the settings", () => PlayerInput.ClickNamed("ShopScreen", "BottomBar/SettingsButton"));
        play.Add("upload the save", () => PlayerInput.ClickNamed("Settings", "Window/CloudSave"));
        // The text is compared first, so an earlier toast still on the screen does not count as
        // the upload's.
        play.Add("see the upload's toast clear of every button", () => SceneQuery.TextOf("ShopScreen", "Toast/Text") == "存档已上传到云端" && ToastClearOfButtons());
        play.Add("close the settings", () => PlayerInput.ClickNamed("Settings", "Window/Close"));
    }

    /// <summary>The whole walk, no showcase: the only run that checks the native ad against a resized window and saves to the cloud.</summary>
    private static bool PlaysEverything => ScriptedPlay.Showcase.Length == 0;

    /// <summary>Hands the run to the showcase that stops at <paramref name="point"/>, if that is this run's.</summary>
    private bool StopsAt(WalkPoint point)
    {
        if (stop is null || stop.At != point)
        {
            return false;
        }

        // Hold only adds steps to the end of the queue. The caller has to return when this method
        // gives true, or the rest of the walk would follow the held screen.
        stop.Hold(play);
        return true;
    }

    /// <summary>From the game's welcome on the loading screen to the bulletin closed.</summary>
    private void StartUp()
    {
        play.Add("wait for the game's welcome", () => SceneQuery.TextOf("LoadingUI", "Status") == ScriptedPlay.WelcomeStatus);
        // Set by the next step and read by the five after it. It becomes true only when the
        // agreement's button was pressed; if the policy was skipped it stays false, and each of
        // those steps is done on its first call.
        var consent = false;
        play.Add("open 《用户协议》", () => (consent = PlayerInput.ClickActive("LoadingUI/PrivatePolicy/Window/UserAgreement")) || PolicySkipped());
        play.Add("read the policy in the game", () => !consent || SceneQuery.TextOf("PolicyText", "Window/Body")?.Contains("《隐私政策》", StringComparison.Ordinal) == true);
        play.Add("close the policy", () => !consent || PlayerInput.ClickNamed("PolicyText", "Window/Close"));
        play.Add("decline the policy", () => !consent || PlayerInput.ClickActive("LoadingUI/PrivatePolicy/Window/Refuse"));
        play.Add("see why declining closes the game", () => !consent || SceneQuery.TextOf("LoadingUI", "Alert/Window/Content")?.Contains("关闭游戏", StringComparison.Ordinal) == true);
        play.Add("go back to the policy", () => !consent || PlayerInput.ClickActive("LoadingUI/Alert/Window/Cancel"));
        // Not tied to consent: this step tries the button in either case, and PolicySkipped lets
        // it through when there is no policy to agree to.
        play.Add("agree to the policy", () => PlayerInput.ClickActive("LoadingUI/PrivatePolicy/Window/Agree") || PolicySkipped());
        play.Add("press 开始游戏", () => PlayerInput.ClickActive("LoadingUI/LoginButton"));
        // Same pattern as consent: true only when the store login was really closed. If the form,
        // the bulletin or the shop is already up, it stays false and the second press of the login
        // button is passed over.
        var cancelled = false;
        play.Add("close the store login once", () => (cancelled = PlayerInput.ClickNamed("StoreLoginDialog", "Card/Header/Close")) || GameScreens.FormShown() || GameScreens.BulletinShown() || GameScreens.ShopShown());
        play.Add("press 开始游戏 again", () => !cancelled || PlayerInput.ClickActive("LoadingUI/LoginButton"));
        // Each later screen also counts as done, here and in the next two steps, so a start that
        // leaves out a dialog does not wait forever for it.
        play.Add("confirm the store login", () => PlayerInput.ClickNamed("StoreLoginDialog", "Card/Confirm") || GameScreens.FormShown() || GameScreens.BulletinShown() || GameScreens.ShopShown());
        play.Add("fill in the real-name form", () => FillRealName() || GameScreens.BulletinShown() || GameScreens.ShopShown());
        // BulletinShown is asked first because the press uses BulletinUI.Instance without a null
        // check.
        play.Add("close the bulletin", () => (GameScreens.BulletinShown() && PlayerInput.Click(BulletinUI.Instance!.confirmBtn?.Transform)) || GameScreens.ShopShown());
    }

    /// <summary>From the playable shop to the first room idle again after its first script.</summary>
    private void FirstScript()
    {
        play.Add("wait for the shop", () =>
        {
            if (!GameScreens.ShopShown())
            {
                return false;
            }

            // Two different spans: ShopSeconds counts from the player's start, while the logged
            // time counts from the start of this process. Process.StartTime is local time, hence
            // DateTime.Now and not UtcNow.
            ScriptedPlay.ShopSeconds = (float)Time.RealtimeSinceStart;
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            var sinceLaunch = (DateTime.Now - process.StartTime).TotalSeconds;
            Log.Info(ScriptedPlay.ShopTimeLog + sinceLaunch.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s since the demo process started (builds included)");
            return true;
        });
        // Resize casts the host to HeadlessHost, so its steps may be queued only under this check.
        if (PlaysEverything && GameHost.Current is HeadlessHost)
        {
            play.Add("see the native ad in its slot", AdInSlot);
            foreach (var (width, height) in ScriptedPlay.LayoutSizes)
            {
                var size = width + "x" + height;
                // Resizing and checking are separate steps, so ScriptedPlay's pause between steps
                // gives the layout some frames to settle. Each turn of the loop has its own width
                // and height for the lambdas to capture.
                play.Add("resize the window to " + size, () => Resize(width, height));
                play.Add("see the native ad follow its slot at " + size, AdInSlot);
                play.Add("reach every button of the shop at " + size, EveryShopButtonReachable);
            }

            // The rest of the walk runs at this size.
            play.Add("restore the window", () => Resize(540, 960));
            play.Add("see the native ad back in its slot", AdInSlot);
        }

        // FirstNumber gives -1 while the plate or its number is missing, so the step simply goes
        // on waiting.
        play.Add("wait for customers", () => SceneQuery.FirstNumber(SceneQuery.TextOf("ShopScreen", "Street/QueuePlate/Queue")) >= 4);
        play.Add("open the first room", () => PlayerInput.ClickNamed("ShopScreen", "Rooms/Room1/Action"));
        // Holds the street's count as first read by the next step; -1 means not read yet. With 4
        // at first, the step waits until the street shows another number, say 5, and the picker's
        // hint shows 5 too. A hint that merely kept the count from its opening would not pass.
        var openedWith = -1;
        play.Add("see the picker's queue count follow the street", () =>
        {
            var street = SceneQuery.FirstNumber(SceneQuery.TextOf("ShopScreen", "Street/QueuePlate/Queue"));
            openedWith = openedWith < 0 ? street : openedWith;
            return street != openedWith && SceneQuery.FirstNumber(SceneQuery.TextOf("ScriptPicker", "Window/Hint")) == street;
        });
        play.Add("start the first script", () => PlayerInput.ClickNamed("ScriptPicker", "Window/Rowwuyin/Start"));
        // The room's one Action button opens the picker, collects and shows the idle state, so its
        // caption tells which it is. The press that collects must come after this wait.
        play.Add("wait for the run to end", () => SceneQuery.CaptionOf("ShopScreen", "Rooms/Room1/Action") == "收取");
        play.Add("collect", () => PlayerInput.ClickNamed("ShopScreen", "Rooms/Room1/Action"));
        play.Add("see the toast clear of every button", ToastClearOfButtons);
        play.Add("see the room idle", () => SceneQuery.CaptionOf("ShopScreen", "Rooms/Room1/Action") == "开本");
    }

    /// <summary>The 剧本库 open, every cover in, slid on to the second script.</summary>
    private void ScriptStore()
    {
        play.Add("open the 剧本库", () => PlayerInput.ClickNamed("ShopScreen", "BottomBar/ScriptsButton"));
        // While the store is not up, CoversLoaded gives 0 and CoverCount -1, so the two differ and
        // the step waits.
        play.Add("see every cover arrive", () => CoversLoaded() == CoverCount());
        play.Add("slide to the next script", () => PlayerInput.ClickNamed("ScriptStore", "Window/Next"));
        play.Add("see the next script's details", () => SceneQuery.TextOf("ScriptStore", "Window/Name") == "《长安夜宴》");
    }

    /// <summary>
    /// Both parts are needed: an inactive policy panel alone could also be one not yet opened, so
    /// the login button must be showing as well. An object that is not found gives false.
    /// </summary>
    private static bool PolicySkipped() =>
        SceneQuery.FindUnder("LoadingUI", "PrivatePolicy") is { SceneObject.ActiveSelf: false } && SceneQuery.FindUnder("LoadingUI", "LoginButton") is { SceneObject.ActiveInHierarchy: true };

    private static bool FillRealName()
    {
        if (CertificateUI.Instance is not { } form || !SceneObject.IsAlive(form) || !form.SceneObject.ActiveInHierarchy
            || form.inputName is null || form.inputID is null)
        {
            return false;
        }

        // The fields are written again on each try, as the press returns false while the submit
        // button is missing, inactive or not interactable.
        form.inputName.Text = ScriptedPlay.DemoName;
        form.inputID.Text = ScriptedPlay.IdNumber;
        return PlayerInput.Click(form.SubmitButton?.Transform);
    }

    /// <summary>Presses a button of the size question when it is up, logging what it says; false when it is not.</summary>
    private static bool AnswerQuestion(bool confirm)
    {
        // The null-forgiving reads of LoadingUI.Instance and its alert below rely on this check.
        if (!GameScreens.QuestionShown())
        {
            return false;
        }

        var alert = LoadingUI.Instance!.loadingAlert!;
        var button = confirm ? alert.ConfirmButton : alert.CancelButton;
        var label = button?.GetComponentInChildren<Text>(includeInactive: true)?.Value ?? string.Empty;
        if (!PlayerInput.Click(button?.Transform))
        {
            return false;
        }

        // Logged only after a press that went through, so the question appears once in the log and
        // not on every frame of the wait.
        Log.Info(ScriptedPlay.QuestionLog + alert.content?.Value);
        Log.Info(ScriptedPlay.AnswerLog + label);
        return true;
    }

    /// <summary>The stand-in's native ad covers exactly the shop's ad slot (both in screen pixels, within a pixel or two).</summary>
    private static bool AdInSlot()
    {
        var panels = SceneObject.FindObjectsOfType<NativeAdPanel>().Where(p => p.SceneObject.ActiveInHierarchy).ToList();
        if (panels.Count != 1 || SceneQuery.FindUnder("ShopScreen", "NativeAd") is not RectTransform slot)
        {
            return false;
        }

        var ad = new Vector3[4];
        var place = new Vector3[4];
        ((RectTransform)panels[0].Transform).GetWorldCorners(ad);
        slot.GetWorldCorners(place);
        // Corners 0 and 2 are the bottom left and the top right, which together fix both place and
        // size. The limit is a distance: 1 pixel off both ways is about 1.41 and passes, 2 and 1
        // is about 2.24 and fails.
        return Vector3.Distance(ad[0], place[0]) <= 2f && Vector3.Distance(ad[2], place[2]) <= 2f;
    }

    /// <summary>
    /// Every active button of the shop lies wholly on the screen and takes the pointer at its centre, and the native
    /// ad lies on the screen too; whatever does not is logged as covered. Done once checked.
    /// </summary>
    private static bool EveryShopButtonReachable()
    {
        // False only until the shop and the event system exist. After that the step is done
        // whatever it finds; buttons out of reach show up as warnings in the log.
        if (SceneQuery.FindUnder("ShopScreen", string.Empty) is not { } shop || EventSystem.Current is not { } events)
        {
            return false;
        }

        var screen = new Vector4(0f, 0f, Screen.Width, Screen.Height);
        var size = Screen.Width + "x" + Screen.Height;
        var hits = new List<RaycastResult>();
        foreach (var button in shop.SceneObject.GetComponentsInChildren<Button>())
        {
            if (!button.SceneObject.ActiveInHierarchy || button.Transform is not RectTransform rect)
            {
                continue;
            }

            var box = SceneQuery.ScreenBox(rect);
            // The list is shared by the whole loop; emptied here so that hits[0] cannot be a hit
            // left from the previous button.
            hits.Clear();
            // The raycast takes pixels from the bottom left, as the corners are, so Y is not
            // flipped here as it is for the host's input in PlayerInput.Click.
            events.RaycastAll(new PointerEventData(events) { Position = new Vector2((box.X + box.Z) / 2f, (box.Y + box.W) / 2f) }, hits);
            var top = hits.Count > 0 ? hits[0].Target : null;
            // The screen check comes first, so a button off the screen is reported as that and not
            // as covered. A hit on a child of the button, such as its label, counts as the button
            // itself.
            if (!Inside(box, screen))
            {
                Log.Warning(ScriptedPlay.CoveredLog + button.SceneObject.Name + " (off the screen at " + size + ")");
            }
            else if (top is null || (top != button.SceneObject && !top.Transform.IsChildOf(rect)))
            {
                Log.Warning(ScriptedPlay.CoveredLog + button.SceneObject.Name + " by " + (top?.Name ?? "nothing") + " at " + size);
            }
        }

        foreach (var panel in SceneObject.FindObjectsOfType<NativeAdPanel>().Where(p => p.SceneObject.ActiveInHierarchy))
        {
            if (!Inside(SceneQuery.ScreenBox((RectTransform)panel.Transform), screen))
            {
                Log.Warning(ScriptedPlay.CoveredLog + "the native ad (off the screen at " + size + ")");
            }
        }

        return true;

        // Allows one pixel for rounding: on a screen 800 wide, a right edge at 800.6 is inside and
        // one at 801.5 is not.
        static bool Inside(Vector4 box, Vector4 screen) =>
            box.X >= screen.X - 1f && box.Y >= screen.Y - 1f && box.Z <= screen.Z + 1f && box.W <= screen.W + 1f;
    }

    private static bool Resize(int width, int height)
    {
        ((HeadlessHost)GameHost.Current!).SetScreenSize(width, height);
        return true;
    }

    /// <summary>The shop's toast is up and no active button of the shop or its open panel lies under it.</summary>
    private static bool ToastClearOfButtons()
    {
        // Only a missing or hidden toast keeps the step waiting; an overlap is logged and the step
        // still ends. It has to run while the toast is up, or it waits for the next one.
        if (SceneQuery.FindUnder("ShopScreen", "Toast") is not RectTransform toast || !toast.SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        var box = SceneQuery.ScreenBox(toast);
        foreach (var button in SceneQuery.FindUnder("ShopScreen", string.Empty)!.SceneObject.GetComponentsInChildren<Button>())
        {
            var other = SceneQuery.ScreenBox((RectTransform)button.Transform);
            // Two boxes overlap when each starts before the other ends on both axes. Touching
            // edges do not count: a toast from 100 to 440 and a button from 440 to 500 are clear
            // of each other.
            if (button.SceneObject.ActiveInHierarchy && box.X < other.Z && other.X < box.Z && box.Y < other.W && other.Y < box.W)
            {
                Log.Info(ScriptedPlay.CoveredLog + button.SceneObject.Name + " (under the toast)");
            }
        }

        return true;
    }

    private static int CoverCount() => SceneQuery.FindUnder("ScriptStore", "Window/Carousel/Content")?.ChildCount ?? -1;

    private static int CoversLoaded()
    {
        var content = SceneQuery.FindUnder("ScriptStore", "Window/Carousel/Content");
        var count = 0;
        for (var i = 0; content is not null && i < content.ChildCount; i++)
        {
            // A cover counts once its RawImage has a texture. A child without a Picture is never
            // counted, though CoverCount includes it.
            if (content.GetChild(i).Find("Picture")?.SceneObject.GetComponent<RawImage>()?.Texture is not null)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Also false when the card's cover or status cannot be found, so the scratching step, which
    /// negates this, does not wait on a card that is gone.
    /// </summary>
    private static bool CardUnscratched() => SceneQuery.FindUnder("ScratchCard", "Window/Cover") is not null
        && SceneQuery.TextOf("ScratchCard", "Window/Status") is { } status && !status.StartsWith("恭喜", StringComparison.Ordinal);
}
