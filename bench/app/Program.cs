using Keepsake.Bench.App.Child;
using Keepsake.Bench.App.Orchestration;

// Whole-app benchmarks under a real window (Xvfb when no display is set). Without arguments it runs
// everything and prints each figure beside a baseline measured in the same run; the other verbs are the
// child processes it starts.
if (args.Length == 0 || args[0] == "all")
{
    // Caught here so that the Xvfb server and the work folder are cleaned up on the way out.
    try
    {
        return await AppBench.RunAsync(args.Length > 1 ? args[1..] : []);
    }
    catch (Exception ex) when (ex is InvalidOperationException or TimeoutException or InvalidDataException or IOException)
    {
        Console.Error.WriteLine("The app benchmark failed: " + ex.Message);
        return 1;
    }
}
if (args[0] == "first-frame")
{
    return FirstFrameChild.Run(args[1..]);
}

if (args[0] == "compose-parts")
{
    return ComposePartsChild.Run(args[1..]);
}

if (args[0] == "journey" && args.Length >= 6)
{
    return JourneyChild.Run(args[1], args[2], args[3], args[4], int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture), args[6..]);
}

Console.Error.WriteLine("usage: Keepsake.Bench.App [all [--quick] [--only start|journey] [--sign-ins N]] | first-frame SETTINGS... | journey RESULT WORK EVENT ACCOUNT-PREFIX SIGN-INS SETTINGS...");
return 2;
