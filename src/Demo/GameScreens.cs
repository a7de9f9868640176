using Engine;

namespace Demo;

/// <summary>Which of the game's screens is up, as the scripted player tells them apart.</summary>
internal static class GameScreens
{
    /// <summary>The shop is up and the loading screen that covers it while it is built is gone.</summary>
    public static bool ShopShown() => SceneQuery.FindUnder("ShopScreen", string.Empty) is not null && LoadingUI.Instance is null;

    public static bool BulletinShown() => BulletinUI.Instance is { } bulletin && SceneObject.IsAlive(bulletin) && bulletin.SceneObject.ActiveInHierarchy;

    /// <summary>The real-name form.</summary>
    public static bool FormShown() => CertificateUI.Instance is { } form && SceneObject.IsAlive(form) && form.SceneObject.ActiveInHierarchy;

    /// <summary>The question before a large update.</summary>
    public static bool QuestionShown() =>
        LoadingUI.Instance?.loadingAlert is { SceneObject.ActiveInHierarchy: true } alert && alert.title?.Value == ScriptedPlay.QuestionTitle;

    /// <summary>The alert that keeps the player out (anti-addiction), or none.</summary>
    public static LoadingAlert? KeptOut() =>
        LoadingUI.Instance?.loadingAlert is { SceneObject.ActiveInHierarchy: true } alert && alert.title?.Value == ScriptedPlay.KeptOutTitle ? alert : null;

    /// <summary>The loading screen while the stage-1 bundles download (the status line and the size to fetch are up).</summary>
    public static bool DownloadUnderWay()
    {
        if (LoadingUI.Instance is not { ProgressSlider: { } bar, text_status: { } status, SceneObject.ActiveInHierarchy: true })
        {
            return false;
        }

        return status.Value == ScriptedPlay.UpdatingStatus && LoadingUI.Instance.progressDesc?.Value.EndsWith("MB", StringComparison.Ordinal) == true;
    }
}
