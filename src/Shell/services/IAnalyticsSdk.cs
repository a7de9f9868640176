using Engine;

/// <summary>The analytics SDK: its set-up object, automatic events, clock calibration and event recording.</summary>
public interface IAnalyticsSdk
{
    /// <summary>The SDK's name; its set-up object is named after it.</summary>
    string SdkName { get; }

    /// <summary>Instantiates the SDK's set-up template (which starts the SDK).</summary>
    SceneObject CreateSetupObject();

    void EnableAutoTrack(AutoTrackEvents events);

    /// <summary>Corrects event times against an NTP host, in the background; failure leaves the clock as it is.</summary>
    void CalibrateTimeWithNtp(string host);

    string GetDeviceId();

    void UserSet(Dictionary<string, object> properties);

    void Login(string accountId);

    void SetSuperProperties(Dictionary<string, object> properties);

    void Track(string eventName, Dictionary<string, object>? properties = null);
}
