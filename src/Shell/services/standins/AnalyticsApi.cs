/// <summary>The analytics SDK's operations the game code calls directly. Main thread.</summary>
public static class AnalyticsApi
{
    /// <summary>
    /// Looks up StandIns.Analytics on each call and keeps no reference, so whichever instance that
    /// property returns at the moment answers.
    /// </summary>
    public static string GetDeviceId() => StandIns.Analytics.GetDeviceId();

    public static void UserSet(Dictionary<string, object> properties) => StandIns.Analytics.UserSet(properties);

    public static void Login(string account) => StandIns.Analytics.Login(account);

    public static void SetSuperProperties(Dictionary<string, object> superProperties) => StandIns.Analytics.SetSuperProperties(superProperties);

    /// <summary>
    /// Null properties are passed on unchanged; AnalyticsStandIn records them as an empty JSON
    /// object.
    /// </summary>
    public static void Track(string eventName, Dictionary<string, object>? properties = null) => StandIns.Analytics.Track(eventName, properties);
}
