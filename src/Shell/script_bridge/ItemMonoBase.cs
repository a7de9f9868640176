using Engine.Scripting;

/// <summary>
/// A bridge for items that are cloned and handed to the game code before they are active: the instance can be
/// bound early through <see cref="GetInstanceBefore"/>, and <c>Init</c> runs at most once, whichever comes first.
/// </summary>
public class ItemMonoBase : MonoBase
{
    public string uiName = string.Empty;

    private bool initResolved;

    public override object? GetInstanceBefore()
    {
        if (EnsureInstance())
        {
            Inject();
        }

        return instance;
    }

    protected override void OnCreate()
    {
        if (!EnsureInstance())
        {
            return;
        }

        var awake = classType!.GetMethod("Awake", 0);
        Inject();
        if (awake is not null)
        {
            Call(awake, []);
        }
    }

    private void Inject()
    {
        if (initResolved)
        {
            return;
        }

        initResolved = true;
        if (classType!.GetMethod("Init", 3) is IMethod init)
        {
            Call(init, [SceneObject, instance, param]);
        }
    }
}
