using Glumpa.Engine;

namespace Kestrova.Utils;

/// <summary>A settings asset loaded by its class name from "Settings/".</summary>
public class SettingsAsset<T> where T : class
{
    public SettingsAsset()
    {
        var path = "Settings/" + typeof(T).Name;
        try
        {
            Data = Resources.Load<T>(path);
        }
        catch (InvalidDataException e)
        {
            Log.Exception(e);
        }
        if (Data is null) Log.Error("Error while loading settings from path " + path);
    }

    public T? Data { get; }
}
