using System.Buffers.Binary;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;

namespace Morvane.Glumpa.Replays;

/// <summary>The end of a match in a form two runs can compare: the leaderboard and a digest of every character's state.</summary>
public static class MatchSummary
{
    /// <summary>SHA-256 over the raw bits of each character's volume and position and whether it is alive, player first.</summary>
    public static string Digest(IReadOnlyList<CharacterView> characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        var bytes = new byte[characters.Count * 17];
        var span = bytes.AsSpan();
        foreach (var view in characters)
        {
            var p = view.Transform.Position;
            BinaryPrimitives.WriteSingleLittleEndian(span, view.Volume);
            BinaryPrimitives.WriteSingleLittleEndian(span[4..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[8..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[12..], p.Z);
            span[16] = view.IsDead ? (byte)1 : (byte)0;
            span = span[17..];
        }
        return ReplayConfig.Sha256(bytes);
    }

    /// <summary>The leaderboard's rule (survivors first, then by volume; ties keep bots in spawn order, the player last).</summary>
    public static List<ReplayPlace> Places(IReadOnlyList<CharacterView> characters, IKillProvider kills)
    {
        ArgumentNullException.ThrowIfNull(characters);
        ArgumentNullException.ThrowIfNull(kills);
        var entries = characters.Skip(1).Append(characters[0]).ToList();
        return entries.OrderBy(v => v.IsDead).ThenByDescending(v => v.Volume)
            .Select((v, i) => new ReplayPlace { Place = i + 1, Name = v.Character.Name, Volume = v.Volume, Kills = kills.GetKillsFor(v.Character), Dead = v.IsDead })
            .ToList();
    }

    /// <summary>The lines a replay prints: the leaderboard, then the digest.</summary>
    public static IEnumerable<string> Lines(ReplayResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        foreach (var place in result.Leaderboard) yield return place.ToString();
        yield return "digest " + result.Digest;
    }
}
