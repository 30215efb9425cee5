namespace Keepsake.Server.Stands;

/// <summary>
/// A reward checked in at its stand: the screen there shows a code that changes every
/// <see cref="Step"/>, derived from <see cref="Secret"/>. A code counts for its own step, the one
/// before, and until <see cref="Grace"/> after its step ended.
/// </summary>
public sealed record Stand(string Id, string EventName, int RewardIndex, byte[] Secret, TimeSpan Step, TimeSpan Grace)
{
    public static readonly TimeSpan DefaultStep = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan DefaultGrace = TimeSpan.FromMinutes(10);

    /// <summary>Shorter steps than this would change the code before a phone could read it.</summary>
    public static readonly TimeSpan MinStep = TimeSpan.FromSeconds(5);

    public static readonly TimeSpan MaxStep = TimeSpan.FromHours(1);

    /// <summary>
    /// The longest grace an organiser may set. A code is a bearer proof: past a day a photo of the
    /// screen is as good as a printed card, which this feature exists to avoid.
    /// </summary>
    public static readonly TimeSpan MaxGrace = TimeSpan.FromHours(24);

    /// <summary>The step that runs at the time.</summary>
    public long StepAt(DateTimeOffset time) => time.ToUnixTimeMilliseconds() / (long)Step.TotalMilliseconds;

    /// <summary>When a step ends, and the next one's code takes over.</summary>
    public DateTimeOffset EndOf(long step) => DateTimeOffset.FromUnixTimeMilliseconds((step + 1) * (long)Step.TotalMilliseconds);

    /// <summary>Refuses a step or grace outside the bounds above, naming the option.</summary>
    public static void CheckTimes(TimeSpan step, TimeSpan grace)
    {
        if (step < MinStep || step > MaxStep || step.Ticks % TimeSpan.TicksPerSecond != 0)
        {
            throw new ArgumentException($"The step must be whole seconds from {MinStep.TotalSeconds:0} to {MaxStep.TotalSeconds:0}.");
        }
        if (grace < TimeSpan.Zero || grace > MaxGrace || grace.Ticks % TimeSpan.TicksPerSecond != 0)
        {
            throw new ArgumentException($"The grace must be whole seconds from 0 to {MaxGrace.TotalHours:0} hours.");
        }
    }
}
