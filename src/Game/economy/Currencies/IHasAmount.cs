/*
 * Declares an empty interface, so implementing it demands no members.
 */
namespace Kestrova.Currencies;

public interface IHasAmount
{
}
