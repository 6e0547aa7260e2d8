/*
 * Gives the panel its tab ids through the inherited Data, which callers treat as nullable.
 */
using Kestrova.Utils;

namespace Kestrova.DebugPanel;

public sealed class DebugTabSettings : SettingsAsset<DebugTabSettingsData>
{
}
