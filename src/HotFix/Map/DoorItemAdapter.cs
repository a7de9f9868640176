using Engine;

namespace HotFix_Project;

/// <summary>
/// Bound by the shell's door bridge to the shop's door in the shop scene: opens while customers go in and closes
/// a moment after the last one. Pure state; the street view draws it.
/// </summary>
public sealed class DoorItemAdapter
{
    /// <summary>How long the door stays open after the last customer went through.</summary>
    public const float CLOSE_DELAY = 0.8f;

    private float openFor;

    public SceneObject? Object { get; private set; }

    public bool IsOpen => openFor > 0f;

    /// <summary>Customers who went in since the scene loaded.</summary>
    public int Visits { get; private set; }

    public void Init(SceneObject go, object self) => Object = go;

    /// <summary>Someone is at the door: open it (or keep it open).</summary>
    public void Open() => openFor = CLOSE_DELAY;

    /// <summary>A customer went in.</summary>
    public void Enter()
    {
        Visits++;
        Open();
    }

    public void Tick(float deltaTime) => openFor = MathF.Max(0f, openFor - deltaTime);
}
