namespace Flipside.Tests.Platform;

public sealed class StoreKillTests
{
    [Fact]
    public void A_process_killed_at_random_moments_while_saving_never_loses_a_save_it_reported_nor_leaves_a_torn_file()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) Assert.Skip("The kill is SIGKILL, a Unix signal.");

        // Each kill lands at a random point of the child's saves; the command checks the store after each.
        var run = ChildProcess.Run(ChildProcess.Dotnet, [ChildProcess.LevelTool, "kills", "--kills", "100", "--seed", "1"], TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Matches(@"^kills=100 lanes=\d+ saves-reported=[1-9]\d* killed-mid-write=\d+ faults=0 ", run.Stdout);
    }
}
