using Kestrova.Currencies;

namespace Kestrova.Wallet;

public interface IAccountFactory
{
    /// <summary>An account restored from its save record; an unregistered currency name fails.</summary>
    Account Create(AccountSave saveModel);

    Account Create(ICurrencyType currency, Amount amount);
}
