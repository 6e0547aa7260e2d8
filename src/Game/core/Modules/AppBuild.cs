namespace Kestrova.Core.Modules;

/// <summary>What this build is, for module filtering.</summary>
public static class AppBuild
{
#if DEBUG
    public const BuildType Current = BuildType.Debug;
#else
    public const BuildType Current = BuildType.Release;
#endif

    // The desktop build makes every platform-dependent choice as the shipped Android build does.
    public const PlatformType Platform = PlatformType.Android;
}
