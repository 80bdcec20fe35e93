using Flipside.Platform;

namespace Flipside.Game.Flow;

/// <summary>Keeps its object across scene loads for good. It does not look for an earlier copy.</summary>
public sealed class DontDest : Behaviour
{
    protected override void Start() => Owner.KeepAcrossScenes();
}
