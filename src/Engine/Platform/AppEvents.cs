/*
 * Delivers one callback in two passes: behaviours are first gathered into a separate list, then
 * called, so a callback that changes scenes or objects does not disturb the enumeration.
 */
namespace Engine;

/// <summary>Sends an application event to every active, enabled behaviour of the loaded scenes.</summary>
internal static class AppEvents
{
    public static void Broadcast(Action<Behaviour> callback, string name)
    {
        var targets = new List<Behaviour>();
        foreach (var scene in SceneManager.AllLoadedScenes())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                targets.AddRange(root.GetComponentsInChildren<Behaviour>());
            }
        }

        foreach (var behaviour in targets)
        {
            // Tested just before the call, so a behaviour disabled by an earlier callback is
            // skipped.
            if (!behaviour.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                callback(behaviour);
            }
            catch (Exception exception)
            {
                Lifecycle.LogCallbackException(exception, behaviour, name);
            }
        }
    }
}
