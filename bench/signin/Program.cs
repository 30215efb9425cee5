using Keepsake.Bench.SignIn;
using Keepsake.Bench.SignIn.Child;
using Keepsake.Bench.SignIn.Orchestration;

// Sign-in benchmark: the app in its real window, the server in its own process, beside a plain parallel
// fetch and decode, interleaved round by round (SignInBench). Then memory after a sign-in of large
// pictures beside small ones (MemoryFigure), each in a child process. Without arguments it runs both;
// "app" and the memory verb are the child processes it starts.
if (args is [MemoryFigure.ChildVerb, ..])
{
    return MemoryFigure.Child(args);
}

if (args.Length > 0 && args[0] == "app" && args.Length >= 4)
{
    return SignInChild.Run(args[1..]);
}

var quick = args.Contains("--quick");
try
{
    // --paced-only: the paced sign-ins and their memory alone; --embedded: those with the app's own embedded server.
    var embedded = args.Contains("--embedded");
    var pacedOnly = embedded || args.Contains("--paced-only");
    var result = args.Contains("--memory-figure-only") ? 0 : await SignInBench.RunAsync(pacedRounds: quick ? 8 : 30, unpacedRounds: pacedOnly ? 0 : quick ? 7 : 21, warmUp: pacedOnly ? 0 : quick ? 2 : 5, embedded);
    if (result != 0 || args.Contains("--no-memory-figure"))
    {
        return result;
    }

    await using var bench = await BenchEvent.StartAsync();
    await MemoryFigure.ReportAsync(bench);
    return 0;
}
catch (Exception ex) when (ex is InvalidOperationException or TimeoutException or InvalidDataException or IOException)
{
    Console.Error.WriteLine("The sign-in benchmark failed: " + ex.Message);
    return 1;
}
