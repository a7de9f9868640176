using Engine;

/// <summary>The entry behaviour of the start scene: creates the process-wide objects and starts the boot.</summary>
public class GameEntry : Behaviour
{
    public static GameEntry? Instance
    {
        get => ShellContext.Current.State<BootState>().Entry;
        private set => ShellContext.Current.State<BootState>().Entry = value;
    }

    /// <summary>The UI root, set in the scene.</summary>
    public UIRoot? uiRoot;

    /// <summary>Creates the boot driver and the loading screen on first use.</summary>
    public void StartLogin() => _ = HotFixManager.instance;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Application.RunInBackground = true;
        CoroutineMgr.Initialize(SceneObject);
        Utils.gameConfig = new GameConfig();
        StartLogin();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
