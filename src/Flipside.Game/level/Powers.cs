using Flipside.Game.Art;
using Flipside.Platform;

namespace Flipside.Game.Level;

/// <summary>What an armed power is used on: the move that follows its button.</summary>
public enum PowerTarget
{
    /// <summary>One tile tap (decoy, delete).</summary>
    Tile,
    /// <summary>A tap on an enemy (freeze).</summary>
    Enemy,
    /// <summary>Two tile taps, then the enemies move once (double move).</summary>
    TwoTiles,
}

/// <summary>The engine's count of a power's uses left, as a reference to its field.</summary>
public delegate ref int EngineCount(GameManager gm);

/// <summary>The engine's button of a power, as a reference to its field (null when the level has none).</summary>
public delegate ref Button? EngineButton(GameManager gm);

/// <summary>The engine's armed flag of a power that waits for a tap, as a reference to its field.</summary>
public delegate ref bool EngineFlag(GameManager gm);

/// <summary>
/// One power the player can use, in one row: everything that names it. Its behaviour stays with its
/// owners and is reached from here: the engine's arming operation and code rules
/// (GameManager.Powers.cs), the solver's model of it (BoardModel) and its icon's drawing (IconArt).
/// </summary>
public sealed class Power
{
    /// <summary>Position in <see cref="Powers.All"/>: the order of the buttons and of the counts in a position's key.</summary>
    public required int Index { get; init; }
    /// <summary>The level file's key for the count (<c>fakes:</c>).</summary>
    public required string LevelKey { get; init; }
    /// <summary>The move that presses its button (<c>fake</c>); also its word in <c>buttons:</c> and in <c>teaches:</c>.</summary>
    public required string MoveText { get; init; }
    /// <summary>The solver's letter for it in measures and tables.</summary>
    public required char Letter { get; init; }
    /// <summary>The button's object name ("Decoy"); in lower case, how messages name it.</summary>
    public required string ButtonName { get; init; }
    /// <summary>The icon's sprite name.</summary>
    public required string IconName { get; init; }
    /// <summary>The icon's drawing (in <see cref="IconArt"/>).</summary>
    public required Action<VectorCanvas> DrawIcon { get; init; }
    /// <summary>The button's icon, drawn once and shared.</summary>
    public Sprite Icon => Icons.For(this);
    /// <summary>A dark count badge with a light label (decoy, freeze), else a light one with a dark label.</summary>
    public required bool DarkBadge { get; init; }
    /// <summary>The button shows only when the level names it in <c>buttons:</c> (delete).</summary>
    public bool OptionalButton { get; init; }
    /// <summary>The extra power's number for it (<c>extra:W</c>, <see cref="GameManager.ExtraPwr"/>).</summary>
    public required int ExtraChoice { get; init; }
    /// <summary>What the armed power is used on.</summary>
    public required PowerTarget Target { get; init; }
    /// <summary>The level's objects are the count (the decoy pool): the scene makes them, the engine counts them.</summary>
    public bool Pooled { get; init; }
    /// <summary>The action codes its use logs, in the order they come.</summary>
    public required IReadOnlyList<int> Codes { get; init; }
    /// <summary>The engine's count field by name (as the level tool reports it).</summary>
    public required string CountField { get; init; }
    /// <summary>The engine's count of uses left.</summary>
    public required EngineCount Count { get; init; }
    /// <summary>The engine's button for it.</summary>
    public required EngineButton Button { get; init; }
    /// <summary>The flag the armed power sets while it waits for its tap; null when arming uses it at once (double move).</summary>
    public EngineFlag? Armed { get; init; }
    /// <summary>Presses the power's button: the engine's arming operation, with its refusals.</summary>
    public required Action<GameManager> Arm { get; init; }
    /// <summary>What one of its <see cref="Codes"/> does when the engine logs it (level mode).</summary>
    public required Action<GameManager, int> Logged { get; init; }
    /// <summary>Undo of one of its codes, the log's last entry: takes it out and reverses it; true when undo goes on.</summary>
    public required Func<GameManager, int, bool> TakeBack { get; init; }

    /// <summary>The move text, for people.</summary>
    public override string ToString() => MoveText;
}

/// <summary>The table of powers. Adding a power is a row here plus its behaviour in the engine and the solver's model.</summary>
public static class Powers
{
    /// <summary>Room for powers in a position's counts.</summary>
    public const int Max = 8;

    public static readonly Power Fake = new()
    {
        Index = 0, LevelKey = "fakes", MoveText = "fake", Letter = 'f', ButtonName = "Decoy", IconName = "icon.decoy", DrawIcon = IconArt.Decoy,
        DarkBadge = true, ExtraChoice = 2, Target = PowerTarget.Tile, Pooled = true,
        Codes = [ActionCode.FakePlaced, ActionCode.FakeConsumed], CountField = nameof(GameManager.FaketarPwr),
        Count = static gm => ref gm.FaketarPwr, Button = static gm => ref gm.Ftarbutton, Armed = static gm => ref gm.canFake,
        Arm = static gm => gm.FakeTarPwr(),
        Logged = static (gm, code) => gm.FakeLogged(code), TakeBack = static (gm, code) => gm.FakeTakenBack(code),
    };

    public static readonly Power Freeze = new()
    {
        Index = 1, LevelKey = "freeze", MoveText = "freeze", Letter = 'z', ButtonName = "Freeze", IconName = "icon.freeze", DrawIcon = IconArt.Freeze,
        DarkBadge = true, ExtraChoice = 1, Target = PowerTarget.Enemy,
        Codes = [ActionCode.EnemyFrozen, ActionCode.FreezeRanOut], CountField = nameof(GameManager.FreezePwr),
        Count = static gm => ref gm.FreezePwr, Button = static gm => ref gm.Freezebutton, Armed = static gm => ref gm.canFreeze,
        Arm = static gm => gm.FreezeEnPwr(),
        Logged = static (gm, code) => gm.FreezeLogged(code), TakeBack = static (gm, code) => gm.FreezeTakenBack(code),
    };

    public static readonly Power Double = new()
    {
        Index = 2, LevelKey = "double", MoveText = "double", Letter = 'd', ButtonName = "Double move", IconName = "icon.doublemove", DrawIcon = IconArt.DoubleMove,
        DarkBadge = false, ExtraChoice = 0, Target = PowerTarget.TwoTiles,
        Codes = [ActionCode.DoubleArmed, ActionCode.DoubleFirstDone, ActionCode.DoubleDone], CountField = nameof(GameManager.DoublePwr),
        Count = static gm => ref gm.DoublePwr, Button = static gm => ref gm.DoubleMbutton,
        Arm = static gm => gm.DoubleMPwr(),
        Logged = static (gm, code) => gm.DoubleLogged(code), TakeBack = static (gm, code) => gm.DoubleTakenBack(code),
    };

    public static readonly Power Delete = new()
    {
        Index = 3, LevelKey = "delete", MoveText = "delete", Letter = 'x', ButtonName = "Delete", IconName = "icon.delete", DrawIcon = IconArt.Delete,
        DarkBadge = false, ExtraChoice = 3, Target = PowerTarget.Tile, OptionalButton = true,
        Codes = [ActionCode.TargetDeleted], CountField = nameof(GameManager.deletePwr),
        Count = static gm => ref gm.deletePwr, Button = static gm => ref gm.Deletebutton, Armed = static gm => ref gm.delSq,
        Arm = static gm => gm.DeleteSqPwr(),
        Logged = static (gm, code) => gm.DeleteLogged(code), TakeBack = static (gm, code) => gm.DeleteTakenBack(code),
    };

    /// <summary>Every power, in button order.</summary>
    public static IReadOnlyList<Power> All { get; } = [Fake, Freeze, Double, Delete];

    /// <summary>The word the extra power's own button has in <c>buttons:</c>.</summary>
    public const string ExtraButtonWord = "extra";

    public static Power? ByLevelKey(string key) => Find(key, static (p, k) => p.LevelKey == k);

    public static Power? ByMoveText(string text) => Find(text, static (p, t) => p.MoveText == t);

    public static Power? ByExtraChoice(int w) => Find(w, static (p, c) => p.ExtraChoice == c);

    /// <summary>The power that logs the action code; null for tile taps, the extra power and the endless codes.</summary>
    public static Power? ByCode(int code) => Find(code, static (p, c) =>
    {
        foreach (var x in p.Codes) if (x == c) return true;
        return false;
    });

    private static Power? Find<T>(T value, Func<Power, T, bool> match)
    {
        foreach (var p in All) if (match(p, value)) return p;
        return null;
    }
}
