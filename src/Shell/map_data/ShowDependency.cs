using Engine;

/// <summary>Shows its <see cref="dependencies"/> while it is enabled and hides them while it is disabled.</summary>
public class ShowDependency : Behaviour
{
    public List<SceneObject?> dependencies = [];

    protected override void OnEnable() => SetAll(true);

    protected override void OnDisable() => SetAll(false);

    private void SetAll(bool active)
    {
        foreach (var dependency in dependencies)
        {
            if (SceneObject.IsAlive(dependency))
            {
                dependency!.SetActive(active);
            }
        }
    }
}
