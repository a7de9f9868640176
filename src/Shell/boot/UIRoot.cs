using Engine;

/// <summary>The UI root; its child "contentRoot" parents every launch screen.</summary>
public class UIRoot : Behaviour
{
    public static UIRoot? Instance
    {
        get => ShellContext.Current.State<BootState>().UIRoot;
        private set => ShellContext.Current.State<BootState>().UIRoot = value;
    }

    /// <summary>The scene object of the live UI root, or none.</summary>
    public static SceneObject? go => Instance?.SceneObject;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
