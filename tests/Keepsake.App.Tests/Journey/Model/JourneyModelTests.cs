using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Keepsake.App.Tests.Server;
using Xunit.Abstractions;

namespace Keepsake.App.Tests.Journey.Model;

/// <summary>
/// Random journeys of a visitor and an event over the real Start tree, the desktop web client and the real
/// companion server, checked after every step against a model of what the visitor should see. A failing
/// journey is shrunk (steps dropped while it still fails the same way) and printed as numbered steps.
/// KEEPSAKE_JOURNEYS=N runs N journeys on fresh seeds instead of the fixed list (see README).
/// </summary>
[Collection(JourneyServer.Name)]
public sealed class JourneyModelTests(JourneyServer server, ITestOutputHelper output)
{
    private const int MinSteps = 6;
    private const int MaxSteps = 22;

    /// <summary>Seeds fixed for CI: each one a journey generated the same way on every run.</summary>
    public static TheoryData<ulong> Seeds { get; } = new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_random_journey_keeps_every_promise_to_the_visitor(ulong seed)
    {
        if (Environment.GetEnvironmentVariable("KEEPSAKE_JOURNEYS") is { Length: > 0 } wanted)
        {
            // A release run: each seed of the list stands for a share of fresh journeys.
            var count = int.Parse(wanted, System.Globalization.CultureInfo.InvariantCulture);
            for (var i = 0; i < (count + Seeds.Count - 1) / Seeds.Count; i++)
                Play(GenerateJourney((ulong)Random.Shared.NextInt64()));
            return;
        }
        Play(GenerateJourney(seed));
    }

    internal static JourneyStep[] GenerateJourney(ulong seed) =>
        JourneyStep.Journeys(MinSteps, MaxSteps).Generate(new PCG(1, seed), null, out _);

    /// <summary>Plays a journey; on a broken invariant shrinks it and fails with the shortest one found.</summary>
    internal void Play(IReadOnlyList<JourneyStep> steps)
    {
        var first = Attempt(steps);
        if (first is null)
            return;
        var (shortest, failure) = Shrink(steps, first.Value);
        Assert.Fail(Describe(shortest, failure, steps.Count));
    }

    private (int Step, string Message, List<string> Played)? Attempt(IReadOnlyList<JourneyStep> steps)
    {
        using var run = new JourneyRun(server.Server, server.Codes);
        try
        {
            run.Play(steps);
            output.WriteLine(string.Join("\n", run.Played.Select((p, i) => $"{i + 1,2}. {p}")));
            return null;
        }
        catch (JourneyViolation violation)
        {
            return (run.Played.Count, violation.Message, run.Played);
        }
    }

    /// <summary>Drops chunks of steps, halving the chunk, while the journey still breaks the same promise; bounded.</summary>
    private (List<JourneyStep>, (int Step, string Message, List<string> Played)) Shrink(IReadOnlyList<JourneyStep> steps, (int Step, string Message, List<string> Played) failure)
    {
        var current = steps.Take(failure.Step).ToList();
        var best = failure;
        var tries = 0;
        for (var chunk = Math.Max(1, current.Count / 2); chunk >= 1 && tries < 80; chunk /= 2)
        {
            for (var at = 0; at + chunk <= current.Count && tries < 80;)
            {
                var candidate = current.Take(at).Concat(current.Skip(at + chunk)).ToList();
                tries++;
                if (Attempt(candidate) is { } again && SameKind(again.Message, failure.Message))
                {
                    current = candidate.Take(again.Step).ToList();
                    best = again;
                }
                else
                {
                    at += chunk;
                }
            }
        }
        output.WriteLine($"shrunk in {tries} tries");
        return (current, best);
    }

    /// <summary>Two failures break the same promise when their messages say the same with the values left out (accounts differ between runs).</summary>
    private static bool SameKind(string a, string b) => Kind(a) == Kind(b);

    private static string Kind(string message) => Regex.Replace(message, "\"[^\"]*\"|\\[[^\\]]*\\]|[0-9]+", "_");

    internal static string Describe(IReadOnlyList<JourneyStep> steps, (int Step, string Message, List<string> Played) failure, int originalLength)
    {
        var text = new StringBuilder();
        text.AppendLine($"A journey of {steps.Count} steps (shrunk from {originalLength}) breaks a promise after step {failure.Step}:");
        text.AppendLine("  " + failure.Message);
        for (var i = 0; i < failure.Played.Count; i++)
            text.AppendLine($"  {i + 1,2}. {failure.Played[i]}");
        text.AppendLine("As code:");
        text.AppendLine("  [" + string.Join(", ", steps.Select(s => "new " + s.GetType().Name + ArgumentsOf(s))) + "]");
        return text.ToString();
    }

    private static string ArgumentsOf(JourneyStep step) => step switch
    {
        SignIn s => $"({s.Event}, {s.Account}, {(s.Prefilled ? "true" : "false")})",
        CheckIn c => $"(CodeKind.{c.Kind}, {c.Reward}, {(c.Typed ? "true" : "false")}, {(c.Confirm ? "true" : "false")})",
        SetServer m => $"(ServerMode.{m.Mode})",
        LosePicture p => $"({p.Index})",
        _ => "()",
    };
}
