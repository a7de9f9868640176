using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Forwards one pointer or drag event of its object to a method of the hot-fix instance behind the
/// <see cref="MonoBase"/> on the same object. Nothing is cached while a step fails, so a later event retries.
/// </summary>
public abstract class PointerAdapterBase : Behaviour
{
    internal const string LOG_NO_MONOBASE = "缺少MonoBase脚本";

    public MonoBase? monoBase;
    [NonSerialized]
    public object? instance;
    [NonSerialized]
    public IMethod? method;

    /// <summary>The hot-fix method this adapter calls.</summary>
    protected abstract string MethodName { get; }

    /// <summary>Whether the method takes the pointer's screen position.</summary>
    protected virtual bool PassesPosition => true;

    protected void Forward(PointerEventData eventData)
    {
        monoBase ??= SceneObject.GetComponent<MonoBase>();
        if (monoBase is null)
        {
            Log.Error(SceneObject.Name + LOG_NO_MONOBASE);
            return;
        }

        instance ??= monoBase.GetInstance();
        if (method is null)
        {
            method = monoBase.GetClassType()?.GetMethod(MethodName, PassesPosition ? 1 : 0);
            if (method is null)
            {
                Log.Error(SceneObject.Name + "缺少" + MethodName + "方法");
                return;
            }
        }

        var site = SceneObject.Name + "." + MethodName;
        if (PassesPosition)
        {
            GameCallback.Invoke(method, instance, eventData.Position, site);
        }
        else
        {
            GameCallback.Invoke(method, instance, site);
        }
    }
}
