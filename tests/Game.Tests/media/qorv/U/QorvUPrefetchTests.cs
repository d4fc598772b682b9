/*
 * Exercises the static store of sounds decoded ahead of their load. Start adds an entry for a
 * file, TryTake hands it over to a caller holding the same bytes, and Count shows what is left.
 * The first test compares the result with a direct DecodeWhole, and the second lets a clip's own
 * load use up the entry and then listens to it. The entries are shared by the whole process, so
 * each test calls Clear before it starts and again in its finally block.
 */
using Kvw.Game.Tests.files;
using Kvw.Game.Tests.media.audio;
using Qorv.U;

namespace Kvw.Game.Tests.media.qorv.U;

[Collection(QorvCollection.Name)]
public class QorvUPrefetchTests
{
    /// <summary>
    /// The reference result, decoded directly and not through the store. Only the first length
    /// elements are meant to be compared, so the tests slice the array by it. The loader is closed
    /// even if decoding throws.
    /// </summary>
    private static byte[] Decoded(string path, out int length)
    {
        var loader = new QorvUAsset(path).CreateAudioLoader()!;
        try
        {
            return QorvUAudioClip.DecodeWhole(loader, () => false, out length);
        }
        finally
        {
            loader.Close();
        }
    }

    [Fact]
    public void A_sound_decoded_ahead_is_what_its_load_would_decode_and_is_taken_once_by_the_same_bytes_only()
    {
        QorvUPrefetch.Clear();
        using var dir = new TempFolder();
        var opus = Sounds.Opus(1.5);
        var a = dir.Write("a.opus", opus);
        var twin = dir.Write("twin.opus", opus);
        var other = dir.Write("other.opus", Sounds.Opus(0.5));
        var expected = Decoded(a, out var expectedLength);
        try
        {
            QorvUPrefetch.Start(a);
            // Read directly after Start, so the entry has to be registered by the time Start
            // returns.
            Assert.Equal(1, QorvUPrefetch.Count);
            var otherAsset = new QorvUAsset(other);
            var otherLoader = otherAsset.CreateAudioLoader()!;
            Assert.False(QorvUPrefetch.TryTake(otherAsset.GetAssetBuffer(), otherLoader, out _, out _));
            otherLoader.Close();
            // A take that does not match must leave the entry for its rightful load.
            Assert.Equal(1, QorvUPrefetch.Count);

            // Another path to the same bytes takes it: the bytes decide, not the name.
            var asset = new QorvUAsset(twin);
            var loader = asset.CreateAudioLoader()!;
            Assert.True(QorvUPrefetch.TryTake(asset.GetAssetBuffer(), loader, out var pcm, out var length));
            Assert.Equal(expectedLength, length);
            Assert.True(pcm.AsSpan(0, length).SequenceEqual(expected.AsSpan(0, expectedLength)));
            // The same bytes and loader fail the second time, because the first take removed the
            // entry.
            Assert.False(QorvUPrefetch.TryTake(asset.GetAssetBuffer(), loader, out _, out _));
            loader.Close();

            // Nothing to decode: no entry, nothing raised; the load reports it as before.
            QorvUPrefetch.Start(dir.Write("junk.opus", Fixtures.Bytes(3000, 2)));
            QorvUPrefetch.Start(dir.File("missing.opus"));
            Assert.Equal(0, QorvUPrefetch.Count);
        }
        finally
        {
            QorvUPrefetch.Clear();
        }
    }

    [Fact]
    public void A_whole_load_takes_the_sound_decoded_ahead_and_plays_it()
    {
        QorvUPrefetch.Clear();
        using var rig = new AudioRig();
        var path = rig.Write("m.opus", Sounds.Opus(1));
        try
        {
            QorvUPrefetch.Start(path);
            var clip = new QorvUAudioClip(new QorvUAsset(path), QorvULoadType.Normal);
            using var done = new ManualResetEventSlim();
            var loaded = false;
            clip.PrepareLoadAsync(ok =>
            {
                loaded = ok;
                done.Set();
            });
            // This thread is blocked while it waits, so the callback cannot depend on it. Two
            // minutes is only the limit before the test fails.
            Assert.True(done.Wait(TimeSpan.FromMinutes(2)));
            Assert.True(loaded);
            // An empty store shows that the load took the entry instead of decoding beside it.
            Assert.Equal(0, QorvUPrefetch.Count);
            var channel = new QorvUAudioChannel();
            Assert.True(channel.AttachClip(clip));
            Assert.True(channel.Play(false, 1, 0, 0));
            var heard = rig.Render(4410);
            Assert.InRange(Listen.ToneAmplitude(Listen.Channel(heard, 0), 440), 0.1, 1);
            clip.Dispose();
        }
        finally
        {
            QorvUPrefetch.Clear();
        }
    }
}
