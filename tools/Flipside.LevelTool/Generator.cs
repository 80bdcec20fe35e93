using System.CommandLine;

namespace Flipside.LevelTool;

public static class Generator
{
    public static Command Command() => new("generate", "Propose candidate boards.");
}
