using CsCheck;

namespace Keepsake.App.Tests.Journey.Model;

/// <summary>What the code in a check-in is.</summary>
public enum CodeKind
{
    /// <summary>The demo event's code of a reward (new the first time, already won after).</summary>
    Reward,
    /// <summary>A code no event knows.</summary>
    Worthless,
    /// <summary>A reward's code typed in lower case.</summary>
    LowerCase,
    /// <summary>Only blanks, typed.</summary>
    Blank,
}

/// <summary>One thing a visitor or the event does. <see cref="ToString"/> is the line a failing journey prints.</summary>
public abstract record JourneyStep
{
    public static readonly string[] Events = ["Fest R", "Fest S"];

    /// <summary>
    /// The generator of journeys. Each step is drawn for the page the visitor is likely on after the steps
    /// before it (login, PIN, home), so few steps find nothing to do; the run still checks where the app
    /// really stands and skips a step that cannot be done there.
    /// </summary>
    public static Gen<JourneyStep[]> Journeys(int minSteps, int maxSteps) =>
        Gen.Select(ForLogin, ForPin, ForHome, (login, pin, home) => (login, pin, home)).Array[minSteps, maxSteps].Select(Walk);

    private enum Page { Login, Pin, Home }

    private static JourneyStep[] Walk((JourneyStep Login, JourneyStep Pin, JourneyStep Home)[] draws)
    {
        var page = Page.Login;
        var steps = new JourneyStep[draws.Length];
        for (var i = 0; i < draws.Length; i++)
        {
            var step = page switch { Page.Login => draws[i].Login, Page.Pin => draws[i].Pin, _ => draws[i].Home };
            steps[i] = step;
            page = step switch
            {
                SignIn { Account: 2 } => page,
                SignIn => Page.Pin,
                Unlock => Page.Home,
                Restart or LogOut or ResetPin => Page.Login,
                _ => page,
            };
        }
        return steps;
    }

    private static readonly Gen<JourneyStep> SignInStep =
        Gen.Select(Gen.Int[0, 1], Gen.Int[0, 2], Gen.Int[0, 3], (e, a, p) => (JourneyStep)new SignIn(e, a, Prefilled: p == 0));

    private static readonly Gen<JourneyStep> ServerStep = Gen.Int[0, 5].Select(m => (JourneyStep)new SetServer((ServerMode)m));

    private static readonly Gen<JourneyStep> CheckInStep = Gen.Select(Gen.Int[0, 9], Gen.Int[0, 3], Gen.Bool, Gen.Int[0, 5], (k, r, typed, c) => (JourneyStep)new CheckIn(
        k switch { <= 6 => CodeKind.Reward, 7 => CodeKind.Worthless, 8 => CodeKind.LowerCase, _ => CodeKind.Blank },
        r, Typed: typed || k == 9, Confirm: c > 0));

    public static Gen<JourneyStep> ForLogin { get; } = Gen.Frequency(
        (10, SignInStep),
        (4, ServerStep),
        (1, Gen.Const((JourneyStep)new Wait30())),
        (1, Gen.Const((JourneyStep)new Restart())));

    public static Gen<JourneyStep> ForPin { get; } = Gen.Frequency(
        (10, Gen.Const((JourneyStep)new Unlock())),
        (2, ServerStep),
        (1, Gen.Const((JourneyStep)new ResetPin())),
        (1, Gen.Const((JourneyStep)new Restart())));

    public static Gen<JourneyStep> ForHome { get; } = Gen.Frequency(
        (12, CheckInStep),
        (3, Gen.Const((JourneyStep)new Sync())),
        (6, ServerStep),
        (3, Gen.Const((JourneyStep)new Wait30())),
        (4, Gen.Const((JourneyStep)new Restart())),
        (1, Gen.Const((JourneyStep)new LogOut())),
        (1, Gen.Const((JourneyStep)new SignInAgain())),
        (1, Gen.Int[0, 6].Select(i => (JourneyStep)new LosePicture(i))));
}

/// <summary>On the login page: the event and account typed (or left as prefilled), then "Sign in".</summary>
/// <param name="Account">0 and 1 are the journey's two visitors' accounts, 2 an empty field.</param>
public sealed record SignIn(int Event, int Account, bool Prefilled) : JourneyStep
{
    public override string ToString() => Prefilled ? "sign in with the prefilled fields" : $"sign in as \"{Events[Event]}\" / {AccountName(Account)}";

    public static string AccountName(int account) => account switch { 0 => "account A", 1 => "account B", _ => "an empty account" };
}

/// <summary>On the PIN page: the PIN typed, then register or unlock.</summary>
public sealed record Unlock : JourneyStep
{
    public override string ToString() => "unlock with the PIN";
}

/// <summary>From home: the scanner, a code read by the camera or typed, then confirmed or cancelled.</summary>
public sealed record CheckIn(CodeKind Kind, int Reward, bool Typed, bool Confirm) : JourneyStep
{
    public override string ToString()
    {
        var code = Kind switch
        {
            CodeKind.Reward => $"the code of reward {Reward}",
            CodeKind.LowerCase => $"the code of reward {Reward} in lower case",
            CodeKind.Worthless => "a worthless code",
            _ => "a blank code",
        };
        return $"{(Typed ? "type" : "scan")} {code} and {(Confirm ? "confirm" : "cancel")}";
    }
}

public sealed record Sync : JourneyStep
{
    public override string ToString() => "sync from home";
}

public sealed record SetServer(ServerMode Mode) : JourneyStep
{
    public override string ToString() => Mode switch
    {
        ServerMode.Up => "server up",
        ServerMode.Down => "server down",
        ServerMode.Slow => "server slow (answers two steps late)",
        ServerMode.PastDeadline => "server slow past the deadline",
        ServerMode.Error500 => "server answers 500",
        _ => "server answers hostile bodies (\"\\ud800\", \"abc\")",
    };
}

public sealed record Wait30 : JourneyStep
{
    public override string ToString() => "wait 30 s";
}

public sealed record Restart : JourneyStep
{
    public override string ToString() => "quit and start again";
}

public sealed record LogOut : JourneyStep
{
    public override string ToString() => "log out from the profile";
}

/// <summary>On the PIN page with a PIN stored: "Forgot PIN", then confirm the reset.</summary>
public sealed record ResetPin : JourneyStep
{
    public override string ToString() => "reset the PIN";
}

/// <summary>Another caller of the sign-in runs the sign-in button's actions again with the fields as they are.</summary>
public sealed record SignInAgain : JourneyStep
{
    public override string ToString() => "the sign-in runs again with the same fields (a second caller)";
}

/// <summary>A cached reward picture disappears from the data folder.</summary>
public sealed record LosePicture(int Index) : JourneyStep
{
    public override string ToString() => $"the cached picture {Index}.png is lost";
}
