using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Tweening;

/// <summary>
/// A burst of flying icons of any kind, by name: the first template registered for a name is the one flown, with
/// one pool per name. Unlike the fixed-template effects it does no clean-up of its own. Main thread only.
/// </summary>
public class FlyAnything : Behaviour
{
    public const float _spawnRadius = 105.0f;

    /// <summary>The live effect; may point at a destroyed one, which <see cref="Fly"/> ignores.</summary>
    public static FlyAnything? instance
    {
        get => ShellContext.Current.State<WidgetState>().FlyAnything;
        set => ShellContext.Current.State<WidgetState>().FlyAnything = value;
    }

    /// <summary>Templates registered by name (made empty when an effect is created).</summary>
    public static Dictionary<string, SceneObject> _flyTemplateDic
    {
        get => ShellContext.Current.State<WidgetState>().FlyTemplates;
        set => ShellContext.Current.State<WidgetState>().FlyTemplates = value;
    }

    public AnimationCurve _spawnCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float _totalDuration = 1.4f;
    [NonSerialized]
    public List<Sequence> _activeSequences = [];

    /// <summary>Inactive icons per name.</summary>
    [NonSerialized]
    public Dictionary<string, List<SceneObject>> _flyObjects = [];

    /// <summary>Registers <paramref name="flyTemplate"/> under <paramref name="name"/> unless the name is known, then flies a burst.</summary>
    public static void Fly(string name, SceneObject flyTemplate, Vector3 from, Vector3 to, int itemCount)
    {
        if (!SceneObject.IsAlive(instance))
        {
            return;
        }

        _flyTemplateDic.TryAdd(name, flyTemplate);
        instance!.StartFly(name, from, to, itemCount);
    }

    /// <summary>Schedules a burst of <paramref name="itemCount"/> icons of the template registered as <paramref name="name"/>.</summary>
    public void StartFly(string name, Vector3 from, Vector3 to, int itemCount) =>
        FlyBurst.Schedule(_activeSequences, _spawnCurve, _totalDuration, itemCount, () => SpawnOne(name, from, to));

    protected override void Awake()
    {
        instance = this;
        _flyTemplateDic = [];
    }

    private void SpawnOne(string name, Vector3 from, Vector3 to)
    {
        if (IsDestroyed || !_flyTemplateDic.TryGetValue(name, out var template))
        {
            return;
        }

        if (!_flyObjects.TryGetValue(name, out var pool))
        {
            pool = [];
            _flyObjects[name] = pool;
        }

        SceneObject icon;
        if (pool.Count > 0)
        {
            icon = pool[0];
            pool.RemoveAt(0);
            icon.SetActive(true);
        }
        else
        {
            icon = Instantiation.Instantiate(template, Transform);
            icon.SetActive(true);
        }

        FlyBurst.Launch(_activeSequences, icon, from, to, _totalDuration, _spawnRadius, () =>
        {
            if (SceneObject.IsAlive(icon))
            {
                icon.SetActive(false);
                if (!_flyObjects.TryGetValue(name, out var back))
                {
                    back = [];
                    _flyObjects[name] = back;
                }

                back.Add(icon);
            }
        });
    }
}
