/*
 * The order and timing of behaviour callbacks are checked here, through activation, enabling,
 * destruction, exceptions and quitting. Add creates an object with a Recorder, which writes its
 * callbacks to a static journal; Recorder.For reads back the entries of one object by name. Tests
 * step the engine with Host.RunFrame, often clearing the journal after a first frame so that
 * start-up entries do not mix with the ones under test. FixedUpdate is commonly filtered out
 * because it depends on accumulated time, not on the frame count.
 */
namespace Engine.Tests.Core;

public class LifecycleTests : CoreTest
{
    [Fact]
    public void FirstFramesRunCallbacksInOrder()
    {
        Add("a");
        // Both callbacks have run before any frame, inside the call that adds the component.
        Assert.Equal(["Awake", "OnEnable"], Recorder.For("a"));

        Host.RunFrames(2);

        // 1/60 s frames reach the first 0.02 s fixed step in frame 2.
        Assert.Equal(
            ["Awake", "OnEnable", "Start", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate"],
            Recorder.For("a"));
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationOnly()
    {
        var recorder = Add("a", active: false);
        Host.RunFrame();
        Assert.Empty(Recorder.For("a"));

        recorder.SceneObject.SetActive(true);
        Host.RunFrame();
        recorder.SceneObject.SetActive(false);
        recorder.SceneObject.SetActive(true);
        Host.RunFrame();

        // The second activation brings OnEnable but no further Awake or Start, which happen once
        // in a component's life.
        Assert.Equal(
            ["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "Update", "LateUpdate"],
            Recorder.For("a").Where(e => e != "FixedUpdate"));
    }

    [Fact]
    public void DeactivatingParentDisablesChildrenAndReparentingUnderInactiveDisables()
    {
        var parent = new SceneObject("parent");
        var child = Add("child", parent);
        var loose = Add("loose");
        Host.RunFrame();
        Recorder.Journal.Clear();

        parent.SetActive(false);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // Deactivating the parent changes the child's state in the hierarchy but not its own flag,
        // which is why it comes back when the parent does.
        Assert.True(child.SceneObject.ActiveSelf);
        // Moving an active object under an inactive parent disables it just as deactivating it
        // would.
        loose.Transform.SetParent(parent.Transform);
        Host.RunFrame();

        Assert.Equal(["OnDisable"], Recorder.For("child"));
        Assert.Equal(["OnDisable"], Recorder.For("loose"));

        parent.SetActive(true);
        Assert.Equal(["OnDisable", "OnEnable"], Recorder.For("child"));
    }

    [Fact]
    public void DisabledBehaviourIsWokenButNotStartedUntilEnabled()
    {
        var obj = new SceneObject("a");
        // The object is inactive first so that the component can be disabled before it is ever
        // woken. On an active object, AddComponent would run OnEnable straight away.
        obj.SetActive(false);
        var recorder = obj.AddComponent<Recorder>();
        recorder.Enabled = false;
        obj.SetActive(true);
        Host.RunFrame();
        Assert.Equal(["Awake"], Recorder.For("a"));

        recorder.Enabled = true;
        Host.RunFrame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], Recorder.For("a").Where(e => e != "FixedUpdate"));
    }

    [Fact]
    public void DestroyIsDeferredToEndOfFrameAndTakesChildren()
    {
        var parent = Add("parent");
        var child = Add("child", parent.SceneObject);
        Host.RunFrame();
        Recorder.Journal.Clear();

        // The parent asks for its own destruction during Update, yet both objects still get
        // LateUpdate in that frame, because the request is carried out at its end.
        parent.OnUpdate = self => SceneObject.Destroy(self.SceneObject);
        Host.RunFrame();

        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], Recorder.For("parent").Where(e => e != "FixedUpdate"));
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], Recorder.For("child").Where(e => e != "FixedUpdate"));
        Assert.True(parent.SceneObject.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(SceneObject.IsAlive(child.SceneObject));
        Assert.False(SceneObject.IsAlive(child));
        Assert.Empty(SceneManager.ActiveScene.GetRootObjects());
        // A destroyed object still reports the scene it belonged to, although the scene no longer
        // lists it.
        Assert.Same(SceneManager.ActiveScene, child.SceneObject.Scene);

        // Disable callbacks of the whole tree run before any destroy callback.
        var order = Recorder.Journal.Where(e => e.EndsWith("OnDisable") || e.EndsWith("OnDestroy")).ToList();
        Assert.Equal(["parent:OnDisable", "child:OnDisable", "parent:OnDestroy", "child:OnDestroy"], order);

        Host.RunFrame();
        // Skipping four entries passes over the Update of the frame in which the parent was
        // destroyed, so any Update found after that would be a call on a dead object.
        Assert.DoesNotContain("Update", Recorder.For("parent").Skip(4));
    }

    [Fact]
    public void DestroyImmediateDuringPassSkipsTheVictimsUpdate()
    {
        var victim = Add("victim");
        var killer = Add("killer");
        Host.RunFrame();
        Recorder.Journal.Clear();

        // The killer comes after the victim in the pass: the victim misses its late update and everything after.
        killer.OnUpdate = _ => SceneObject.DestroyImmediate(victim.SceneObject);
        Host.RunFrame();
        Host.RunFrame();

        Assert.Equal(["Update", "OnDisable", "OnDestroy"], Recorder.For("victim").Where(e => e != "FixedUpdate"));
        // The killer is not disturbed by the removal: two frames with Update and LateUpdate make
        // four entries.
        Assert.Equal(4, Recorder.For("killer").Count(e => e is "Update" or "LateUpdate"));
    }

    [Fact]
    public void DestroyingAnEarlierBehaviourMidPassAndAddingOneIsSafe()
    {
        var first = Add("first");
        var second = Add("second");
        var added = 0;
        Host.RunFrame();
        Recorder.Journal.Clear();

        // This changes the list of behaviours while the pass is walking it, by removing an earlier
        // entry and appending a new one. It runs again in the next frame, where first is already
        // destroyed and the counter prevents a second "late".
        second.OnUpdate = self =>
        {
            SceneObject.DestroyImmediate(first);
            if (added++ == 0)
            {
                Add("late");
            }
        };
        Host.RunFrame();
        // The newcomer wakes at once but gets no Start or Update in the pass that was already
        // under way; both come in the next frame.
        Assert.Equal(["Awake", "OnEnable"], Recorder.For("late"));

        Host.RunFrame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], Recorder.For("late").Where(e => e != "FixedUpdate"));
        Assert.True(first.IsDestroyed);
        // The component alone was destroyed, so its object lives on without it.
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Null(first.SceneObject.GetComponent<Recorder>());
    }

    [Fact]
    public void BehaviourNeverWokenGetsNoDestroyCallback()
    {
        Add("sleeper", active: false);
        // The search must include inactive objects, or the sleeper would not be found.
        var sleeper = SceneObject.FindObjectsOfType<Recorder>(includeInactive: true).Single();
        SceneObject.DestroyImmediate(sleeper.SceneObject);
        // Awake never ran, so OnDestroy has nothing to pair with and is left out, though the
        // component still counts as destroyed.
        Assert.Empty(Recorder.For("sleeper"));
        Assert.True(sleeper.IsDestroyed);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("OnDestroy")]
    public void ExceptionInOneCallbackIsLoggedAndStopsNothingElse(string callback)
    {
        // Throwing is static and shared by all Thrower instances, so the finally block puts it
        // back to "Update" for later tests.
        Thrower.Throwing = callback;
        try
        {
            var obj = new SceneObject("t");
            var thrower = obj.AddComponent<Thrower>();
            var neighbour = Add("n");
            Host.RunFrames(3);
            SceneObject.Destroy(obj);
            Host.RunFrame();
            Host.RunFrame();

            // The deferred destroy lets the fourth frame's update run; the fifth has none.
            Assert.Equal(4, thrower.Updates);
            Assert.Equal(5, Recorder.For("n").Count(e => e == "Update"));
            Assert.True(Logs.Contains("boom in " + callback));
            // The log has to name the type and callback that failed as well as the exception's
            // message.
            Assert.True(Logs.Contains("Thrower." + callback));
            Assert.True(obj.IsDestroyed);
            Assert.False(neighbour.IsDestroyed);
        }
        finally
        {
            Thrower.Throwing = "Update";
        }
    }

    [Fact]
    public void OnlyTypesOverridingAPassAreDispatched()
    {
        for (var i = 0; i < 50; i++)
        {
            new SceneObject("idle").AddComponent<Idle>();
        }

        Add("r");
        Host.RunFrame();

        // The 50 idle behaviours are absent from all three passes; the count of one is the
        // Recorder added last.
        Assert.Equal(1, Lifecycle.Updates.LiveCount);
        Assert.Equal(1, Lifecycle.LateUpdates.LiveCount);
        Assert.Equal(1, Lifecycle.FixedUpdates.LiveCount);
    }

    [Fact]
    public void ApplicationEventsReachActiveEnabledBehavioursOnce()
    {
        var on = Add("on");
        var off = Add("off");
        off.Enabled = false;
        var heard = new List<string>();
        Application.FocusChanged += f => heard.Add("focus " + f);
        Application.PauseChanged += p => heard.Add("pause " + p);
        Application.Quitting += () => heard.Add("quit");

        Host.SetFocus(false);
        // Repeating the same focus state is not a change, so it must not raise a second event.
        Host.SetFocus(false);
        Host.SetPaused(true);
        Host.SetPaused(false);
        Application.Quit();
        Host.RunFrame();
        // After a quit request a frame has been run, and from then on RunFrame returns false to
        // tell the caller to stop.
        Assert.False(Host.RunFrame());
        Host.Dispose();

        // Entries for focus and pause carry their argument after a space, which is how they are
        // told apart from plain callbacks.
        Assert.Equal(["Focus False", "Pause True", "Pause False", "Quit"], Recorder.For("on").Where(e => e.Contains(' ') || e == "Quit"));
        Assert.DoesNotContain(Recorder.For("off"), e => e.Contains(' ') || e == "Quit");
        Assert.Equal(["focus False", "pause True", "pause False", "quit"], heard);
        // Disposing the host destroys the remaining objects, so OnDestroy comes after Quit.
        Assert.Equal("OnDestroy", Recorder.For("on").Last());
        Assert.True(Application.IsQuitting);
        Assert.True(on.IsDestroyed);
    }
}
