using CsCheck;
using Xunit.Abstractions;

namespace Keepsake.App.Tests.Journey.Model;

/// <summary>
/// Random journeys of a visitor and an event over the real Start tree, the desktop web client and the real
/// companion server, checked after every step against a model of what the visitor should see.
/// KEEPSAKE_JOURNEYS=N plays N journeys on fresh seeds instead of the fixed list (see README).
/// </summary>
[Collection(JourneyServer.Name)]
public sealed class JourneyModelTests(JourneyServer server, ITestOutputHelper output)
{
    private const int MinSteps = 6;
    private const int MaxSteps = 22;

    /// <summary>Seeds fixed for CI: each one the same journey on every run.</summary>
    public static TheoryData<ulong> Seeds { get; } = new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_random_journey_keeps_every_promise_to_the_visitor(ulong seed)
    {
        var player = new JourneyPlayer(server, output);
        if (Environment.GetEnvironmentVariable("KEEPSAKE_JOURNEYS") is { Length: > 0 } wanted)
        {
            // A release run: each seed of the list stands for its share of fresh journeys.
            var count = int.Parse(wanted, System.Globalization.CultureInfo.InvariantCulture);
            for (var i = 0; i < (count + Seeds.Count - 1) / Seeds.Count; i++)
            {
                var fresh = (ulong)Random.Shared.NextInt64();
                output.WriteLine($"seed {fresh}");
                player.Play(Generate(fresh));
            }
            return;
        }
        player.Play(Generate(seed));
    }

    private static JourneyStep[] Generate(ulong seed) =>
        JourneyStep.Journeys(MinSteps, MaxSteps).Generate(new PCG(1, seed), null, out _);
}
