/*
 * Checks where levels come from: sources held per host, a folder that answers only for plain
 * names, and a level file with an error in it. Each host has its own source list, reached through
 * GameServices.Levels, and the tests add to it before calling RegisterAll. They then load scenes
 * by level name and look at the objects built.
 */
using Flipside.Game;
using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Services;
using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Game;

public sealed class LevelSourceTests : DataFolderFixture
{
    /// <summary>
    /// The smallest useful board: one row with a gem, two open tiles and an enemy, hence four
    /// waypoints and a single enemy once loaded.
    /// </summary>
    private const string Small = "next: Lvls\nmap:\nT . . E\n";

    [Fact]
    public void A_level_held_in_memory_by_one_host_is_a_scene_of_that_host_only()
    {
        var mine = new HeadlessHost();
        var memory = new MemoryLevelSource();
        memory.Put(LevelParser.Parse(Small, "mine.1"));
        GameServices.Levels(mine).Add(memory);
        GameScenes.RegisterAll(mine);
        var other = new HeadlessHost();
        GameScenes.RegisterAll(other);

        Assert.True(mine.Scenes.Exists("mine.1"));
        Assert.False(other.Scenes.Exists("mine.1"));
        mine.Scenes.LoadNow("mine.1");
        mine.RunFrames(2);
        Assert.Single(mine.ActiveScene!.FindComponent<GameManager>()!.enemys);
        Assert.Equal(4, mine.ActiveScene.FindAllWithTag("Waypoint").Count);

        // The shipped levels still come first.
        Assert.True(mine.Scenes.Exists("1.1"));
        // Find returns the source that holds the level; for 1.1 that is the first in the list,
        // ahead of the memory source added later.
        Assert.Same(GameServices.Levels(mine).Sources[0], GameServices.Levels(mine).Find("1.1"));
    }

    [Theory]
    [InlineData("1.1", true)]
    [InlineData("../levels/1.1", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData("1.1\0", false)]
    [InlineData("1.1\n", false)]
    [InlineData("C:1.1", false)]
    public void A_folder_answers_only_for_plain_names_of_files_in_it(string name, bool found)
    {
        // The file ends up in the levels subfolder, so "../levels/1.1" would lead to an existing
        // file if joined as a path. It must still be refused, because only a bare name counts.
        File.WriteAllText(Path.Combine(Dir, "1.1.level"), Small);
        Directory.CreateDirectory(Path.Combine(Dir, "levels"));
        var folder = new FolderLevelSource(Path.Combine(Dir, "levels"));
        File.Move(Path.Combine(Dir, "1.1.level"), Path.Combine(folder.Folder, "1.1.level"));

        // Has and Load must agree: a name that Has denies makes Load throw.
        Assert.Equal(found, folder.Has(name));
        if (found) Assert.Equal(["1.1"], folder.Names);
        else Assert.Throws<FileNotFoundException>(() => folder.Load(name));
    }

    [Fact]
    public void A_level_that_cannot_be_read_shows_why_with_its_file_and_line()
    {
        // The unknown cell x stands on the third line of the file, which is where the 3 in the
        // expected message comes from.
        File.WriteAllText(Path.Combine(Dir, "bad.level"), "next: Lvls\nmap:\nT x E\n");
        var host = new HeadlessHost();
        GameServices.Levels(host).Add(new FolderLevelSource(Dir));
        GameScenes.RegisterAll(host);

        host.Scenes.LoadNow("bad");
        host.RunFrames(1);

        // The scene still loads, but with a message in place of the game, and the same position
        // goes to the log as an error.
        Assert.Null(host.ActiveScene!.FindComponent<GameManager>());
        var message = host.ActiveScene.Find("Message")!.GetComponentInChildren<Text>()!.Content;
        Assert.Contains("bad.level:3: unknown cell 'x'", message);
        Assert.Contains(host.MemoryLog.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("bad.level:3:"));
    }
}
