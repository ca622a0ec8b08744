using Brindle.Platform.Store;

namespace Brindle.Platform;

/// <summary>How the in-app store answers: its region (prices and their currency), how long it takes, and what a confirmed purchase ends in.</summary>
public sealed class StoreSettings
{
    /// <summary>The store's region, which sets the prices' currency and format (see <see cref="StorePrices.Regions"/>).</summary>
    public string Region { get; set; } = "US";

    /// <summary>How long the store takes to answer (start-up, a purchase, a restore), in seconds of real time.</summary>
    public double ResponseSeconds { get; set; } = 0.6;

    /// <summary>What a confirmed purchase ends in; anything but <see cref="StoreOutcome.Complete"/> tries a failure.</summary>
    public StoreOutcome Outcome { get; set; } = StoreOutcome.Complete;

    /// <summary>False: the store does not start (purchasing unavailable on this installation).</summary>
    public bool Available { get; set; } = true;

    internal void Clamp(Action<string> report)
    {
        ResponseSeconds = PlatformSettings.Clamp(ResponseSeconds, 0, 30, "Store.ResponseSeconds", report);
        if (!StorePrices.Regions.ContainsKey(Region ?? ""))
        {
            report($"The platform setting Store.Region = \"{Region}\" is not a store region ({string.Join(", ", StorePrices.Regions.Keys)}); US is used");
            Region = "US";
        }
        if (!Enum.IsDefined(Outcome))
        {
            report($"The platform setting Store.Outcome = {Outcome} is unknown; Complete is used");
            Outcome = StoreOutcome.Complete;
        }
    }
}
