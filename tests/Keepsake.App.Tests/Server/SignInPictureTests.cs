/*
 * Checks what a sign-in does with each picture answer: which addresses it requests, what it writes
 * to the cache, and how it spreads the showing of pictures over frames. Most tests script the
 * answers, call myNFTNum and step the host until the fetch is done. The frame budget tests share
 * ShowTogether, which holds all picture answers back, releases them at once and counts how many
 * are shown in each frame under a controlled work clock. The "/data/i.png" log lines serve there
 * as the sign that picture i was handled, and their sequence gives the order.
 */
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.Testing;
using static Keepsake.App.Tests.Server.ServerScene;
using static Keepsake.App.Tests.Server.SignInScenes;

namespace Keepsake.App.Tests.Server;

/// <summary>The pictures of a sign-in: which are fetched and cached, and how many are shown a frame.</summary>
public sealed class SignInPictureTests
{
    /// <summary>
    /// Two different failures: picture 0 gets no answer at all, while picture 1 gets a successful
    /// answer whose body cannot be decoded, so checking the status alone would not catch it.
    /// Picture 2 must still land at index 2 and not move up into a gap.
    /// </summary>
    [Fact]
    public void A_refused_picture_or_an_answer_that_is_no_picture_caches_nothing_and_the_others_go_on()
    {
        var scene = Answering(3);
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Refused);
        scene.Host.Web.On(PictureUrl(1), WebAnswer.Ok("<html>Not found</html>"));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal(["/data/2.png"], CachedPictures(scene));
        Assert.Null(scene.Grid.GetChild(0).Require<Image>().sprite);
        Assert.Null(scene.Strip.GetChild(1).Require<Image>().sprite);
        Assert.Null(scene.Collection.myPic[1]);
        Assert.Equal(3, MarkOf(scene.Grid.GetChild(2).Require<Image>().sprite));
        Assert.Equal(2, scene.Host.Log.Warnings.Count(w => w.StartsWith("Picture ")));
    }

    /// <summary>
    /// The last case is a bare path, which .NET on Unix can parse as an absolute file address;
    /// testing only for an absolute address would let it through.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://pictures.test/0.png")]
    [InlineData("/data/0.png")]
    public void A_picture_address_that_is_not_http_or_https_is_never_requested(string address)
    {
        var scene = Answering(2, links: "[\"" + address + "\",\"" + PictureUrl(1) + "\"]");
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal([CountUrl(), LinksUrl(), PictureUrl(1)], Urls(scene));
        Assert.Contains(scene.Host.Log.Warnings, w => w.Contains("not an http or https address"));
        // The skipped address still uses up index 0, so the second picture is cached as 1.png.
        Assert.Equal(["/data/1.png"], CachedPictures(scene));
    }

    [Fact]
    public void A_small_picture_is_cached_whole_and_its_sprite_is_clipped_to_it()
    {
        var scene = Answering(1);
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Of(Marked(9, size: 100)));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        // The file keeps the picture's own width of 100, and the sprite's rectangle shrinks from
        // the 450 by 450 of a full-size picture to match.
        Assert.Equal(100, new RawPictureCodec().Decode(scene.Host.Files.Read("0.png"))!.Width);
        Assert.Equal(new PixelRect(0, 0, 100, 100), scene.Collection.myPic[0]!.Rect);
    }

    [Fact]
    public void A_picture_that_came_from_png_bytes_is_cached_as_those_bytes()
    {
        var scene = Answering(1);
        var picture = Marked(5);
        // These seven bytes are not an encoding of the marked picture, so finding them in the
        // cache shows that the attached source was written as it stood and the pixels were not
        // encoded again.
        var original = new byte[] { 137, 80, 78, 71, 1, 2, 3 };
        picture.AttachSourcePng(original);
        scene.Host.Web.On(PictureUrl(0), WebAnswer.Of(picture));
        scene.SignIn.myNFTNum();
        scene.Host.Step(5);

        Assert.Equal(original, scene.Host.Files.Read("0.png"));
    }


    /// <summary>
    /// Lets ten pictures arrive in the same frame and returns the scene with the number shown in
    /// each frame after that. The eachShow value is the time the work clock appears to spend on one
    /// picture; no real time is waited for.
    /// </summary>
    private static (ServerScene Scene, List<int> ShownPerFrame) ShowTogether(TimeSpan eachShow)
    {
        const int count = 10;
        var scene = Answering(count);
        for (var i = 0; i < count; i++)
        {
            scene.Host.Web.On(PictureUrl(i), WebAnswer.Of(Marked(i + 1)).HeldBack());
        }

        scene.SignIn.myNFTNum();
        scene.Host.Step(3);
        // All requests must be out before the release, or late pictures would arrive in later
        // frames and distort the counts.
        Assert.Equal(2 + count, scene.Host.Web.Requests.Count);

        // The clock moves on every reading, so from the reading before a picture to the one after it, eachShow passes.
        scene.Host.WorkClock.PerRead = eachShow;
        // Reads the whole log afresh on each call and lists the indices in ascending order
        // whatever order they were logged in, so callers check the order from the log itself.
        List<int> Cached() => Enumerable.Range(0, count).Where(i => scene.Host.Log.Infos.Contains($"/data/{i}.png")).ToList();
        scene.Host.Web.ReleaseAll();
        var shownPerFrame = new List<int>();
        // The slowest case needs ten frames, one for each picture; the limit of 20 ends the loop
        // if a picture never shows, and the check below then fails.
        for (var frame = 0; frame < 20 && Cached().Count < count; frame++)
        {
            var before = Cached().Count;
            scene.Host.Step();
            shownPerFrame.Add(Cached().Count - before);
        }
        Assert.Equal(Enumerable.Range(0, count), Cached());
        return (scene, shownPerFrame);
    }

    [Fact]
    public void Pictures_arriving_together_are_all_shown_in_the_next_frame_when_they_fit_its_time_budget()
    {
        // With no time passing between readings the budget is never used up, so a single frame
        // must take all ten.
        var (scene, shownPerFrame) = ShowTogether(TimeSpan.Zero);

        Assert.Equal([10], shownPerFrame);
        var order = scene.Host.Log.Infos.Where(l => l.StartsWith("/data/")).ToList();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"/data/{i}.png"), order);
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(i + 1, MarkOf(scene.Grid.GetChild(i).Require<Image>().sprite));
            Assert.Equal(i + 1, MarkOf(scene.Strip.GetChild(i).Require<Image>().sprite));
            Assert.Equal(i + 1, MarkOf(scene.Collection.myPic[i]));
        }
    }

    /// <summary>
    /// Ten pictures at three a frame come out as 3, 3, 3, 1. At 1.25 ms the starts fall at 0, 1.25
    /// and 2.5 ms, and the next would be at 3.75 ms, past the budget of 3 ms.
    /// </summary>
    [Theory]
    [InlineData(1.0, 3)]    // 3 ms of budget: three pictures of 1 ms fill it
    [InlineData(1.25, 3)]   // the third starts at 2.5 ms, within the budget, and may end past it
    [InlineData(10.0, 1)]   // a picture slower than the whole budget still goes, one a frame
    public void Pictures_past_the_frame_budget_wait_for_the_next_frames_in_reward_order(double eachShowMs, int perFrame)
    {
        var (scene, shownPerFrame) = ShowTogether(TimeSpan.FromMilliseconds(eachShowMs));

        // The last frame takes what remains, which may be fewer than a full share, so it is only
        // held to a range.
        Assert.All(shownPerFrame.SkipLast(1), n => Assert.Equal(perFrame, n));
        Assert.InRange(shownPerFrame[^1], 1, perFrame);
        var order = scene.Host.Log.Infos.Where(l => l.StartsWith("/data/")).ToList();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"/data/{i}.png"), order);
    }
}
