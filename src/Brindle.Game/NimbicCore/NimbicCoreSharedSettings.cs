namespace Brindle.Game.NimbicCore;

/// <summary>
/// The library's settings asset, registered under the resource name "NimbicCoreSharedSettings" in
/// <see cref="NimbicCoreResources"/>. The form pipeline reads none of these values; they are the configuration
/// surface (the own server's address lives in <see cref="NimbicCoreConfig"/>).
/// </summary>
public sealed class NimbicCoreSharedSettings
{
    public string TitleId = string.Empty;
    public string VerticalName = string.Empty;
    public string ProductionEnvironmentUrl = string.Empty;
    public WebRequestTypeNimbic RequestType = WebRequestTypeNimbic.EngineWebRequest;
    public string AdvertisingIdType = string.Empty;
    public string AdvertisingIdValue = string.Empty;
    public bool DisableAdvertising;
    public bool DisableDeviceInfo;
    public bool DisableFocusTimeCollection;

    /// <summary>Milliseconds.</summary>
    public int RequestTimeout = 2000;

    public bool RequestKeepAlive = true;
    public bool CompressApiData = true;
    public string LoggerHost = string.Empty;
    public int LoggerPort;
    public bool EnableRealTimeLogging;
    public int LogCapLimit = 30;
}
