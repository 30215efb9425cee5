/*
 * Checks when TextureCache creates, updates, defers and releases textures, using a backend that
 * only counts calls. Each test plays the render loop itself: For is called for whatever a frame
 * draws, then EndFrame closes the frame, which renews the upload budget and ages textures that
 * were not asked for. Budget tests pass in a clock that advances by a fixed step on each reading,
 * so their results do not depend on the machine's speed.
 */
using Keepsake.App.Platform;
using Keepsake.Desktop.Window;
using Raylib_cs;

namespace Keepsake.Desktop.Tests.Window;

public sealed class TextureCacheTests
{
    /// <summary>
    /// Live rises with Create and falls with Release, so a leaked texture shows as a count that
    /// stays too high.
    /// </summary>
    private sealed class CountingBackend : ITextureBackend
    {
        private uint _next = 1;
        public int Live { get; private set; }
        public int Created { get; private set; }
        public int Updated { get; private set; }

        public Texture2D Create(int width, int height, byte[] rgba)
        {
            Live++;
            Created++;
            return new Texture2D { Id = _next++, Width = width, Height = height };
        }

        public void Update(Texture2D texture, byte[] rgba) => Updated++;

        public void Release(Texture2D texture) => Live--;
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the counts start at zero every
    /// time.
    /// </summary>
    private readonly CountingBackend _backend = new();

    [Fact]
    public void A_picture_uploads_once_and_again_only_when_it_changes()
    {
        using var cache = new TextureCache(_backend);
        var picture = new Picture(4, 4);
        for (var frame = 0; frame < 5; frame++)
        {
            cache.For(picture);
            cache.EndFrame();
        }
        // Five frames with an unchanged picture cost one creation and no update.
        Assert.Equal((1, 0), (_backend.Created, _backend.Updated));

        picture.SetPixel(1, 1, new Colour32(1, 2, 3, 4));
        picture.Apply();
        cache.For(picture);
        // Same size, new pixels: the texture is updated in place.
        Assert.Equal((1, 1), (_backend.Created, _backend.Updated));

        picture.Replace(new Picture(8, 2));
        cache.For(picture);
        // A new size cannot reuse the 4 × 4 texture, so a second one is created. Live stays at 1
        // because the old one is released, and Updated stays at 1 because creating already uploads
        // the pixels.
        Assert.Equal((2, 1, 1), (_backend.Created, _backend.Updated, _backend.Live));
    }

    [Fact]
    public void Pictures_no_longer_drawn_give_their_textures_back_so_repeated_sign_ins_do_not_grow()
    {
        using var cache = new TextureCache(_backend);
        for (var signIn = 0; signIn < 20; signIn++)
        {
            var rewards = Enumerable.Range(0, 30).Select(_ => new Picture(8, 8)).ToList();
            for (var frame = 0; frame < 10; frame++)
            {
                foreach (var picture in rewards)
                {
                    cache.For(picture);
                }

                cache.EndFrame();
            }
            // 60 is two sign-ins of 30 pictures: the current ones and those of the sign-in before,
            // which may still be in their grace period. Without release the count would reach 600.
            Assert.True(_backend.Live <= 60, $"{_backend.Live} textures alive after sign-in {signIn}");
        }
        // Frames that draw nothing: after KeepFrames of them even the last sign-in's textures must
        // be gone.
        for (var frame = 0; frame < TextureCache.KeepFrames; frame++)
        {
            cache.EndFrame();
        }

        Assert.Equal(0, _backend.Live);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void Uploads_past_the_frame_budget_wait_for_the_next_frames_and_a_changed_picture_keeps_its_old_texture_meanwhile()
    {
        // The clock moves on each reading, so every upload seems to take 40 % of the budget: three start within it, the rest wait.
        var now = TimeSpan.Zero;
        var step = TextureCache.UploadBudget * 0.4;
        using var cache = new TextureCache(_backend, () => now += step);
        var pictures = Enumerable.Range(0, 5).Select(_ => new Picture(4, 4)).ToList();

        var drawn = pictures.Select(p => cache.For(p)).ToList();
        // An upload starts if the budget is not yet used up: the third begins at 80 % and ends at
        // 120 %, so the fourth and fifth are put off and come back as null.
        Assert.Equal([true, true, true, false, false], drawn.Select(t => t is not null));
        Assert.Equal(2, cache.DeferredInFrame);
        cache.EndFrame();

        drawn = pictures.Select(p => cache.For(p)).ToList();
        Assert.All(drawn, t => Assert.NotNull(t));
        // The three textures from the first frame are reused at no cost, which leaves budget for
        // the two that waited.
        Assert.Equal(5, _backend.Created);
        cache.EndFrame();

        // A frame whose budget went on new pictures draws a changed one with its previous texture.
        var fresh = Enumerable.Range(0, 3).Select(_ => new Picture(4, 4)).ToList();
        pictures[0].SetPixel(0, 0, new Colour32(9, 9, 9, 9));
        pictures[0].Apply();
        // Three creations spend the whole budget before the changed picture is asked for.
        foreach (var p in fresh)
        {
            cache.For(p);
        }

        Assert.NotNull(cache.For(pictures[0]));
        // For returned a texture although nothing was updated, so it was the old one; the change
        // is not lost and goes up in the next frame.
        Assert.Equal(0, _backend.Updated);
        cache.EndFrame();
        cache.For(pictures[0]);
        Assert.Equal(1, _backend.Updated);
    }

    [Fact]
    public void Pixels_made_for_a_new_texture_share_the_upload_budget_and_wait_when_it_is_spent()
    {
        var now = TimeSpan.Zero;
        var step = TextureCache.UploadBudget * 0.4;
        using var cache = new TextureCache(_backend, () => now += step);
        var made = 0;

        // Each preparation and each upload seems to take 40 % of the budget: two preparations and an
        // upload fill it, and what comes after them waits for the next frame.
        Assert.True(cache.TryPrepare(() => made++));
        Assert.True(cache.TryPrepare(() => made++));
        // This upload begins at 80 % of the budget, so it is still allowed, and it uses up the
        // rest.
        Assert.NotNull(cache.For(new Picture(4, 4)));
        Assert.False(cache.TryPrepare(() => made++));
        Assert.Null(cache.For(new Picture(4, 4)));
        // A refused preparation counts as deferred just like a refused upload, one of each here;
        // made stays at 2 because the refused action did not run.
        Assert.Equal((2, 2), (made, cache.DeferredInFrame));

        cache.EndFrame();
        // A refused action is not kept for later: the caller has to offer it again, and made goes
        // to 3 and not to 4.
        Assert.True(cache.TryPrepare(() => made++));
        Assert.Equal(3, made);
    }

    [Fact]
    public void A_feed_uploads_when_its_frame_number_changes_and_waits_for_a_first_frame()
    {
        using var cache = new TextureCache(_backend);
        var feed = new FakeFeed();
        // The feed has no pixels yet and its size is 0 × 0, so there is nothing to make a texture
        // from.
        Assert.Null(cache.For(feed));

        feed.Frame(2, 2);
        Assert.NotNull(cache.For(feed));
        // Asking twice for the same frame number uploads once.
        Assert.NotNull(cache.For(feed));
        Assert.Equal((1, 0), (_backend.Created, _backend.Updated));

        feed.Frame(2, 2);
        cache.For(feed);
        // The second frame has the same size, so its pixels go into the existing texture.
        Assert.Equal((1, 1), (_backend.Created, _backend.Updated));
    }

    private sealed class FakeFeed : ICameraFeed
    {
        private byte[] _pixels = [];
        public int Width { get; private set; }
        public int Height { get; private set; }
        public int FrameNumber { get; private set; }
        public bool IsPlaying => true;

        /// <summary>
        /// Stands for the camera delivering a picture: four bytes a pixel, and a frame number one
        /// higher, which is what tells the cache that the pixels are new even when the size is not.
        /// </summary>
        public void Frame(int w, int h)
        {
            Width = w;
            Height = h;
            _pixels = new byte[w * h * 4];
            FrameNumber++;
        }

        public byte[] GetPixels() => _pixels;
        public void RequestSize(int width, int height) { }
        public void Play() { }
        public void Stop() { }
    }
}
