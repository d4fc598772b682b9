using System.Text.Json.Nodes;
using Kvw.Demo;
using Kvw.Peers;

namespace Kvw.Host;

/// <summary>
/// Bad input the journey's peers can put on the road, to watch the game's answer to it: the song pack's first
/// request answered 500, the result upload's first reply cut short, every result upload answered with a
/// result the game cannot read, or the patch's file served with bytes its listed hash does not match.
/// </summary>
public static class JourneyFaults
{
    public const string SongPack500 = "song-pack-500";
    public const string UploadCut = "upload-cut";
    public const string UploadMalformed = "upload-malformed";
    public const string PatchBadHash = "patch-bad-hash";

    public static readonly IReadOnlyList<string> Names = [SongPack500, UploadCut, UploadMalformed, PatchBadHash];

    private const string Upload = "game.savePlayResult";

    /// <summary>Has the peers misbehave as the named fault says; an unknown name is refused.</summary>
    public static void Apply(JourneyPeers peers, string fault)
    {
        ArgumentNullException.ThrowIfNull(peers);
        switch (fault)
        {
            case SongPack500:
                peers.Files.Fail(JourneyPeers.SongFolder + DemoTables.SongName + ".fpk", new PatchFault(PatchFaultKind.ServerError, Times: 1));
                break;
            case UploadCut:
                peers.Server.Fail(new GameFault(GameFaultKind.CutShort, Method: Upload));
                break;
            case UploadMalformed:
                // The server keeps the play; only its answer does not read.
                var save = peers.Server.HandlerOf(Upload) ?? throw new InvalidOperationException("the server answers no " + Upload);
                peers.Server.Handle(Upload, call =>
                {
                    save(call);
                    return GameReply.Ok(JsonValue.Create("saved"));
                });
                break;
            case PatchBadHash:
                peers.Files.Fail(JourneyPeers.PatchRoot + JourneyPeers.NoticeFile, new PatchFault(PatchFaultKind.WrongBytes));
                break;
            default:
                throw new ArgumentException("no such fault: " + fault + " (" + string.Join(", ", Names) + ")", nameof(fault));
        }
    }
}
