/*
 * Supplies the price PriceIndicator reads from its own object every frame.
 */
namespace Kestrova.Currencies;

public interface IHasPrice
{
    Money Price { get; }
}
