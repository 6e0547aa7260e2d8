/*
 * Builds accounts from a save record or from a starting amount; both paths end in Injected,
 * because an Account cannot fire its transactions until SignalBus is set.
 */
using Glumpa.Engine.Injection;
using Kestrova.Currencies;

namespace Kestrova.Wallet;

/// <summary>Makes accounts and lets the container inject them, which gives them the signal bus.</summary>
public sealed class StrangeAccountFactory : IAccountFactory
{
    private readonly DiContainer container;

    public StrangeAccountFactory(DiContainer container) => this.container = container;

    public Account Create(AccountSave saveModel)
    {
        ArgumentNullException.ThrowIfNull(saveModel);
        // An unregistered name throws KeyNotFoundException, which Wallet.Deserialize catches to
        // keep the record unread.
        var currency = container.Resolve<MoneyFactory>().TypeOf(saveModel.Type);
        return Injected(new Account(currency, saveModel.Amount, saveModel.Spent));
    }

    public Account Create(ICurrencyType currency, Amount amount) => Injected(new Account(currency, amount));

    private Account Injected(Account account)
    {
        container.Inject(account);
        return account;
    }
}
