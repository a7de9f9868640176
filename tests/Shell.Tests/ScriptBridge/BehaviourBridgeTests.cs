/*
 * Checks the components that pass engine callbacks on to classes in the script domain. Every test
 * boots a full environment first, since the bridges need the domain to create their instances. The
 * script classes record their calls, and tests read that record through env.Calls or the Calls
 * helper, or read the log when nothing could be bound. Bridges are set up on inactive objects,
 * because activation is what binds them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Shell.Tests.Boot;

namespace Shell.Tests.ScriptBridge;

public sealed class BehaviourBridgeTests : IAsyncLifetime
{
    private BootEnvironment env = null!;

    public async Task InitializeAsync()
    {
        env = await BootEnvironment.StartAsync();
        env.Boot();
        Assert.True(env.RunUntilStarted());
    }

    public async Task DisposeAsync() => await env.DisposeAsync();

    [Fact]
    public void MonoBaseForwardsTheLifecycleInEngineOrder()
    {
        var go = Bound<MonoBase>("Door", b => b.param = "p1");
        env.Host.RunFrame();
        go.SetActive(false);
        go.SetActive(true);
        SceneObject.DestroyImmediate(go);

        // Init comes before Awake and carries the object name and param. Switching off and on
        // repeats only OnDisable and OnEnable, and destroying an active object disables it first.
        Assert.Equal(
            ["Init:Door:p1", "Awake:Door", "OnEnable:Door", "Start:Door", "OnDisable:Door", "OnEnable:Door", "OnDisable:Door", "OnDestroy:Door"],
            Calls(":Door"));

    }

    [Fact]
    public void AClassWithoutInitStillGetsAwake()
    {
        Bound<MonoBase>("Lamp", b => b.bindClass = "HotFix_Project.AwakeOnly");
        Assert.Equal(1, env.Calls("AwakeOnly.Awake"));
    }

    [Fact]
    public void NamedAdaptersResolveInitWithTheirOwnParameterCount()
    {
        Bound<DoorItemAdapter>("Item", b => b.bindClass = "HotFix_Project.ILMonoBase");
        Bound<MapItemBase>("Shelf", b => b.param = "north");

        // The first bridge gets Awake without any Init3 call, so an Init that does not resolve
        // must not hold up the rest of the lifecycle. The second passes on its name and param.
        Assert.Equal(0, env.Calls("DoorItemAdapter.Init3"));
        Assert.Equal(1, env.Calls("DoorItemAdapter.Awake"));
        Assert.Equal(1, env.Calls("MapItemBase.Init4:Shelf:north"));
    }

    [Fact]
    public void MissingClassLeavesTheBridgeUnboundWithItsLogLine()
    {
        var go = Bound<UIMonoBase>("Panel", b => b.bindClass = "HotFix_Project.Nope");
        env.Host.RunFrame();

        // An unknown class must not make activation or the next frame throw. The instance stays
        // null and the failure is logged once, not again per frame.
        Assert.Null(go.GetComponent<UIMonoBase>()!.GetInstance());
        Assert.Equal(1, env.Logs.Count(UIMonoBase.LOG_INJECT_FAILED));
    }

    [Fact]
    public void ItemMonoBaseRunsInitOnceWhicheverComesFirst()
    {
        var go = new SceneObject("Clone");
        go.SetActive(false);
        var item = go.AddComponent<ItemMonoBase>();
        item.param = "x";
        // The object is still inactive, so Awake has not run; this call creates the instance and
        // runs Init early. Neither the repeat nor the later activation may run Init again.
        Assert.NotNull(item.GetInstanceBefore());
        Assert.NotNull(item.GetInstanceBefore());
        go.SetActive(true);

        Assert.Equal(1, env.Calls("Init:Clone:x"));
        Assert.Equal(1, env.Calls("Awake:Clone"));
    }

    [Fact]
    public void PointerAdaptersForwardWithThePositionAndLogWhatIsMissing()
    {
        var lonely = new SceneObject("Lonely").AddComponent<IPointerDownHandlerAdapter>();
        var data = new PointerEventData(EventSystem.Current) { Position = new Vector2(3, 4) };
        lonely.OnPointerDown(data);
        lonely.OnPointerDown(data);
        // The missing bridge is reported on each event and not just the first, hence two lines for
        // two calls.
        Assert.Equal(2, env.Logs.Count("Lonely" + PointerAdapterBase.LOG_NO_MONOBASE));

        var go = Bound<MonoBase>("Card");
        go.AddComponent<IPointerDownHandlerAdapter>().OnPointerDown(data);
        go.AddComponent<IPointerEnterHandlerAdapter>().OnPointerEnter(data);
        go.AddComponent<IDragHandlerAdapter>().OnDrag(data);
        Assert.Equal(1, env.Calls("OnPointerDown:Card"));
        Assert.Equal(1, env.Calls("OnPointerEnter:Card"));
        Assert.Equal(1, env.Calls("OnDrag:Card"));

        var plain = Bound<MonoBase>("Plain", b => b.bindClass = "HotFix_Project.AwakeOnly");
        plain.AddComponent<IEndDragHandlerAdapter>().OnEndDrag(data);
        // Here a bridge exists but its script class has no such method, so the message names the
        // object and the method.
        Assert.Equal(1, env.Logs.Count("Plain缺少OnEndDrag方法"));
    }

    [Fact]
    public void LanguageAdaptersTranslateThroughTheGame()
    {
        var label = new SceneObject("Label");
        // Each label stays inactive until its text and key are set, so the adapter does not
        // translate with an empty key.
        label.SetActive(false);
        var text = label.AddComponent<Text>();
        text.Value = "hello";
        label.AddComponent<LanguageAdapter>().key = "hello";
        var untranslated = new SceneObject("Other");
        untranslated.SetActive(false);
        var other = untranslated.AddComponent<Text>();
        other.Value = "keep";
        untranslated.AddComponent<LanguageAdapter>().key = "unknown";
        var builtin = new SceneObject("Builtin");
        builtin.SetActive(false);
        var builtinText = builtin.AddComponent<Text>();
        builtinText.Value = "hello";
        builtin.AddComponent<BuildinLanguageAdapter>().key = "hello";

        label.SetActive(true);
        untranslated.SetActive(true);
        builtin.SetActive(true);
        Assert.Equal("你好", text.Value);
        // An unknown key leaves the existing text alone. The built-in adapter also leaves its
        // text, although its key is the same "hello" that the first label has translated.
        Assert.Equal("keep", other.Value);
        Assert.Equal("hello", builtinText.Value);
    }

    private SceneObject Bound<T>(string name, Action<T>? configure = null)
        where T : MonoBase
    {
        var go = new SceneObject(name);
        // Adding a component to an active object would run its Awake at once, before configure
        // could set bindClass or param.
        go.SetActive(false);
        var bridge = go.AddComponent<T>();
        configure?.Invoke(bridge);
        go.SetActive(true);
        return go;
    }

    private string[] Calls(string suffix) =>
        ((string[])env.Domain!.Invoke("HotFix_Project.Recorder", "All", null)!).Where(c => c.Contains(suffix, StringComparison.Ordinal)).ToArray();
}
