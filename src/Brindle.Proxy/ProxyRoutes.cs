using Yarp.ReverseProxy.Configuration;
using Yarp.ReverseProxy.Health;

namespace Brindle.Proxy;

/// <summary>
/// One route for every path to one cluster of back-ends, taken in turn. Each back-end's "/ready" is asked every
/// second and one that fails it, or fails a forwarded request at the transport, is left out until it answers
/// again; the client's Host header is passed on, and X-Forwarded-For/-Proto/-Host are added.
/// </summary>
internal static class ProxyRoutes
{
    public const string ClusterId = "backends";

    public static RouteConfig[] Routes() =>
    [
        new RouteConfig
        {
            RouteId = "all",
            ClusterId = ClusterId,
            Match = new RouteMatch { Path = "{**rest}" },
            Transforms = [new Dictionary<string, string> { ["RequestHeaderOriginalHost"] = "true" }],
        },
    ];

    public static ClusterConfig[] Clusters(IReadOnlyList<Uri> backends) =>
    [
        new ClusterConfig
        {
            ClusterId = ClusterId,
            LoadBalancingPolicy = "RoundRobin",
            Destinations = backends.Select((b, i) => (b, i)).ToDictionary(x => "backend-" + (x.i + 1), x => new DestinationConfig { Address = x.b.AbsoluteUri }),
            HealthCheck = new HealthCheckConfig
            {
                Active = new ActiveHealthCheckConfig
                {
                    Enabled = true,
                    Interval = TimeSpan.FromSeconds(1),
                    Timeout = TimeSpan.FromSeconds(1),
                    Policy = HealthCheckConstants.ActivePolicy.ConsecutiveFailures,
                    Path = "/ready",
                },
                Passive = new PassiveHealthCheckConfig
                {
                    Enabled = true,
                    Policy = HealthCheckConstants.PassivePolicy.TransportFailureRate,
                    ReactivationPeriod = TimeSpan.FromSeconds(2),
                },
            },
            Metadata = new Dictionary<string, string> { [ConsecutiveFailuresHealthPolicyOptions.ThresholdMetadataName] = "1" },
            HttpRequest = new Yarp.ReverseProxy.Forwarder.ForwarderRequestConfig { ActivityTimeout = TimeSpan.FromSeconds(30) },
        },
    ];
}
