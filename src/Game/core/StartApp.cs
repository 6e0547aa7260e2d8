namespace Kestrova.Core;

/// <summary>The very first signal of the program.</summary>
public sealed class StartApp
{
}
