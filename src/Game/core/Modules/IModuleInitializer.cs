/*
 * Gives a module start-up work, which StartModulesCommand runs after injecting the instance.
 */
namespace Kestrova.Core.Modules;

public interface IModuleInitializer
{
    void Prepare();
}
