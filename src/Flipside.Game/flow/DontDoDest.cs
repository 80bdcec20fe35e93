using Flipside.Platform;

namespace Flipside.Game.Flow;

/// <summary>Keeps its object across scene loads for 2 s, then removes it.</summary>
public sealed class DontDoDest : Behaviour
{
    protected override void Start()
    {
        Owner.KeepAcrossScenes();
        Scene.Destroy(Owner, 2f);
    }
}
