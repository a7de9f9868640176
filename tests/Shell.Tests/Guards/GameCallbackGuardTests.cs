/*
 * Checks the compiled shell and engine for calls to delegates, script methods and reflected
 * methods that bypass GameCallback. The first test sweeps both assemblies with DelegateCallSites
 * and compares the keys it finds with the Internal table in both directions: a site without an
 * entry fails, and so does an entry without a site. The second test runs the same sweep over the
 * test assembly and compares it with CallForms, so a sweep that stops seeing one form of call
 * fails there even while the first test still passes. The CallForms methods are only compiled for
 * the sweep to read; the tests do not call them.
 */
using Engine.Scripting;

namespace Shell.Tests.Guards;

/// <summary>
/// Game code is called only through <see cref="GameCallback"/>. Every call out of the shell and the engine (delegates,
/// script-domain methods, reflected methods) that is not in a catch reporting through the guard must be listed here as
/// internal, with the reason; a new unguarded call fails this test until it goes through the guard or is listed.
/// </summary>
public sealed class GameCallbackGuardTests
{
    /// <summary>
    /// The reasons are for the reader: the tests look only at the keys of Internal, so a reason
    /// that no longer fits its call fails nothing. Reread it whenever a listed method changes.
    /// </summary>
    private const string UpdateInternal = "update: the transports' callbacks to their downloader, the downloader's own steps and counters";
    private const string Boot = "boot: the reload's own guard (logs and goes on); kept by its owner";
    private const string StandInSdk = "stand-in SDK: answers the service's own handler, which calls the game through the guard";
    private const string StandInWindow = "stand-in window: reports to the stand-in that opened it";
    /// <summary>
    /// Holds only while nothing but the shell and its tests assigns the delegate; a step that game
    /// code could set would need the guard.
    /// </summary>
    private const string Seam = "shell's own replaceable step (tests swap it), never game code";
    private const string EngineInternal = "engine internal: the engine's own step, never game code";
    /// <summary>
    /// The guard is further up the stack: an exception from a getter, setter or ease leaves the
    /// listed method and is reported by the step that called it. The reason therefore depends on
    /// these methods being reached from inside that step.
    /// </summary>
    private const string TweenStep = "tween property or ease: runs inside the tween's guarded step, which reports through the guard";
    /// <summary>
    /// These members carry out a script call that the guard has already wrapped, so they run below
    /// it and their exceptions travel up to it.
    /// </summary>
    private const string Interpreter = "the script domain itself: the guard wraps the call that reaches it";

    /// <summary>
    /// A key is the calling method's full name, an arrow, and the type called, without its type
    /// arguments: a call of an Action&lt;int&gt; reads "Action". Nested types are joined with dots,
    /// a generic type keeps its arity (SlotList`1), a getter appears as get_KeepWaiting, and a
    /// constructor is named .ctor, hence the double dot in ButtonPressHook..ctor. Keys are compared
    /// ordinally, so case and spacing must match exactly. Entries are set through the indexer, so a
    /// repeated key would not throw but replace the earlier reason.
    /// </summary>
    private static readonly Dictionary<string, string> Internal = new(StringComparer.Ordinal)
    {
        ["AB.AssetAsyncLoader.LoadBundles -> Action"] = "the loader's own progress setter",
        ["AB.AssetBundleDownloader.RunLocked -> Action"] = UpdateInternal,
        ["AB.ReleaseVerifier.Refusal -> Func"] = Seam,
        ["AB.AssetBundleManager.LaunchSequence -> Func"] = Seam,
        ["AB.ContentDownloadHandler.ReceiveData -> Action"] = UpdateInternal,
        ["AB.DiskSpace.Lacks -> Func"] = Seam,
        ["AB.DownloadContent.Write -> Action"] = Seam,
        ["AB.DurableDisk.SyncAll -> Action"] = Seam,
        ["AB.FrameWorkBudget.DoInParallel -> Action"] = "update: a batch step's own work on its slice, handed to worker threads",
        ["AB.FrameWorkBudget.WaitWithinFrame -> Func"] = "update: a step's own look at a transfer it started",
        ["AB.ManifestRows.Index -> Action"] = "update: the manifest reader's own log of a repeated key",
        ["AB.ResourcesManifestBuilder.OffFrame -> Func"] = "update: a step's own read of a big file, handed to a worker thread",
        ["AB.Common.LoadMainManifestOffFrame -> Action"] = "the launch's own setter of the dependency table it read",
        ["AB.EngineWebRequestDownload.Fail -> Action"] = UpdateInternal,
        ["AB.EngineWebRequestDownload.Succeed -> Action"] = UpdateInternal,
        ["AB.FileHelper.MoveFile -> Action"] = Seam,
        ["AB.HttpAsyDownload.Fail -> Action"] = UpdateInternal,
        ["AB.HttpAsyDownload.Finish -> Action"] = UpdateInternal,
        ["AB.HttpAsyDownload.ReadBody -> Action"] = UpdateInternal,
        ["AB.HttpSyncDownload.Fail -> Action"] = UpdateInternal,
        ["AB.HttpSyncDownload.Finish -> Action"] = UpdateInternal,
        ["AB.HttpSyncDownload.ReadBody -> Action"] = UpdateInternal,
        ["AB.TransferSlot.Complete -> Action"] = UpdateInternal,
        ["AB.Updater.MakeDownloader -> Func"] = Seam,
        ["HotFixManager.FetchCodeRecord -> Action"] = "boot: the record check's result handed back to the load routine that started it",
        ["HotFixManager.GameCall -> Action"] = Boot,
        ["HotFixManager.ReloadGameCode -> ScriptDomain"] = Boot,

        ["AdMediationStandIn.Delayed -> Action"] = StandInSdk,
        ["AdMediationStandIn.FinishNativeLoad -> Action"] = StandInSdk,
        ["AdMediationStandIn.InitRoutine -> Action"] = StandInSdk,
        ["AdMediationStandIn.LoadNativeAd -> Action"] = StandInSdk,
        ["AdMediationStandIn.OnOverlayAgainRequested -> Action"] = StandInSdk,
        ["AdMediationStandIn.OnOverlayClicked -> Action"] = StandInSdk,
        ["AdMediationStandIn.OnOverlayClosed -> Action"] = StandInSdk,
        ["AdMediationStandIn.OnOverlayCountdownEnded -> Action"] = StandInSdk,
        ["AdMediationStandIn.RenderNativeAd -> Action"] = StandInSdk,
        ["AdMediationStandIn.ShowAutoAd -> Action"] = StandInSdk,
        ["AdMediationStandIn.StartRewardedLoad -> Action"] = StandInSdk,
        ["AndroidActivityStandIn.Invoke -> Func"] = "stand-in activity: the Java methods it defines itself",
        ["AndroidActivityStandIn.RunUiLoop -> Action"] = "stand-in activity's UI thread: a task that throws is logged there and the loop goes on",
        ["GalleryStandIn.GetMediaFromGallery -> Action"] = StandInSdk,
        ["GalleryStandIn.Save -> Action"] = StandInSdk,
        ["GalleryStandIn.Save -> Func"] = "stand-in gallery: reads the bytes to save (its own step), inside the save's catch",
        ["StoreLoginStandIn.AntiAddictionInit -> Action"] = StandInSdk,
        ["StoreLoginStandIn.Report -> Action"] = StandInSdk,
        ["StoreLoginStandIn.Report -> Func"] = "stand-in login: its own clock",
        ["LoginManager.CallAntiAddiction -> Action"] = "login facade: its own call into the SDK, inside the SDK error's catch",
        ["GalleryPickerOverlay.Finish -> Action"] = StandInWindow,
        ["GallerySettingsNotice.Show -> Action"] = StandInWindow,
        ["StoreLoginDialog.Finish -> Action"] = StandInWindow,

        ["AudioManager.PlayEffect -> Func"] = Seam,
        ["AudioManager.PlayMusic -> Func"] = Seam,
        ["Main.ButtonClickSound.Awake -> Action"] = Seam,
        ["Main.ButtonClickSound.PlayThroughAudioManager -> MethodBase"] = "the shell's own AudioManager.PlaySound, found by name",
        ["NativeCall.SaveMedia -> Action"] = "the save's own error report",
        ["NativeCall.SaveMedia -> Func"] = "the save's own plug-in call, inside its catch",
        ["FlyBurst.Launch -> Action"] = "the flying widget's own lambda, run from a tween callback (guarded)",
        ["FlyBurst.Schedule -> Action"] = "the flying widget's own lambda, run from a tween callback (guarded)",
        ["MonoBase.Bind -> Func"] = "the binder's own argument list, built by the shell",
        ["BindingCollectors.RegisterConvertors -> Action"] = "adaptor: the converted delegate is called by the engine's guarded site",
        ["BindingCollectors.RegisterConvertors -> Func"] = "adaptor: the converted delegate is called by the engine's guarded site",
        ["BindingCollectors.RegisterJsonRedirections -> MethodBase"] = "game code calling into the engine's JSON methods, not the other way",

        ["Engine.AppEvents.Broadcast -> Action"] = "behaviour messages: each behaviour's failure is logged by the lifecycle's handler and the rest go on",
        ["Engine.Backends.ButtonPressHook..ctor -> Func"] = EngineInternal,
        ["Engine.Backends.ButtonPressHook.OnButton -> ButtonCallback"] = "engine internal: the window library's own button callback, passed the event on",
        ["Engine.Backends.ButtonPressHook.TryInstall -> GetCurrentContext"] = "engine internal: a function of the window library",
        ["Engine.Backends.ButtonPressHook.TryInstall -> SetButtonCallback"] = "engine internal: a function of the window library",
        ["Engine.FramePacer.Next -> Func"] = "engine internal: the pacer's clock",
        ["Engine.FrameHooks.Run -> Action"] = EngineInternal,
        ["Engine.Audio.AudioDecoder.ReadAll -> Func"] = EngineInternal,
        ["Engine.Application.OpenURL -> Func"] = EngineInternal,
        ["Engine.Audio.AudioSystem.ChooseBackend -> Func"] = EngineInternal,
        ["Engine.Content.AssetBundle.RaiseDamaged -> Action"] = "the shell's own damaged-file handler, inside a catch",
        ["Engine.Content.Templates.ReadContext.ResolveAsset -> Func"] = EngineInternal,
        ["Engine.Content.Templates.ValueCodec.Copy -> ConstructorInfo"] = "data objects' constructors while reading saved content",
        ["Engine.Content.Templates.ValueCodec.FromJson -> ConstructorInfo"] = "data objects' constructors while reading saved content",
        ["Engine.EngineReset.ResetAll -> Action"] = EngineInternal,
        ["Engine.GameHost.RunUntil -> Func"] = "the host's wait condition (tests and tools), never game code",
        ["Engine.MainThread.RunUntil -> Action"] = "engine internal: the pacer's wait for a post",
        ["Engine.MainThread.RunUntil -> Func"] = "engine internal: the pacer's clock",
        ["Engine.Json.JsonReader.ReadCurrentValue -> ReadValue"] = EngineInternal,
        ["Engine.Json.OptionsByAssembly..ctor -> Func"] = EngineInternal,
        ["Engine.Json.OptionsByAssembly.For -> Func"] = EngineInternal,
        ["Engine.Json.UnloadableTypeResolver.GetTypeInfo -> ConstructorInfo"] = "the game's record constructors, while the game maps its own records",
        ["Engine.Json.JsonUtility.TryFromJsonOverwrite -> Action"] = EngineInternal,
        ["Engine.Networking.SystemProxy.ClientFor -> Func"] = EngineInternal,
        ["Engine.Networking.UploadContent.SerializeToStreamAsync -> Action"] = EngineInternal,
        ["Engine.PersistentSettings.Save -> Action"] = EngineInternal,
        ["Engine.Rendering.Graphics.Blit -> PixelProgram"] = "built-in shader programs",
        ["Engine.Rendering.Graphics.Blit -> ShaderProgram"] = "built-in shader programs",
        ["Engine.ServiceRegistry.GetOrAdd -> Func"] = "the caller's own factory of its service, run within the caller's call; a failure is the caller's",
        ["Engine.SlotList`1.Add -> SlotOf"] = EngineInternal,
        ["Engine.SlotList`1.Clear -> SlotOf"] = EngineInternal,
        ["Engine.SlotList`1.Compact -> SlotOf"] = EngineInternal,
        ["Engine.SlotList`1.Remove -> SlotOf"] = EngineInternal,
        ["Engine.Text.Font.RaiseTextureRebuilt -> Action"] = "the text system's own cache reset",
        ["Engine.UI.LayoutUtility.Get -> Func"] = EngineInternal,
        ["Engine.UI.UISprites.Cached -> Func"] = EngineInternal,
        ["Engine.UI.UISprites.Draw -> Func"] = EngineInternal,
        ["Engine.WaitUntil.get_KeepWaiting -> Func"] = "polled by the routine runner inside its catch, which logs and ends that routine",
        ["Engine.WaitWhile.get_KeepWaiting -> Func"] = "polled by the routine runner inside its catch, which logs and ends that routine",
        ["Engine.Tweening.Tweens.ForEachMatch -> Action"] = EngineInternal,
        ["Engine.Tweening.Tweens.Float -> TweenCallback"] = TweenStep,
        ["Engine.Tweening.ShortcutExtensions.Set -> Action"] = TweenStep,
        ["Engine.Tweening.UIShortcutExtensions.Set -> Action"] = TweenStep,
        ["Engine.Tweening.Tween.Eased -> Func"] = TweenStep,
        ["Engine.Tweening.TweenManager.Update -> Func"] = TweenStep,
        ["Engine.Tweening.TweenerCore`1.Apply -> Func"] = TweenStep,
        ["Engine.Tweening.TweenerCore`1.Apply -> TweenSetter"] = TweenStep,
        ["Engine.Tweening.TweenerCore`1.ChangeEndValue -> TweenGetter"] = TweenStep,
        ["Engine.Tweening.TweenerCore`1.Startup -> TweenGetter"] = TweenStep,
        ["Engine.Scripting.DelegateManager.Run -> Func"] = Interpreter,
        ["Engine.Scripting.ScriptDomain.Invoke -> IMethod"] = Interpreter,
        ["Engine.Scripting.ScriptMethod.Invoke -> Func"] = Interpreter,
        ["Engine.Scripting.ScriptMethod.Invoke0 -> Func"] = Interpreter,
        ["Engine.Scripting.ScriptMethod.Invoke1 -> Func"] = Interpreter,
        ["Engine.Scripting.ScriptMethod.Invoke2 -> Func"] = Interpreter,
        ["Engine.Scripting.ScriptMethod.InvokeByReflection -> MethodBase"] = Interpreter,
        ["Engine.Scripting.ScriptType.Instantiate -> ConstructorInfo"] = Interpreter,
        ["Engine.Scripting.ScriptType.Instantiate -> Func"] = Interpreter,
    };

    /// <summary>
    /// Renaming a listed method shows up in two rounds: its new key fails as unguarded first,
    /// because that assertion throws before the stale check runs, and the old key fails as stale
    /// once the new one is listed.
    /// </summary>
    [Fact]
    public void EveryCallOutOfTheShellAndTheEngineGoesThroughTheGuardOrIsListedAsInternal()
    {
        // One type from each assembly is enough to find its file on disk, which is what the sweep
        // reads. The list is built once because both checks below go through it.
        var sites = new[] { typeof(NativeCall).Assembly, typeof(GameCallback).Assembly }
            .SelectMany(a => DelegateCallSites.In(a.Location))
            .ToList();

        // Matching is by key, not by single call. With "AB.FileHelper.MoveFile -> Action" listed,
        // another Action call in MoveFile is covered by the same entry, while a Func call there
        // gets a new key and is reported with its file. That is why GalleryStandIn.Save has two
        // entries.
        var unguarded = sites.Where(s => !Internal.ContainsKey(s.Key)).Select(s => s.Key + "  (" + s.File + ")").ToList();
        Assert.True(unguarded.Count == 0, "calls that do not go through GameCallback:\n" + string.Join("\n", unguarded));

        // The reverse check keeps the table exact: an entry left behind after its call was removed
        // or guarded would silently excuse a later call that happened to get the same key.
        var stale = Internal.Keys.Except(sites.Select(s => s.Key), StringComparer.Ordinal).ToList();
        Assert.True(stale.Count == 0, "listed as internal but no longer called:\n" + string.Join("\n", stale));
    }

    /// <summary>
    /// Compares the whole result, so it fails on a form the sweep misses, on a guarded form it
    /// reports, and on a form reported twice. A new form needs both a method in CallForms and a
    /// line in the expected list.
    /// </summary>
    [Fact]
    public void TheSweepSeesEveryFormOfCallAndPassesGuardedOnes()
    {
        // Must follow the namespace and both class names. After a rename the filter below would
        // match nothing and the comparison would fail with an empty result.
        const string Forms = "Shell.Tests.Guards.GameCallbackGuardTests.CallForms.";
        var sites = DelegateCallSites.In(typeof(CallForms).Assembly.Location).Where(s => s.Key.StartsWith(Forms, StringComparison.Ordinal)).ToList();

        string[] expected =
        [
            "Direct -> Action",
            "Event -> Action",
            "InALambda -> Action",
            "InALocalFunction -> Action",
            "InAnIterator -> Func",
            "Interpreted -> IMethod",
            "NullConditional -> Action",
            "Reflected -> MethodBase",
        ];
        // Cutting the prefix turns the full key into the short form of the list, such as "Direct
        // -> Action". Both sides are sorted alike, so neither the order of the list nor that of
        // the sweep matters.
        Assert.Equal(expected.Order(StringComparer.Ordinal), sites.Select(s => s.Key[Forms.Length..]).Order(StringComparer.Ordinal));
        // Calls inside lambdas and iterators end up in generated types, and they too must lead
        // back to this source file, since the first test prints the file for the maintainer to
        // open.
        Assert.All(sites, s => Assert.EndsWith("/GameCallbackGuardTests.cs", s.File, StringComparison.Ordinal));
    }

    /// <summary>Each form of calling out once, and the guarded forms that must not be reported.</summary>
    private sealed class CallForms
    {
        private event Action<int>? Changed;

        public static void Direct(Action<int> callback) => callback(1);

        public static void NullConditional(Action<int>? callback) => callback?.Invoke(1);

        /// <summary>
        /// The call sits in the generated method of the lambda, yet the expected key names
        /// InALambda, the method someone would look for in the source.
        /// </summary>
        public static Action InALambda(Action<int> callback) => () => callback(2);

        public static void InALocalFunction(Action<int> callback)
        {
            Run();

            // Expected under InALocalFunction, the enclosing method, and not under Run.
            void Run() => callback(3);
        }

        /// <summary>
        /// The body is compiled into the MoveNext of a generated class; the expected key still
        /// names this method.
        /// </summary>
        public static IEnumerable<bool> InAnIterator(Func<bool> predicate)
        {
            yield return predicate();
        }

        /// <summary>
        /// A script method is no delegate, so the sweep has to recognise the call by the interface
        /// that declares Invoke.
        /// </summary>
        public static void Interpreted(IMethod method) => method.Invoke(null, []);

        /// <summary>
        /// The parameter is a MethodInfo, but this Invoke overload is declared by MethodBase, which
        /// is the name that the key carries.
        /// </summary>
        public static void Reflected(System.Reflection.MethodInfo method) => method.Invoke(null, []);

        /// <summary>
        /// The delegate is only passed on as an argument here and not invoked, so this method must
        /// yield no site.
        /// </summary>
        public static void Guarded(Action<int> callback) => GameCallback.Invoke(callback, 1, "CallForms");

        /// <summary>
        /// The direct call must be passed over because its catch hands the exception to
        /// GameCallback.Report. A catch that does something else with it does not count, which is
        /// why some entries of Internal give a catch as their reason.
        /// </summary>
        public static void CaughtThroughTheGuard(Action<int> callback)
        {
            try
            {
                callback(1);
            }
            catch (Exception exception)
            {
                GameCallback.Report(exception, "CallForms");
            }
        }

        /// <summary>
        /// Raising an event is an Invoke on the delegate stored behind it. The name in the expected
        /// key comes from this method and not from Changed.
        /// </summary>
        public void Event() => Changed?.Invoke(1);
    }
}
