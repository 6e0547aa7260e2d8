/*
 * Turns a config text into a property's value and assigns it. Fill asks the applier for the text
 * and passes FillImpl as the callback, which calls Read to parse and validate before setting the
 * property. Read is also used alone by the checks that ConfigTypeFiller registers, so it must not
 * change the object. Subclasses decide which property types are accepted and which parser method
 * reads them.
 */
using System.Reflection;

namespace Kestrova.Configs;

/// <summary>Fills one kind of marked property.</summary>
public abstract class ConfigPropertyFiller
{
    public IConfigParser? Parser { get; set; }
    public BackedUpConfigApplier? ConfigApplier { get; set; }

    /// <summary>
    /// Failures inside the try come out as ConfigFillException, which ConfigTypeFiller logs before
    /// going on to the next property.
    /// </summary>
    public virtual void Fill(object obj, PropertyInfo propertyInfo, string propertykey, bool useMultiConfig)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(propertyInfo);
        ThrowIfTypeOfPropertyIsNotCorrect(propertyInfo);
        try
        {
            var applier = ConfigApplier ?? throw new InvalidOperationException("ConfigApplier is null. Property filler wasn't initialized properly");
            applier.ApplyConfigOf(propertykey, value => FillImpl(obj, propertyInfo, value), useMultiConfig);
        }
        catch (KeyNotFoundException e)
        {
            throw new ConfigFillException("No such key in ConfigFetcher: " + propertykey + ". The property will be unassigned.", e);
        }
        catch (Exception e)
        {
            throw new ConfigFillException("Failed to fill property with key \"" + propertykey + "\". The property will be unassigned.", e);
        }
    }

    /// <summary>
    /// SetValue runs only once Read has returned, so a text that fails to parse or is refused is
    /// not assigned.
    /// </summary>
    public void FillImpl(object obj, PropertyInfo propertyInfo, string value) =>
        propertyInfo.SetValue(obj, Read(obj, propertyInfo, value));

    /// <summary>The value read for the property and checked by its object, without assigning it.</summary>
    public object Read(object obj, PropertyInfo propertyInfo, string value)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var method = GetParserMethodForTypeOf(propertyInfo);
        object? parsed;
        try
        {
            parsed = method.Invoke(Parser, [value]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Invoke wraps what the parser throws; rethrowing the inner exception keeps its stack
            // trace and gives ConfigChecks the parser's own message.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            // Not reached, but without it the compiler would treat parsed as possibly unassigned
            // below.
            throw;
        }
        var key = KeyOf(propertyInfo);
        // A JSON null would leave the game holding nothing where it reads a section.
        if (parsed is null) throw new ConfigValueRefusedException(key, "the value is null");
        if (obj is IValidatedConfig validated && validated.Validate(propertyInfo.Name, parsed) is { } reason)
            throw new ConfigValueRefusedException(key, reason);
        return parsed;
    }

    /// <summary>The key a marked property reads: the mark's, else the property's own name.</summary>
    public static string KeyOf(PropertyInfo propertyInfo)
    {
        // ConfigTypeFiller.Fill repeats this rule for its look-up key; if the two differ, checks
        // are registered under another key than the one read.
        var mark = propertyInfo.GetCustomAttribute<ConfigPropertyAttribute>(true);
        return string.IsNullOrEmpty(mark?.Key) ? propertyInfo.Name : mark.Key;
    }

    public abstract void ThrowIfTypeOfPropertyIsNotCorrect(PropertyInfo propertyInfo);

    public abstract MethodInfo GetParserMethodForTypeOf(PropertyInfo propertyInfo);
}

/// <summary>Fills a property from a JSON value of its type.</summary>
public sealed class JsonConfigPropertyFiller : ConfigPropertyFiller
{
    public override void ThrowIfTypeOfPropertyIsNotCorrect(PropertyInfo propertyInfo)
    {
        // Every type has a JSON form.
    }

    public override MethodInfo GetParserMethodForTypeOf(PropertyInfo propertyInfo)
    {
        var parser = Parser ?? throw new InvalidOperationException("Parser is null. Property filler wasn't initialized properly");
        ArgumentNullException.ThrowIfNull(propertyInfo);
        var method = parser.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == nameof(IConfigParser.ParseJson) && m.IsGenericMethodDefinition && m.GetParameters().Length == 1)
            ?? throw new InvalidOperationException("No Parser.ParseJson() method found");
        // The closed method returns the property's own type: an int property calls ParseJson<int>.
        return method.MakeGenericMethod(propertyInfo.PropertyType);
    }
}
