using Kestrova.Saves.Data;
using Newtonsoft.Json;

namespace Kestrova.Wallet;

/// <summary>The wallet's part of the save file: one record per account.</summary>
[SaveComponent("Wallet")]
public sealed class WalletSave : ICheckedSaveComponent
{
    [JsonProperty("accounts")]
    public List<AccountSave> Accounts = new();

    /// <summary>A balance or a total spent that is not a finite number of zero or more cannot come from the wallet.</summary>
    public string? FindProblem()
    {
        foreach (var record in Accounts ?? new List<AccountSave>())
        {
            if (record is null) continue;
            if (!double.IsFinite(record.Amount) || record.Amount < 0) return $"the \"{record.Type}\" account's amount is {record.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
            if (!double.IsFinite(record.Spent) || record.Spent < 0) return $"the \"{record.Type}\" account's spent total is {record.Spent.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        }
        return null;
    }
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
