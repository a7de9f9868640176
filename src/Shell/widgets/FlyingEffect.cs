using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Tweening;

/// <summary>
/// A burst of one fixed icon template flying from a start point to a target, on tween sequences, with pooled
/// icons. Each concrete member has its own <see cref="instance"/> (the last one created). On destruction every
/// flight ends at once (pending spawns are dropped) and the pooled icons are destroyed. Main thread only.
/// </summary>
/// <typeparam name="TSelf">The concrete member.</typeparam>
public abstract class FlyingEffect<TSelf> : Behaviour
    where TSelf : FlyingEffect<TSelf>
{
    /// <summary>Radius of the initial random offset of the icon's visual.</summary>
    public const float _spawnRadius = 105.0f;

    /// <summary>The live effect; may point at a destroyed one, which <see cref="Fly"/> ignores.</summary>
    public static TSelf? instance
    {
        get => ShellContext.Current.State<FlyingEffectSlot<TSelf>>().Live;
        set => ShellContext.Current.State<FlyingEffectSlot<TSelf>>().Live = value;
    }

    /// <summary>The icon to fly; its first child is the visual that scatters.</summary>
    public SceneObject? _flyMoneyTemplate;

    /// <summary>Maps an icon's rank i / n to its spawn delay in seconds.</summary>
    public AnimationCurve _spawnCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Flight time of one icon, in seconds.</summary>
    public float _totalDuration = 1.4f;

    /// <summary>Sequences of the bursts still running.</summary>
    [NonSerialized]
    public List<Sequence> _activeSequences = [];

    /// <summary>Inactive icons ready for reuse.</summary>
    public List<SceneObject> _flyObjects = [];

    private bool closing;

    /// <summary>Flies <paramref name="moneyCount"/> icons from <paramref name="from"/> to <paramref name="to"/> (world positions); nothing without a live effect.</summary>
    public static void Fly(Vector3 from, Vector3 to, int moneyCount)
    {
        if (SceneObject.IsAlive(instance))
        {
            instance!.StartMoneyFly(from, to, moneyCount);
        }
    }

    /// <summary>Schedules a burst of <paramref name="moneyCount"/> icons.</summary>
    public void StartMoneyFly(Vector3 from, Vector3 to, int moneyCount) =>
        FlyBurst.Schedule(_activeSequences, _spawnCurve, _totalDuration, moneyCount, () => SpawnOne(from, to));

    protected override void Awake() => instance = (TSelf)this;

    protected override void OnDestroy()
    {
        closing = true;
        for (var i = 0; i < _activeSequences.Count; i++)
        {
            _activeSequences[i].Complete();
        }

        _activeSequences.Clear();
        foreach (var icon in _flyObjects)
        {
            SceneObject.Destroy(icon);
        }

        _flyObjects.Clear();
    }

    private void SpawnOne(Vector3 from, Vector3 to)
    {
        if (closing || _flyMoneyTemplate is null || IsDestroyed)
        {
            return;
        }

        SceneObject icon;
        if (_flyObjects.Count > 0)
        {
            icon = _flyObjects[0];
            _flyObjects.RemoveAt(0);
            icon.SetActive(true);
        }
        else
        {
            icon = Instantiation.Instantiate(_flyMoneyTemplate, Transform);
            icon.SetActive(true);
        }

        FlyBurst.Launch(_activeSequences, icon, from, to, _totalDuration, _spawnRadius, () =>
        {
            if (SceneObject.IsAlive(icon))
            {
                icon.SetActive(false);
                _flyObjects.Add(icon);
            }
        });
    }
}

/// <summary>The live effect of one flying-effect member in a run's <see cref="ShellContext"/>.</summary>
internal sealed class FlyingEffectSlot<TSelf>
    where TSelf : FlyingEffect<TSelf>
{
    public TSelf? Live { get; set; }
}
