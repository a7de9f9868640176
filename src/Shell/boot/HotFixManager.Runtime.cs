using System.Collections.Immutable;
using Engine.Scripting;

/// <summary>Set-up of the script domain after a load, before any game code runs.</summary>
public partial class HotFixManager
{
    /// <summary>Shell types the game code calls; recorded as fast-call bindings on the domain.</summary>
    internal static readonly ImmutableArray<Type> ServiceSurface =
    [
        typeof(HotFixManager), typeof(HotFixConfig), typeof(AB.CloudConfig), typeof(CoroutineMgr), typeof(UIRoot),
        typeof(MonoBase), typeof(DayNightFadeAdapter), typeof(LoadingUI), typeof(LoadingAlert), typeof(LocalStorage),
        typeof(Utils), typeof(NetWorkManager), typeof(AdsPlugin), typeof(LoginManager), typeof(AnalyticsManager),
        typeof(AndroidManager), typeof(NativeCall), typeof(ZTIOSBridge), typeof(ZTAndroidBridge),
        typeof(AB.AssetBundleManager), typeof(AB.ResourcesManager), typeof(AB.FileHelper), typeof(AB.AssetBundleDownloader),
        typeof(AB.Updater), typeof(AB.SilenceUpdater), typeof(AnalyticsApi), typeof(Vibration),
        typeof(CertificateUI), typeof(BulletinUI), typeof(AudioManager), typeof(LoadImageManager),
    ];

    private void InitializeScriptRuntime()
    {
        if (appDomain is null)
        {
            return;
        }

        BindingCollectors.StartBinding(appDomain);
        foreach (var type in ServiceSurface)
        {
            appDomain.RegisterBinding(type);
        }
    }
}
