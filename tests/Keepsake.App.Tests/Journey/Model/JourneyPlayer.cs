using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Keepsake.App.Tests.Journey.Model;

/// <summary>A broken promise: after which step, what was broken, and the steps as played.</summary>
public sealed record JourneyFailure(int Step, string Message, IReadOnlyList<string> Played);

/// <summary>
/// Plays journeys for a test: a failing one is shrunk (chunks of steps dropped, halving the chunk, while it
/// still breaks the same promise; bounded) and the test fails with the shortest one as numbered steps and as
/// a step list to keep as a case.
/// </summary>
public sealed class JourneyPlayer(JourneyServer server, ITestOutputHelper output)
{
    private const int MaxShrinkRuns = 80;

    public void Play(IReadOnlyList<JourneyStep> steps)
    {
        if (Attempt(steps) is not { } failure)
        {
            return;
        }

        var (shortest, shrunk) = Shrink(steps, failure);
        Assert.Fail(Describe(shortest, shrunk, steps.Count));
    }

    private JourneyFailure? Attempt(IReadOnlyList<JourneyStep> steps)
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
            return new JourneyFailure(run.Played.Count, violation.Message, run.Played.ToList());
        }
    }

    private (List<JourneyStep>, JourneyFailure) Shrink(IReadOnlyList<JourneyStep> steps, JourneyFailure failure)
    {
        var current = steps.Take(failure.Step).ToList();
        var best = failure;
        var runs = 0;
        for (var chunk = Math.Max(1, current.Count / 2); chunk >= 1 && runs < MaxShrinkRuns; chunk /= 2)
        {
            for (var at = 0; at + chunk <= current.Count && runs < MaxShrinkRuns;)
            {
                var candidate = current.Take(at).Concat(current.Skip(at + chunk)).ToList();
                runs++;
                if (Attempt(candidate) is { } again && Kind(again.Message) == Kind(failure.Message))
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
        output.WriteLine($"shrunk in {runs} runs");
        return (current, best);
    }

    /// <summary>What a message says with its values left out: accounts and codes differ between runs.</summary>
    private static string Kind(string message) => Regex.Replace(message, "\"[^\"]*\"|\\[[^\\]]*\\]|[0-9]+", "_");

    private static string Describe(IReadOnlyList<JourneyStep> steps, JourneyFailure failure, int originalLength)
    {
        var text = new StringBuilder();
        text.AppendLine($"A journey of {steps.Count} steps (shrunk from {originalLength}) breaks a promise after step {failure.Step}:");
        text.AppendLine("  " + failure.Message);
        for (var i = 0; i < failure.Played.Count; i++)
        {
            text.AppendLine($"  {i + 1,2}. {failure.Played[i]}");
        }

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
