/*
 * Parses the running application's version into three integers and decides whether it is newer
 * than the one kept in the preferences. Initialize has to run before CurrentVersion and
 * IsNewVersion are read; until then they hold 0.0.0 and false. The stored text is compared first
 * and replaced afterwards, so another run of the same version no longer counts as new.
 */
using System.Globalization;
using Glumpa.Engine;
using Glumpa.Engine.Injection;

namespace Kestrova.Configs.Cache;

/// <summary>Major, minor and build numbers, compared in that order.</summary>
public readonly struct AppVersion : IEquatable<AppVersion>, IComparable<AppVersion>
{
    public readonly int major;
    public readonly int minor;
    public readonly int build;

    public AppVersion(int major, int minor, int build)
    {
        this.major = major;
        this.minor = minor;
        this.build = build;
    }

    /// <summary>
    /// Parts compare as numbers, not text: for 1.10.0 against 1.9.5 the majors tie, 10 beats 9, and
    /// the builds are not looked at.
    /// </summary>
    public int CompareTo(AppVersion other)
    {
        var c = major.CompareTo(other.major);
        if (c != 0) return c;
        c = minor.CompareTo(other.minor);
        return c != 0 ? c : build.CompareTo(other.build);
    }

    public bool Equals(AppVersion other) => major == other.major && minor == other.minor && build == other.build;
    public override bool Equals(object? obj) => obj is AppVersion v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(major, minor, build);
    public static bool operator ==(AppVersion a, AppVersion b) => a.Equals(b);
    public static bool operator !=(AppVersion a, AppVersion b) => !a.Equals(b);
    public static bool operator >(AppVersion a, AppVersion b) => a.CompareTo(b) > 0;
    public static bool operator <(AppVersion a, AppVersion b) => a.CompareTo(b) < 0;
    public static bool operator >=(AppVersion a, AppVersion b) => a.CompareTo(b) >= 0;
    public static bool operator <=(AppVersion a, AppVersion b) => a.CompareTo(b) <= 0;

    public override string ToString() => $"{major}.{minor}.{build}";
}

public interface IVersionProvider
{
    AppVersion CurrentVersion { get; }

    /// <summary>True on the first run of this version (or the first run at all).</summary>
    bool IsNewVersion { get; }

    AppVersion ParseVersionString(string? version);
}

/// <summary>Compares the running version with the last one seen, kept in the preference "_version".</summary>
public sealed class VersionProvider : IVersionProvider, IInitializable
{
    public const string VersionKey = "_version";

    public AppVersion CurrentVersion { get; private set; }
    public bool IsNewVersion { get; private set; }

    public void Initialize()
    {
        var running = Application.Version;
        CurrentVersion = ParseVersionString(running);
        // A missing preference settles the answer before anything is parsed. The comparison is
        // strict, so going from 2.0.0 to 1.9.0 gives false, yet 1.9.0 is then stored and a return
        // to 2.0.0 counts as new.
        IsNewVersion = !PlayerPrefs.HasKey(VersionKey) || CurrentVersion > ParseVersionString(PlayerPrefs.GetString(VersionKey));
        PlayerPrefs.SetString(VersionKey, running);
    }

    public AppVersion ParseVersionString(string? version)
    {
        if (string.IsNullOrEmpty(version)) return new AppVersion(0, 0, 0);
        var parts = version.Split('.');
        return new AppVersion(Part(parts, 0), Part(parts, 1), Part(parts, 2));
    }

    /// <summary>
    /// A missing or unreadable part becomes 0 instead of an error: "1.4" gives 1.4.0 and
    /// "2.1.7-beta" gives 2.1.0.
    /// </summary>
    private static int Part(string[] parts, int index) =>
        index < parts.Length && int.TryParse(parts[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
