using System.Collections;
using System.Globalization;
using Engine;

namespace HotFix_Project;

/// <summary>
/// Before the asset launch: learns how many bytes the update would fetch (a silent updater's summary) and, when
/// that is more than <see cref="ASK_ABOVE_BYTES"/>, asks the player on the loading screen. Confirmed, the silent
/// updater fetches the update into the updater cache, which the launch then merges without fetching it again;
/// declined, the game quits. A failed summary or download leaves the work to the launch and its retry alert.
/// One use per start; main thread.
/// </summary>
public sealed class UpdateQuestion
{
    /// <summary>
    /// 100 KiB: low enough that the demo's first start (a quarter of a megabyte of stage-1 art and sound) asks,
    /// high enough that a start with nothing to fetch (only the two dependency manifests, a few KiB) never does.
    /// A build shipped to phones on mobile data would ask from a few megabytes.
    /// </summary>
    public const long ASK_ABOVE_BYTES = 100 * 1024;

    public const string TITLE = "发现新资源";
    public const string TEXT_PREFIX = "馆长大大，本次更新需要下载 ";
    public const string TEXT_SUFFIX = "MB 资源，是否立即下载？";
    public const string CONFIRM_LABEL = "立即下载";
    public const string CANCEL_LABEL = "退出游戏";

    public const string ASK_LOG = "[Game] - update question: ";
    public const string UP_TO_DATE_LOG = "[Game] - resources up to date, no update question: ";
    public const string SIZE_LOG = "[Game] - update size: ";
    public const string SUMMARY_FAILED_LOG = "[Game] - update summary failed, the launch checks again: ";
    public const string DOWNLOAD_FAILED_LOG = "[Game] - update download failed, the launch retries: ";
    public const string DECLINED_LOG = "[Game] - update declined, quitting";
    public const string PACKAGE_COPIED_LOG = "[Game] - package bundles in place before the update summary: ";

    /// <summary>True when the player chose to quit; the start-up stops there.</summary>
    public bool Declined { get; private set; }

    /// <summary>The question's text for an update of <paramref name="bytes"/> bytes (megabytes with two decimals, as the progress line shows them).</summary>
    public static string Text(long bytes) =>
        TEXT_PREFIX + (bytes / 1024f / 1024f).ToString("0.00", CultureInfo.InvariantCulture) + TEXT_SUFFIX;

    /// <summary>Whether an update of <paramref name="bytes"/> bytes is large enough to ask about.</summary>
    public static bool Worth(long bytes) => bytes > ASK_ABOVE_BYTES;

    /// <summary>The routine: summary, question, download. Always destroys its silent updater before it ends.</summary>
    public IEnumerator Run(AB.CloudConfig cloudConfig)
    {
        if (UpToDate(cloudConfig))
        {
            // The launch only checks that every bundle is there; asking, and fetching the server's manifest to
            // ask, would be wasted.
            Log.Info(UP_TO_DATE_LOG + cloudConfig.Version);
            yield break;
        }

        // The summary counts every bundle missing from the bundle root: on a first start, put the package's own
        // there first, so that the question names (and the download fetches) only what the package lacks.
        yield return CopyPackageBundles();

        var updater = AB.SilenceUpdater.Create();
        var summarized = false;
        updater.GetUpdateSummary(cloudConfig, () => summarized = true);
        yield return new WaitUntil(() => summarized || !SceneObject.IsAlive(updater));
        if (!SceneObject.IsAlive(updater) || !updater.Success || updater.ab_download_ is not { } downloader)
        {
            Log.Warning(SUMMARY_FAILED_LOG + (SceneObject.IsAlive(updater) ? updater.ErrorCode.ToString() : "gone"));
            AB.Updater.Destroy(updater);
            yield break;
        }

        var bytes = downloader.TotalSize;
        Log.Info(SIZE_LOG + bytes.ToString(CultureInfo.InvariantCulture));
        if (!Worth(bytes))
        {
            // A small update is left to the launch, which finds the manifest already in the updater cache.
            AB.Updater.Destroy(updater);
            yield break;
        }

        bool? confirmed = null;
        if (!Ask(bytes, () => confirmed = true, () => confirmed = false))
        {
            confirmed = true;
        }

        yield return new WaitUntil(() => confirmed.HasValue);
        if (confirmed == false)
        {
            Log.Info(DECLINED_LOG);
            AB.Updater.Destroy(updater);
            Declined = true;
            Application.Quit();
            yield break;
        }

        yield return updater.StartDownLoad(cloudConfig);
        if (!updater.Success)
        {
            Log.Warning(DOWNLOAD_FAILED_LOG + updater.ErrorCode);
        }

        AB.Updater.Destroy(updater);
    }

    /// <summary>
    /// On a first start (no live manifest in the bundle root yet) copies the package's stage-0 bundles into the
    /// bundle root. The manifest is left to the launch, which still installs the package as on any first start.
    /// Nothing happens when the package cannot be read; the launch reports that.
    /// </summary>
    private static IEnumerator CopyPackageBundles()
    {
        if (File.Exists(AB.Common.PATH + "/" + AB.Common.RESOURCES_MANIFEST_FILE_NAME))
        {
            yield break;
        }

        using var request = Engine.Networking.WebRequest.Get(AB.Common.ConvertInitialFileFullName(AB.Common.RESOURCES_MANIFEST_FILE_NAME));
        yield return request.SendWebRequest();
        if (request.IsNetworkError || request.IsHttpError || request.DownloadHandler?.Data is not { Length: > 0 } bytes)
        {
            yield break;
        }

        AB.ResourcesManifest package;
        try
        {
            package = AB.ResourcesManifestBuilder.DeSerializeContent(bytes);
        }
        catch (FormatException)
        {
            yield break;
        }

        var copy = AB.AssetBundleBatchCopy.Create();
        yield return copy.StartInitialBatchCopy(package.GetAssetBundles(0), true, null);
        Log.Info(PACKAGE_COPIED_LOG + copy.total + " " + copy.resultCode);
        AB.AssetBundleBatchCopy.Destroy(copy);
    }

    /// <summary>Whether the bundle root already holds the server's resource version.</summary>
    private static bool UpToDate(AB.CloudConfig cloudConfig)
    {
        var live = AB.Common.PATH + "/" + AB.Common.RESOURCES_MANIFEST_FILE_NAME;
        return File.Exists(live) && AB.ResourcesManifestBuilder.DeSerialize(live) is { } manifest
            && AB.ComparisonUtils.CompareVersion(cloudConfig.Version, manifest.Version) == 0;
    }

    /// <summary>Shows the two-button alert with the game's labels, put back when it closes; false without a loading screen to ask on.</summary>
    private static bool Ask(long bytes, Action confirm, Action cancel)
    {
        if (LoadingUI.Instance?.loadingAlert is not { } alert)
        {
            return false;
        }

        var text = Text(bytes);
        Log.Info(ASK_LOG + text);
        var confirmText = Label(alert.confirmText, alert.ConfirmButton);
        var cancelText = Label(alert.cancelText, alert.CancelButton);
        var confirmLabel = confirmText?.Value;
        var cancelLabel = cancelText?.Value;
        SetLabels(confirmText, CONFIRM_LABEL, cancelText, CANCEL_LABEL);
        // The shell's own alerts (the download retry) keep their labels.
        void Restore() => SetLabels(confirmText, confirmLabel, cancelText, cancelLabel);
        LoadingUI.ShowAlertWindow2(TITLE, text, () =>
        {
            Restore();
            confirm();
        }, () =>
        {
            Restore();
            cancel();
        });
        return true;
    }

    /// <summary>A button's caption: the alert's field for it, or else the text inside the button.</summary>
    private static Engine.UI.Text? Label(Engine.UI.Text? wired, Engine.UI.Button? button) =>
        wired ?? button?.GetComponentInChildren<Engine.UI.Text>(includeInactive: true);

    private static void SetLabels(Engine.UI.Text? confirmText, string? confirm, Engine.UI.Text? cancelText, string? cancel)
    {
        if (confirmText is not null && confirm is not null)
        {
            confirmText.Value = confirm;
        }

        if (cancelText is not null && cancel is not null)
        {
            cancelText.Value = cancel;
        }
    }
}
