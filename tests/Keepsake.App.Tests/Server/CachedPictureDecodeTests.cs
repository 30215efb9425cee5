using Keepsake.App.Platform;
using Keepsake.App.Server;
using Keepsake.Testing;
using static Keepsake.App.Tests.Server.ServerScene;

namespace Keepsake.App.Tests.Server;

/// <summary>
/// The re-use path decodes the cached pictures off the frame loop: none is decoded on it, each shows
/// as its decode ends, and one that never ends (a file that takes the decoder minutes) is dropped and
/// fetched again while the rest show.
/// </summary>
public sealed class CachedPictureDecodeTests
{
    [Fact]
    public void Cached_pictures_are_decoded_on_workers_and_one_that_never_ends_is_fetched_again()
    {
        var codec = new HandOffCodec();
        var scene = ServerScene.Start(SignedIn(3, won: [0, 2]), new HeadlessHost { ServerBaseAddress = Base, Pictures = codec });
        for (var i = 0; i < 3; i++)
        {
            scene.Cache(i, Marked(i + 1));
        }

        scene.SignIn.testNewData = false;
        scene.TypeSignIn("expo", "alice");
        scene.Host.Web.On(LinksUrl(), WebAnswer.Ok(LinksBody(3)));
        scene.Host.Web.On(PictureUrl(1), WebAnswer.Of(Marked(21)));
        scene.Host.Advance(0.2);

        scene.SignIn.myNFTNum();
        scene.Host.Advance(0.5);
        Assert.Equal(0, codec.DecodedOnTheFrameLoop);
        Assert.Equal(3, codec.Handed.Count);
        // Nothing is shown before its decode ends, but the won rewards' strip items are.
        Assert.All(scene.Collection.myPic.Take(3), Assert.Null);
        Assert.Equal([true, false, true], scene.Strip.Children.Select(s => s.ActiveSelf));

        codec.Finish(0);
        codec.Finish(2);
        scene.Host.Step(2);
        Assert.Equal([1, -1, 3], scene.Collection.myPic.Take(3).Select(MarkOf));
        Assert.Equal(1, MarkOf(scene.Grid.GetChild(0).Require<Image>().sprite));
        Assert.Empty(scene.Host.Web.Requests);

        scene.Host.Advance(LoadParams.CachedDecodeLimit + 1);
        Assert.Equal([LinksUrl(), PictureUrl(1)], scene.Host.Web.Requests.Select(r => r.Url));
        Assert.Equal(21, MarkOf(scene.Grid.GetChild(1).Require<Image>().sprite));
        Assert.Contains(scene.Host.Log.Warnings, w => w.Contains("reward 1", StringComparison.Ordinal) && w.Contains("not decoded within", StringComparison.Ordinal));
        Assert.Equal(0, codec.DecodedOnTheFrameLoop);
    }

    /// <summary>Hands every decode to the test, which ends it when it likes; counts whole decodes asked of it (on the frame loop).</summary>
    private sealed class HandOffCodec : IPictureCodec
    {
        private readonly RawPictureCodec _inner = new();

        public List<HandedDecode> Handed { get; } = new();

        public int DecodedOnTheFrameLoop { get; private set; }

        public Picture? Decode(byte[] bytes)
        {
            DecodedOnTheFrameLoop++;
            return _inner.Decode(bytes);
        }

        public byte[] EncodePng(Picture picture) => _inner.EncodePng(picture);

        public IPendingPicture DecodeLater(byte[] bytes)
        {
            var decode = new HandedDecode(_inner.Decode(bytes));
            Handed.Add(decode);
            return decode;
        }

        public void Finish(int i) => Handed[i].IsDone = true;
    }

    private sealed class HandedDecode(Picture? picture) : IPendingPicture
    {
        public bool IsDone { get; set; }
        public Picture? Picture => IsDone ? picture : null;
    }
}
