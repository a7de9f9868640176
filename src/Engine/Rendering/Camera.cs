using Engine.Rendering;

namespace Engine;

/// <summary>
/// A view onto the scene. The engine draws no world yet; a camera names the view that canvases and world-space
/// helpers refer to (see <see cref="Main"/>). Main thread only.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks a scene's main camera.</summary>
    public const string MainCameraTag = "MainCamera";


    /// <summary>
    /// The scene's main camera: the one set here, while it is alive and enabled; otherwise the first enabled camera
    /// (in enabling order) whose object is tagged <see cref="MainCameraTag"/>; none when there is neither.
    /// Setting none returns to the tag rule.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            if (State.ExplicitMain is { IsActiveAndEnabled: true })
            {
                return State.ExplicitMain;
            }

            foreach (var camera in State.EnabledCameras)
            {
                if (camera.SceneObject.Tag == MainCameraTag)
                {
                    return camera;
                }
            }

            return null;
        }
        set => State.ExplicitMain = value;
    }

    /// <summary>Enabled cameras, in enabling order.</summary>
    public static IReadOnlyList<Camera> AllCameras => State.EnabledCameras;

    /// <summary>Draw order among cameras; higher is drawn later.</summary>
    [SerializeField]
    public float Depth { get; set; }

    /// <summary>Whether the view is orthographic (else perspective).</summary>
    [SerializeField]
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    [SerializeField]
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees when perspective.</summary>
    [SerializeField]
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The colour the view is cleared to.</summary>
    [SerializeField]
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    protected override void OnEnable() => State.EnabledCameras.Add(this);

    protected override void OnDisable() => State.EnabledCameras.Remove(this);


    private static Views State => EngineContext.Current.State<Views>();

    /// <summary>A host's enabled cameras and the main one set.</summary>
    private sealed class Views
    {
        public readonly List<Camera> EnabledCameras = [];
        public Camera? ExplicitMain;
    }
}
