/*
 * Exercises scenes, object lookup, component queries and host lifetime against a headless host.
 * The tests build a small hierarchy with Add, which returns the Recorder on the new object, run
 * frames where lifecycle calls are needed, then check Recorder.For and the scene queries.
 * SceneManager, SceneObject and Recorder are reached through static members, so the order of
 * creating, activating, moving and unloading decides which scene an object belongs to and where a
 * search meets it.
 */
namespace Engine.Tests.Core;

public class SceneTests : CoreTest
{
    [Fact]
    public void NewObjectsGoToTheActiveSceneAndUnloadDestroysThem()
    {
        var level = SceneManager.CreateScene("level");
        // Objects made from here on join this scene, so it has to become active before the first
        // Add.
        Assert.True(SceneManager.SetActiveScene(level));
        var inLevel = Add("in level");
        var kept = Add("kept");
        var keptChild = Add("kept child", kept.SceneObject);
        // The argument is a child, yet the checks below find its parent in the persistent scene
        // too: the whole hierarchy moves, because a child cannot live in a different scene from
        // its root.
        SceneObject.DontDestroyOnLoad(keptChild);
        // Without this frame the journal would lack Start, Update and LateUpdate, and the exact
        // sequence expected below would not match.
        Host.RunFrame();

        Assert.True(SceneManager.UnloadScene(level));

        Assert.True(inLevel.SceneObject.IsDestroyed);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy"], Recorder.For("in level"));
        Assert.False(kept.SceneObject.IsDestroyed);
        Assert.Same(SceneManager.PersistentScene, kept.SceneObject.Scene);
        Assert.Same(SceneManager.PersistentScene, keptChild.SceneObject.Scene);
        Assert.False(level.IsLoaded);
        // The unloaded scene was the active one, so unloading must also stop it from being the
        // active scene.
        Assert.NotSame(level, SceneManager.ActiveScene);
        Assert.False(SceneManager.UnloadScene(SceneManager.PersistentScene));
        // Both kept and its child carry a Recorder and survive; the parent comes first in the
        // search.
        Assert.Same(kept, SceneObject.FindObjectsOfType<Recorder>().First());
    }

    [Fact]
    public void FindObjectsOfTypeCoversScenesAndHonoursInactive()
    {
        Add("active");
        Add("inactive", active: false);
        var other = SceneManager.CreateScene("other");
        var moved = Add("moved");
        // Moving a root takes its Recorder along. The scene was created after the one holding the
        // other objects, which is why this Recorder is expected last in the search.
        SceneManager.MoveToScene(moved.SceneObject, other);
        var parent = new SceneObject("parent");
        Add("under inactive parent", parent);
        parent.SetActive(false);

        // Four recorders exist. The default search drops the one on an inactive object and the one
        // whose parent is inactive, leaving "active" and "moved"; the plain parent has no Recorder
        // and counts in neither total.
        Assert.Equal(2, SceneObject.FindObjectsOfType<Recorder>().Length);
        Assert.Equal(4, SceneObject.FindObjectsOfType<Recorder>(includeInactive: true).Length);
        Assert.Same(other, moved.SceneObject.Scene);
        Assert.Same(moved, SceneObject.FindObjectsOfType<Recorder>().Last());
        Assert.NotNull(SceneObject.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void LookupsReachEverySceneAndAllocateNothing()
    {
        var shop = Add("shop");
        // The inner Add runs first, giving shop/panel/label. Panel is thus child 0 of shop and the
        // later "hidden" is child 1, the index used in the table of cases.
        var label = Add("label", Add("panel", shop.SceneObject).SceneObject);
        var other = SceneManager.CreateScene("other");
        var street = Add("street");
        SceneManager.MoveToScene(street.SceneObject, other);
        var kept = Add("kept");
        SceneObject.DontDestroyOnLoad(kept.SceneObject);
        var badge = Add("badge", kept.SceneObject);
        Add("hidden", shop.SceneObject, active: false);
        Host.RunFrame();

        // A game looks these up every frame: none may leave garbage, in any scene, by name or by path.
        (string Query, Func<object?> Run, object? Expected)[] cases =
        [
            ("by name in the active scene", () => SceneObject.Find("label"), label.SceneObject),
            ("by name in another scene", () => SceneObject.Find("street"), street.SceneObject),
            ("by name in the persistent scene", () => SceneObject.Find("badge"), badge.SceneObject),
            ("by path from a root", () => SceneObject.Find("shop/panel/label"), label.SceneObject),
            ("by path from any root", () => SceneObject.Find("/panel"), label.SceneObject.Transform.Parent!.SceneObject),
            ("inactive object", () => SceneObject.Find("hidden"), null),
            ("missing path step", () => SceneObject.Find("shop/nope/label"), null),
            ("child path", () => shop.Transform.Find("panel//label"), label.Transform),
            ("child path to an inactive child", () => shop.Transform.Find("hidden"), SceneObject.Find("shop")!.Transform.GetChild(1)),
            ("first component of a type", () => SceneObject.FindObjectOfType<Recorder>(), shop),
        ];

        // The table pins down some less obvious rules: "/panel" finds a child one level under the
        // root shop, an empty step as in "panel//label" is skipped, and an inactive object is
        // missed by SceneObject.Find but found by Transform.Find on its parent.
        foreach (var (query, run, expected) in cases)
        {
            // This first call also takes the one-time costs, such as JIT compilation, out of the
            // measured loop. The static Equals accepts null on either side, which the cases
            // without a match need.
            Assert.True(Equals(expected, run()), query);
            // The counter covers the current thread alone, so work on other threads cannot disturb
            // the exact zero expected after 100 calls.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                run();
            }

            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before == 0, query + " allocated");
        }
    }

    [Fact]
    public void ComponentQueriesWalkChildrenAndParents()
    {
        var root = Add("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var idle = child.AddComponent<Idle>();
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(child.Transform);
        var hiddenIdle = hidden.AddComponent<Idle>();
        hidden.SetActive(false);

        Assert.Same(idle, root.GetComponentInChildren<Idle>());
        Assert.Equal([idle], root.GetComponentsInChildren<Idle>());
        Assert.Equal([idle, hiddenIdle], root.GetComponentsInChildren<Idle>(includeInactive: true));
        // The walk starts on an inactive object and passes child, which has no Recorder, before
        // reaching root.
        Assert.Same(root, hiddenIdle.GetComponentInParent<Recorder>());
        // Idle is found through its base type, so the lookup matches assignable types and not just
        // the exact one.
        Assert.Same(idle, child.GetComponent(typeof(Behaviour)));
        // Only Idle was added here, so the expected two include a component the object already
        // had.
        Assert.Equal(2, child.GetAllComponents().Length);
        Assert.True(child.TryGetComponent<Idle>(out _));
        Assert.False(child.TryGetComponent<Recorder>(out _));
    }

    [Fact]
    public void LoadingWithoutLoaderFailsCleanlyAndCompletedLoadsReplaceScenes()
    {
        var installed = SceneManager.Loader;
        // The loader is static, so the finally block puts it back even when an assertion fails;
        // otherwise later tests would run without one.
        SceneManager.Loader = null;
        try
        {
            var operation = SceneManager.LoadSceneAsync("missing");
            Assert.True(operation.IsDone);
            Assert.True(Logs.Contains(SceneManager.NoLoaderLog + "missing"));
        }
        finally
        {
            SceneManager.Loader = installed;
        }

        var old = Add("old");
        var loaded = new List<(string, LoadSceneMode)>();
        SceneManager.SceneLoaded += (scene, mode) => loaded.Add((scene.Name, mode));
        var additive = SceneManager.CreateScene("additive");
        // Completion is called directly, so no loader takes part. Additive mode leaves the objects
        // of other scenes alone, while Single below unloads both the first scene and this one.
        SceneManager.CompleteSceneLoad(additive, LoadSceneMode.Additive);
        Assert.False(old.SceneObject.IsDestroyed);

        var single = SceneManager.CreateScene("single");
        SceneManager.CompleteSceneLoad(single, LoadSceneMode.Single);

        Assert.True(old.SceneObject.IsDestroyed);
        Assert.False(additive.IsLoaded);
        Assert.Same(single, SceneManager.ActiveScene);
        Assert.Equal([single], SceneManager.GetLoadedScenes());
        Assert.Equal([("additive", LoadSceneMode.Additive), ("single", LoadSceneMode.Single)], loaded);
    }

    [Fact]
    public void NewHostStartsFromAnEmptyWorldAndTheOldOneGoesWithItsHost()
    {
        var old = Add("old");
        SceneObject.DontDestroyOnLoad(old);
        // Gives the old host a frame count above zero, so the zero read after the new host starts
        // cannot be its value.
        Host.RunFrames(2);
        using var fresh = new HeadlessHost();

        Assert.Empty(SceneObject.FindObjectsOfType<Recorder>(includeInactive: true));
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.False(old.IsDestroyed);

        // The old host is disposed while the newer one is current, and its objects must still
        // receive OnDestroy, even those in the persistent scene.
        Host.Dispose();
        Assert.True(old.IsDestroyed);
        Assert.Equal("OnDestroy", Recorder.For("old").Last());
        Assert.Empty(SceneObject.FindObjectsOfType<Recorder>(includeInactive: true));
    }
}
