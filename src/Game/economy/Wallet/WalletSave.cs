using Kestrova.Saves.Data;
using Newtonsoft.Json;

namespace Kestrova.Wallet;

/// <summary>The wallet's part of the save file: one record per account.</summary>
[SaveComponent("Wallet")]
public sealed class WalletSave : ISaveComponent
{
    [JsonProperty("accounts")]
    public List<AccountSave> Accounts = new();
}

public sealed class AccountSave
{
    /// <summary>The currency's name.</summary>
    [JsonProperty("currency")]
    public string Type = "";

    [JsonProperty("amount")]
    public double Amount;

    [JsonProperty("spent")]
    public double Spent;
}
