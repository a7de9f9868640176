// Bridges whose hot-fix class is fixed: the creation step replaces whatever class the scene named.

public class ComputerOnOffAdapter : MonoBase
{
    protected override void OnCreate()
    {
        // Must come before base.OnCreate, which looks the class up by bindClass; set afterwards,
        // the class named in the scene would already be bound.
        bindClass = "HotFix_Project.ComputerOnOffAdapter";
        base.OnCreate();
    }
}

public class DayNightFadeAdapter : MonoBase
{
    /// <summary>The night sprite, set in the template; read by the game code.</summary>
    public Engine.Rendering.Sprite? night;

    protected override void OnCreate()
    {
        bindClass = "HotFix_Project.DayNightFadeAdapter";
        base.OnCreate();
    }
}

public class DayNightFadeMatAdapter : MonoBase
{
    protected override void OnCreate()
    {
        bindClass = "HotFix_Project.DayNightFadeMatAdapter";
        base.OnCreate();
    }
}

public class TableGizomsAdapter : MonoBase
{
    protected override void OnCreate()
    {
        bindClass = "HotFix_Project.TableGizomsAdapter";
        base.OnCreate();
    }
}

public class RoomLampFadeAdapter : MonoBase
{
    protected override void OnCreate()
    {
        bindClass = "HotFix_Project.RoomLampFadeAdapter";
        base.OnCreate();
    }
}

public class DoorItemAdapter : MonoBase
{
    protected override void OnCreate()
    {
        bindClass = "HotFix_Project.DoorItemAdapter";
        // Init is looked up by parameter count, so only a two-parameter Init is called here and
        // param is not passed. The lambda runs after the instance has been created, so it hands
        // over the new object.
        Bind(2, () => [SceneObject, instance]);
    }
}

public class MapItemBase : MonoBase
{
    protected override void OnCreate()
    {
        bindClass = "HotFix_Project.MapItemBase";
        // The object's name goes third and param fourth; an Init with three parameters would be
        // skipped, while Awake would still run.
        Bind(4, () => [SceneObject, instance, SceneObject.Name, param]);
    }
}

public class UIMonoBase : MonoBase
{
    internal const string LOG_INJECT_FAILED = "UI类型注入失败";

    public string uiName = string.Empty;

    /// <summary>
    /// Keeps the bindClass set on the object, and passes uiName where the base class passes param.
    /// </summary>
    protected override void OnCreate() => Bind(3, () => [SceneObject, instance, uiName], LOG_INJECT_FAILED);
}
