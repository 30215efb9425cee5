/*
 * Runs the repository's test.sh in a child process whose PostgreSQL programs all exit with an
 * error, and expects the run to stop with code 1 before any test reports success. A second test
 * sets the CI variable inside this process and checks that the PostgreSQL attribute and the list
 * of storage kinds react to it without skipping. The child's folders, settings file and log all
 * lie under one temporary folder, which Dispose removes.
 */
using System.Diagnostics;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests;

/// <summary>Under CI a PostgreSQL that cannot be started fails the run; it is never turned into skipped tests.</summary>
public sealed class CiPostgresTests : IDisposable
{
    /// <summary>
    /// Only a path at first: the folder comes into being when a test creates "bin" below it, so
    /// Dispose has to check that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "keepsake-ci-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_test_run_fails_before_any_test_when_postgres_cannot_start_under_ci()
    {
        // PostgreSQL programs that all refuse, in place of Debian's.
        var bin = Directory.CreateDirectory(Path.Combine(_folder, "bin")).FullName;
        foreach (var program in new[] { "initdb", "pg_ctl", "pg_isready", "postgres", "psql" })
        {
            var path = Path.Combine(bin, program);
            await File.WriteAllTextAsync(path, $"#!/bin/sh\necho '{program}: refused' >&2\nexit 1\n");
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The child inherits this process's environment, and the entries below are added to it or
        // replace what it holds.
        ProcessStartInfo start = new("bash", [Path.Combine(RepositoryRoot(), "test.sh")]) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["KEEPSAKE_CI"] = "1";
        start.Environment["KEEPSAKE_PG_BIN"] = bin;
        start.Environment["KEEPSAKE_PG_DIR"] = Path.Combine(_folder, "pg");
        start.Environment["KEEPSAKE_PG_ENV_FILE"] = Path.Combine(_folder, "pg.env");
        start.Environment["KEEPSAKE_PG_LOG"] = Path.Combine(_folder, "pg.log");

        using var run = Process.Start(start)!;
        using CancellationTokenSource deadline = new(TimeSpan.FromMinutes(3));
        // Both pipes are read while the script runs. Waiting for the exit first could hang,
        // because a child blocks once a pipe nobody reads is full.
        var output = run.StandardOutput.ReadToEndAsync(deadline.Token);
        var error = run.StandardError.ReadToEndAsync(deadline.Token);
        await run.WaitForExitAsync(deadline.Token);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("PostgreSQL could not be started, and under CI its storage tests must run", await output);
        Assert.DoesNotContain("Passed!", await output + await error);
    }

    [Fact]
    public void Under_ci_a_postgres_test_without_its_database_runs_and_fails_instead_of_skipping()
    {
        // An environment variable belongs to the whole process, so the earlier value is put back
        // even when an assertion throws; a null value removes the variable again.
        var before = Environment.GetEnvironmentVariable(TestStorage.CiVariable);
        Environment.SetEnvironmentVariable(TestStorage.CiVariable, "1");
        try
        {
            // The attribute is built here, after the variable is set, and a null Skip is what
            // makes xUnit run a test.
            Assert.Null(new PostgresFactAttribute().Skip);
            Assert.Contains(TestStorage.Postgres, ((IEnumerable<object[]>)TestStorage.Kinds()).Select(row => (string)row[0]));
        }
        finally
        {
            Environment.SetEnvironmentVariable(TestStorage.CiVariable, before);
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder until a parent holds the solution file; Parent is
        // null above the drive's root, which ends the loop and leads to the exception.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Keepsake.slnx")))
        {
            folder = folder.Parent;
        }
        return folder?.FullName ?? throw new InvalidOperationException("The repository root was not found above the test folder.");
    }
}
