/*
 * Starts the rewards server and keeps the command running until shutdown. Validators refuse bad
 * addresses, proxies and session lengths while the line is parsed, so the action runs only on
 * values that passed them. The action then checks the storage setting, obtains the organiser
 * token, gathers the settings into RewardsServerOptions, starts the host and prints where it
 * listens. That order matters: an unreadable storage setting or a missing token ends the command
 * before the host is started.
 */
using System.CommandLine;
using Keepsake.Server.Dashboard;
using Keepsake.Server.Demo;
using Keepsake.Server.Endpoints;
using Keepsake.Server.Hosting;
using Keepsake.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Keepsake.Server.Commands;

internal static class ServeCommand
{
    public static Command Create()
    {
        Option<string> urls = new("--urls") { Description = "Addresses to listen on, separated by \";\"", DefaultValueFactory = _ => "http://127.0.0.1:5000" };
        urls.Validators.Add(option =>
        {
            if (ListenAddresses.Problem(option.GetValueOrDefault<string>() ?? "") is { } problem)
            {
                option.AddError(problem);
            }
        });
        Option<string> defaultEvent = new("--default-event") { Description = "Event a new account is enrolled in", DefaultValueFactory = _ => DemoSeed.EventName };
        Option<bool> seedDemo = new("--seed-demo") { Description = "Seed the demo event first (adds only what is missing)" };
        Option<LogLevel> logLevel = new("--log-level") { Description = "Least severe log lines shown", DefaultValueFactory = _ => LogLevel.Information };
        Option<double> cacheSeconds = new("--cache-seconds") { Description = "How long codes, rewards and pictures are kept in memory (enrollments 24 times as long), and how long a proxy may keep a picture", DefaultValueFactory = _ => 5 };
        Option<string?> publicUrl = new("--public-url") { Description = "Address the app reaches the server at (a load balancer's), used for picture links; default: the host each request names" };
        publicUrl.Validators.Add(option =>
        {
            try
            {
                // Parsed only to catch its exception, whose text becomes the option's error; the
                // value itself is parsed again when the server options are built.
                _ = PublicAddress.Parse(option.GetValueOrDefault<string?>());
            }
            catch (ArgumentException problem)
            {
                option.AddError(problem.Message);
            }
        });
        Option<SqliteSynchronous> synchronous = new("--sqlite-synchronous") { Description = "SQLite only: Full flushes every commit before answering; Normal may lose the last answered grants in a power cut", DefaultValueFactory = _ => SqliteSynchronous.Full };
        Option<double> sessionHours = new("--session-hours") { Description = "How long the dashboard stays signed in after the token was given", DefaultValueFactory = _ => DashboardSettings.DefaultSessionLifetime.TotalHours };
        sessionHours.Validators.Add(option =>
        {
            // Stated as a negated range so that NaN, which fails every comparison, is refused too.
            // Zero is refused; 0.5 and 720 (24 * 30) pass.
            if (option.GetValueOrDefault<double>() is not (> 0 and <= 24 * 30))
            {
                option.AddError("--session-hours takes a number of hours above 0 and up to 720.");
            }
        });
        Option<string[]> trustedProxies = new("--trusted-proxy")
        {
            Description = "IP address of a proxy (a TLS load balancer) whose X-Forwarded-Proto and X-Forwarded-For are believed; may be given more than once",
            AllowMultipleArgumentsPerToken = false,
        };
        trustedProxies.Validators.Add(option =>
        {
            foreach (var text in option.GetValueOrDefault<string[]>() ?? [])
            {
                if (!System.Net.IPAddress.TryParse(text, out _))
                {
                    option.AddError($"--trusted-proxy takes an IP address, not '{text}'.");
                }
            }
        });
        Command command = new("serve", "Run the rewards server") { urls, defaultEvent, seedDemo, logLevel, cacheSeconds, publicUrl, synchronous, sessionHours, trustedProxies };
        // Guarded directly and not through SetStoreAction, because no store is opened here: the
        // host gets the storage setting in its options.
        command.SetAction((result, ct) => CommandErrors.GuardAsync(result, async () =>
        {
            // Must come before SqliteFile, which describes the same setting and would let a bare
            // ArgumentException out for one that cannot be read.
            StorageOptions.CheckSetting(result);
            // Null for memory and PostgreSQL, which have no database file to put it beside.
            var tokenFile = StorageOptions.SqliteFile(result) is { } database ? OrganiserTokenFile.Beside(database) : null;
            if (OrganiserToken.FromEnvironmentOrGenerate(result.InvocationConfiguration.Error, tokenFile) is not { } organiserToken)
            {
                return 1;
            }
            // A negative cache time counts as zero, so -3 gives TimeSpan.Zero. The proxy texts are
            // parsed without a check of their own, as the validator has let only IP addresses
            // through.
            RewardsServerOptions options = new()
            {
                OrganiserToken = organiserToken,
                Storage = StorageOptions.StorageOf(result),
                StorageKind = result.GetValue(StorageOptions.Kind),
                Urls = result.GetValue(urls)!,
                DefaultEvent = result.GetValue(defaultEvent)!,
                SeedDemo = result.GetValue(seedDemo),
                MinimumLogLevel = result.GetValue(logLevel),
                CacheLifetime = TimeSpan.FromSeconds(Math.Max(0, result.GetValue(cacheSeconds))),
                PublicUrl = PublicAddress.Parse(result.GetValue(publicUrl)),
                SqliteSynchronous = result.GetValue(synchronous),
                DashboardSessionLifetime = TimeSpan.FromHours(result.GetValue(sessionHours)),
                TrustedProxies = [.. (result.GetValue(trustedProxies) ?? []).Select(System.Net.IPAddress.Parse)],
            };
            var output = result.InvocationConfiguration.Output;
            // Disposed on every way out, also when a write below fails. The lines below follow the
            // start, so a host that fails to start announces no address.
            await using var host = await RewardsServerHost.StartAsync(options, ct);
            await output.WriteLineAsync($"Storage: {RewardStoreFactory.Describe(options.Storage, options.StorageKind)}");
            await output.WriteLineAsync($"Listening on {string.Join(", ", host.Addresses)}");
            await output.WriteLineAsync(OrganiserLink.StartLine(host.BaseAddress, organiserToken));
            // The wait below lasts until shutdown, so buffered lines must go out now, or a program
            // reading them would be left waiting for the address.
            await output.FlushAsync(ct);
            await host.WaitForShutdownAsync(ct);
            return 0;
        }));
        return command;
    }
}
