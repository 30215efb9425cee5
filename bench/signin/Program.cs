using Keepsake.Bench.SignIn.Child;
using Keepsake.Bench.SignIn.Orchestration;

// Sign-in benchmark: the app in its real window, the server in its own process, beside a plain parallel
// fetch and decode, interleaved round by round. Without arguments it runs the whole bench; "app" is the
// child process it starts for the app.
if (args.Length > 0 && args[0] == "app" && args.Length >= 4)
    return SignInChild.Run(args[1..]);
var quick = args.Contains("--quick");
try
{
    return await SignInBench.RunAsync(pacedRounds: quick ? 8 : 30, unpacedRounds: quick ? 7 : 21, warmUp: quick ? 2 : 5);
}
catch (Exception ex) when (ex is InvalidOperationException or TimeoutException or InvalidDataException or IOException)
{
    Console.Error.WriteLine("The sign-in benchmark failed: " + ex.Message);
    return 1;
}
