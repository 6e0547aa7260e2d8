/*
 * Makes a new post-processor on each call; a class needs a public parameterless constructor, since
 * Activator.CreateInstance gets only the type.
 */
namespace Kestrova.Configs;

public class PostProcessorsFactory
{
    public virtual IConfigPostProcessor Create(Type postProcessorType)
    {
        ArgumentNullException.ThrowIfNull(postProcessorType);
        if (!typeof(IConfigPostProcessor).IsAssignableFrom(postProcessorType) || postProcessorType.IsAbstract)
            throw new ArgumentException("Argument should be a subtype of IConfigPostProcessor", nameof(postProcessorType));
        return (IConfigPostProcessor)Activator.CreateInstance(postProcessorType)!;
    }
}
