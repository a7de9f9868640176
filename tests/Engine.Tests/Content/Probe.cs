using System.Numerics;
using Engine.Content;

namespace Engine.Tests.Content;

public enum ProbeMode
{
    Idle,
    Busy,
}

/// <summary>Nested serialisable data with a reference into the tree.</summary>
[Serializable]
public sealed class ProbePayload
{
    public int count;

    public SceneObject? owner;
}

/// <summary>A behaviour with one stored field of each kind; records what it sees when it wakes.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> Journal = [];

    public SceneObject? target;

    public Probe? peer;

    public List<SceneObject> list = [];

    public ProbePayload payload = new();

    public int number;

    public string text = string.Empty;

    public Vector3 offset;

    public ProbeMode mode;

    public TextAsset? asset;

    public int[] numbers = [];

    [NonSerialized]
    public int transientValue;

    [SerializeField]
    private Transform? hidden;

    private int notStored;

    public Transform? Hidden
    {
        get => hidden;
        set => hidden = value;
    }

    public int NotStored
    {
        get => notStored;
        set => notStored = value;
    }

    protected override void Awake() =>
        Journal.Add(SceneObject.Name + ":Awake target=" + (target?.Name ?? "none") + " peer=" + (peer?.SceneObject.Name ?? "none"));

    protected override void OnEnable() => Journal.Add(SceneObject.Name + ":OnEnable");
}

/// <summary>A second behaviour type, to check the enabled flag and component order.</summary>
public sealed class Marker : Behaviour
{
    public string label = string.Empty;
}
