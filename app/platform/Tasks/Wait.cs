namespace Keepsake.App.Platform;

/// <summary>What a resumable task waits for before its next step. Anything else yielded is an error.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame { get; } = new NextFrameWait();

    /// <summary>Resume on the first frame at which at least this many seconds of frame time have passed.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    /// <summary>Resume on the first frame after the work (a web request, a decode, a share card) is done.</summary>
    public static Wait For(IPendingWork work) => new RequestWait(work);

    internal sealed class NextFrameWait : Wait { }

    internal sealed class SecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class RequestWait(IPendingWork work) : Wait
    {
        public IPendingWork Request { get; } = work;
    }
}
