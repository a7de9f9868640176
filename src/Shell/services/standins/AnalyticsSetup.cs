using Engine;

/// <summary>The analytics SDK's set-up object: keeps itself across scene changes, as the SDK's template does.</summary>
public sealed class AnalyticsSetup : Behaviour
{
    protected override void Awake() => Engine.SceneObject.DontDestroyOnLoad(SceneObject);
}
