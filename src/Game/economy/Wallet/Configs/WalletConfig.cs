using Kestrova.Configs;
using Newtonsoft.Json;

namespace Kestrova.Wallet.Configs;

/// <summary>What the wallet is seeded with on a first launch, read from the config "wallet_defaults".</summary>
[AutoConfigurable]
public sealed class WalletConfig
{
    public const string DefaultsKey = "wallet_defaults";

    [ConfigJsonProperty(Key = DefaultsKey)]
    public WalletDefaults Defaults { get; set; } = new();
}

public sealed class WalletDefaults
{
    /// <summary>Starting amount by currency name.</summary>
    [JsonProperty("currencies")]
    public Dictionary<string, int> Currencies { get; set; } = new();
}
