namespace Brindle.Game.NimbicCore;

/// <summary>Which web stack the library is configured for; the form pipeline always uses its per-World HTTP client.</summary>
public enum WebRequestTypeNimbic
{
    EngineWebRequest = 0,
    HttpWebRequest = 1,
    CustomHttp = 2,
}
