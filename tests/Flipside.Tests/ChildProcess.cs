using System.Diagnostics;

namespace Flipside.Tests;

/// <summary>Runs one of the project's programs as a child process, as a player or a script would.</summary>
public static class ChildProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The dotnet host that runs the tests (and so runs the children too).</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>
    /// The built DLL of a project of the repository (built alongside the tests through a project
    /// reference without its assembly), in the tests' own configuration.
    /// </summary>
    public static string BuiltDll(string projectFolder, string dllName)
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = testDir.Name;
        string configuration = testDir.Parent?.Name ?? "Debug";
        for (var d = testDir; d is not null; d = d.Parent)
        {
            string project = Path.Combine(d.FullName, projectFolder);
            if (!Directory.Exists(project)) continue;
            string dll = Path.Combine(project, "bin", configuration, tfm, dllName);
            if (File.Exists(dll)) return dll;
            throw new FileNotFoundException($"{dll} is missing: the project is not built.", dll);
        }
        throw new DirectoryNotFoundException($"No {projectFolder} above {testDir.FullName}.");
    }

    public static string LevelTool => BuiltDll(Path.Combine("tools", "Flipside.LevelTool"), "flipside-levels.dll");

    /// <summary>Runs <paramref name="file"/> to its end; fails the test if it outlives <paramref name="limit"/>.</summary>
    public static Result Run(string file, IEnumerable<string> args, TimeSpan limit, string? workingDirectory = null,
        Action<ProcessStartInfo>? configure = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        configure?.Invoke(start);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"'{file} {string.Join(' ', args)}' did not finish within {limit.TotalSeconds} s.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
