using Engine;
using Engine.Scripting;

/// <summary>
/// Binds a scene object to a class of the hot-fix assembly named by <see cref="bindClass"/>: creates an
/// instance when the behaviour is created and forwards the object's lifecycle to methods of the same names.
/// </summary>
public class MonoBase : Behaviour
{
    internal const string DEFAULT_CLASS = "HotFix_Project.ILMonoBase";

    /// <summary>Full name of the hot-fix class to run.</summary>
    public string bindClass = DEFAULT_CLASS;

    /// <summary>Free-form text handed to the instance's <c>Init</c>.</summary>
    public string param = string.Empty;

    [NonSerialized]
    public object? instance;

    [NonSerialized]
    public IType? classType;

    private IMethod? startMethod;
    private IMethod? enableMethod;
    private IMethod? disableMethod;
    private IMethod? destroyMethod;
    private bool startResolved;
    private bool enableResolved;
    private bool disableResolved;
    private bool destroyResolved;

    /// <summary>The hot-fix instance behind this object, or none while unbound.</summary>
    public object? GetInstance() => instance;

    /// <summary>The hot-fix instance; some bridges bind it on demand before their creation step.</summary>
    public virtual object? GetInstanceBefore() => instance;

    public object? GetInstanceInner() => instance;

    public IType? GetClassType() => classType;

    internal static ScriptDomain? Domain => HotFixManager.instance?.appDomain;

    protected override void Awake() => OnCreate();

    protected override void Start() => InvokeLifecycle("Start", ref startMethod, ref startResolved);

    protected override void OnEnable() => InvokeLifecycle("OnEnable", ref enableMethod, ref enableResolved);

    protected override void OnDisable() => InvokeLifecycle("OnDisable", ref disableMethod, ref disableResolved);

    protected override void OnDestroy() => InvokeLifecycle("OnDestroy", ref destroyMethod, ref destroyResolved);

    /// <summary>The creation step: bind the class, create the instance, run <c>Init</c> and <c>Awake</c>.</summary>
    protected virtual void OnCreate() => Bind(3, () => [SceneObject, instance, param]);

    /// <summary>
    /// Binds <see cref="bindClass"/>, then calls <c>Init</c> with <paramref name="initArity"/> parameters (when
    /// the class has it) and <c>Awake</c>. Logs <paramref name="missingClassLog"/> when the class is absent.
    /// </summary>
    protected void Bind(int initArity, Func<object?[]> initArguments, string? missingClassLog = null)
    {
        if (!EnsureInstance(missingClassLog))
        {
            return;
        }

        var awake = classType!.GetMethod("Awake", 0);
        if (classType.GetMethod("Init", initArity) is { } init)
        {
            Call(init, initArguments());
        }

        if (awake is not null)
        {
            Call(awake, []);
        }
    }

    /// <summary>Looks up the class and creates the instance if that has not happened; false when unbound.</summary>
    protected bool EnsureInstance(string? missingClassLog = null)
    {
        if (classType is null)
        {
            var domain = Domain;
            classType = domain?.GetType(bindClass);
            if (classType is null)
            {
                Log.Error(missingClassLog ?? "MonoBase: hot-fix class not found: " + bindClass);
                return false;
            }
        }

        if (instance is null)
        {
            var type = classType;
            instance = GameCallback.Call(() => Domain?.Instantiate(type), null, bindClass);
        }

        return instance is not null;
    }

    /// <summary>Invokes a hot-fix method on the instance; an exception there is logged, not passed on.</summary>
    protected void Call(IMethod method, object?[] arguments)
    {
        GameCallback.Invoke(method, instance, arguments, bindClass + "." + method.Name);
    }

    private void InvokeLifecycle(string name, ref IMethod? method, ref bool resolved)
    {
        if (instance is null || classType is null)
        {
            return;
        }

        if (!resolved)
        {
            method = classType.GetMethod(name, 0);
            resolved = true;
        }

        if (method is not null)
        {
            Call(method, []);
        }
    }
}
