/*
 * Checks a tree source that builds one named tree ahead of time on a worker thread and hands it
 * out at the first ask. Each test passes StartAsync a factory and a first name, awaits the source,
 * then calls Build and compares what CountingSource recorded. That fake logs the name and thread
 * of its builds, can hold a build back and can fail on one name.
 */
using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.Desktop.Composition;

namespace Keepsake.Desktop.Tests.Services;

public sealed class PrefetchedTreeSourceTests
{
    /// <summary>Trees by name; counts builds and notes whether two ever overlapped.</summary>
    private sealed class CountingSource(params string[] names) : IScreenTreeSource
    {
        /// <summary>
        /// Builds now inside Build. Increment returns the new count, so 2 means another build had
        /// not yet left; the finally lowers it even when a build throws.
        /// </summary>
        private int _running;

        public IReadOnlyList<string> Names => names;
        public List<(string Name, int Thread)> Builds { get; } = new();
        public bool Overlapped { get; private set; }
        public ManualResetEventSlim Release { get; } = new(initialState: true);
        public string? Broken { get; init; }

        public ScreenTree Build(string name)
        {
            if (Interlocked.Increment(ref _running) > 1)
            {
                Overlapped = true;
            }

            try
            {
                // The event starts set, so builds pass straight through unless a test resets it.
                // After 10 seconds the wait gives up and the build goes on, so a forgotten Set
                // cannot hang the run.
                Release.Wait(TimeSpan.FromSeconds(10));
                lock (Builds)
                {
                    Builds.Add((name, Environment.CurrentManagedThreadId));
                }

                if (name == Broken)
                {
                    throw new ContentException($"trees/{name}.yaml", 3, "root", "not a tree");
                }

                return new ScreenTree(name, new SceneObject(name));
            }
            finally
            {
                Interlocked.Decrement(ref _running);
            }
        }
    }

    [Fact]
    public async Task The_first_tree_is_built_once_on_a_worker_and_every_later_ask_builds_afresh()
    {
        var content = new CountingSource("Start", "Home");
        var trees = await PrefetchedTreeSource.StartAsync(() => content, "Start");

        var first = trees.Build("Start");
        var second = trees.Build("Start");

        Assert.NotSame(first, second);
        Assert.Equal(["Start", "Start"], content.Builds.Select(b => b.Name));
        Assert.NotEqual(Environment.CurrentManagedThreadId, content.Builds[0].Thread);
        // The second ask is built inside Build on the caller's own thread; just the first came
        // from the worker.
        Assert.Equal(Environment.CurrentManagedThreadId, content.Builds[1].Thread);
        Assert.Equal(["Start", "Home"], trees.Names);
    }

    [Fact]
    public async Task The_source_is_handed_out_only_once_the_first_tree_is_built_so_builds_never_overlap()
    {
        var content = new CountingSource("Start", "Home");
        content.Release.Reset();
        var starting = PrefetchedTreeSource.StartAsync(() => content, "Start");

        // The first build is held back, so the start cannot have ended.
        Assert.False(starting.IsCompleted);
        content.Release.Set();
        var trees = await starting;

        Assert.Equal("Home", trees.Build("Home").Name);
        Assert.False(content.Overlapped);
        Assert.Equal(["Start", "Home"], content.Builds.Select(b => b.Name));
    }

    [Fact]
    public async Task A_first_tree_that_cannot_be_built_throws_its_content_error_when_it_is_asked_for()
    {
        var content = new CountingSource("Start") { Broken = "Start" };
        // The await succeeds although the build failed: the error is kept and thrown by Build.
        var trees = await PrefetchedTreeSource.StartAsync(() => content, "Start");

        var error = Assert.Throws<ContentException>(() => trees.Build("Start"));
        Assert.Contains("not a tree", error.Message);
    }

    [Fact]
    public async Task A_content_that_cannot_be_read_fails_the_start()
    {
        // The call stands outside the assertion, so the factory's exception must arrive through
        // the returned task, not from the call itself.
        var start = PrefetchedTreeSource.StartAsync(() => throw new ContentException("trees.yaml", 0, "", "the list of screen trees is empty"), "Start");

        await Assert.ThrowsAsync<ContentException>(() => start);
    }
}
