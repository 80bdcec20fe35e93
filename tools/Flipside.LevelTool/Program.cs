/*
 * Entry point of the level tool: Main builds the command tree, parses the arguments and returns
 * the chosen command's result as the exit code. Most commands come from other classes; play is
 * wired here and runs in Play. Play loads a level, starts a LevelSession on a key folder, plays
 * the moves and prints the end state as JSON. Endless paths branch off to EndlessCommands before
 * any level is loaded.
 */
using System.CommandLine;
using Flipside.Game.Content;
using Flipside.Game.Moves;
using Flipside.Platform;

namespace Flipside.LevelTool;

/// <summary>The level tool: plays, solves, verifies and proposes levels, headless, through the real game objects.</summary>
public static class Program
{
    /// <summary>
    /// The list pattern needs the writer word and a folder, and lets more arguments follow. once is
    /// true only for exactly three arguments with "once" as the third, so a fourth argument turns
    /// it off.
    /// </summary>
    public static int Main(string[] args)
    {
        // The kill test's child starts often: it skips the option parsing.
        if (args is [KillCommand.WriterCommand, var writerDir, ..]) return KillCommand.Writer(writerDir, once: args is [_, _, "once"]);

        var root = new RootCommand("Flipside level tool: play, check and make levels headless.");

        var file = new Argument<string>("FILE") { Description = "A level file (content/levels/NAME.level)." };
        var moves = new Option<string>("--moves") { Description = $"Space-separated moves: {Move.Forms}.", HelpName = "MOVES", DefaultValueFactory = _ => "" };
        var seed = new Option<int>("--seed") { Description = "Seed for the enemies' coin flips.", HelpName = "N", DefaultValueFactory = _ => 1 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Where saved keys go (default: a fresh temporary folder).", HelpName = "DIR" };
        var play = new Command("play", "Play moves on a level and print the state as JSON.") { file, moves, seed, dataDir };
        play.SetAction(r => Play(r.GetValue(file)!, r.GetValue(moves) ?? "", r.GetValue(seed), r.GetValue(dataDir)));
        root.Subcommands.Add(play);
        root.Subcommands.Add(LevelCommands.Solve());
        root.Subcommands.Add(LevelCommands.Verify());
        root.Subcommands.Add(LevelCommands.Generate());
        root.Subcommands.Add(WanderCommand.Make());
        root.Subcommands.Add(LuckCommand.Make());
        root.Subcommands.Add(FuzzCommand.Make());
        root.Subcommands.Add(KillCommand.Make());
        root.Subcommands.Add(MonkeyCommand.Make());
        root.Subcommands.Add(EndlessCommands.Players());
        root.Subcommands.Add(EndlessCommands.Soak());
        root.Subcommands.Add(HintCommand.Make());
        foreach (var c in ShareCommands.All()) root.Subcommands.Add(c);

        var result = root.Parse(args);
        // Parse errors are reported here and not left to Invoke, so a mistyped option gives 2, the
        // code the commands use for input they can't work with.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine(e.Message);
            return 2;
        }
        return result.Invoke();
    }

    private static int Play(string path, string moveText, int seed, string? dataDir)
    {
        // Must come before LevelParser.Load, since an endless path is not read as a level file
        // here. It gets its own key folder by the same rule as below: the caller's if given,
        // otherwise a temporary one.
        if (EndlessCommands.IsEndless(path))
        {
            string endlessDir = dataDir ?? Path.Combine(Path.GetTempPath(), "flipside-play-" + Guid.NewGuid().ToString("N"));
            int code = EndlessCommands.Play(path, moveText, seed, endlessDir);
            // Only a folder named by this method is removed; one passed with --data-dir stays for
            // the caller.
            if (dataDir is null) TryDelete(endlessDir);
            return code;
        }
        LevelData data;
        List<Move> moves;
        // Parsing the moves up front means a bad word ends the command with 2 before a key folder
        // is opened or a session started. The playing itself works from moveText again, because
        // that still holds the hint words in their places.
        try
        {
            data = LevelParser.Load(path);
            // "hint" is the hint's move, decided only once the moves before it are played.
            moves = Move.ParseList(string.Join(' ', HintMoves.Split(moveText).Where(m => m != HintMoves.Word)));
        }
        catch (Exception e) when (e is LevelFormatException or IOException or FormatException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        // Never touch a player's real progress: keys go to a folder of their own.
        string dir = dataDir ?? Path.Combine(Path.GetTempPath(), "flipside-play-" + Guid.NewGuid().ToString("N"));
        var log = new ConsoleLog(LogLevel.Warning);
        var keys = SavedKeys.Open(dir, log);
        // Declared outside the try so that the using below covers the rest of the method. A level
        // that loads but can't be built gives 1, where an unreadable one gave 2.
        LevelSession started;
        try
        {
            started = LevelSession.Start(data, seed, keys);
        }
        catch (LevelBuildException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using var session = started;
        try
        {
            HintMoves.Play(session, moveText, Console.Out);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // Saved keys are flushed before the report and before the folder may be deleted, so a kept
        // --data-dir has them when the command ends.
        session.Host.Keys.Flush();
        Console.WriteLine(session.ReportJson());
        if (dataDir is null) TryDelete(dir);
        // The JSON is already printed by now, so a timed-out run still shows where the game stood;
        // only the exit code and the message differ.
        if (session.TimedOut is null) return 0;
        // A turn that never ends is a fault, not a result.
        Console.Error.WriteLine($"{path}: the game did not give control back within {LevelSession.MoveTimeout:0} s of game time after {session.TimedOut}.");
        return 1;
    }

    /// <summary>
    /// Deletion is best effort: a locked or protected folder is left behind, so that cleaning up
    /// can't replace the result of the play with an error.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
