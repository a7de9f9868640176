namespace Engine;

/// <summary>
/// Loads scenes by name (from bundles or built-in content). Registered once through
/// <see cref="SceneManager.Loader"/>. A loader fills a scene made with <see cref="SceneManager.CreateScene"/>
/// and, when done, calls <see cref="SceneManager.CompleteSceneLoad"/> on the main thread before finishing the operation.
/// </summary>
public interface ISceneLoader
{
    /// <summary>Starts loading; returns the operation a routine can wait on. Never returns null.</summary>
    AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode);
}
