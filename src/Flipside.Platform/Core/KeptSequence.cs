namespace Flipside.Platform;

/// <summary>
/// A timed sequence written as steps, which its owner keeps and starts again and again (with
/// <see cref="Behaviour.StartCoroutine(IEnumerator{Wait}, Routine?)"/>): an iterator method makes a new
/// object at every call, this makes no garbage per run. <see cref="MoveNext"/> runs up to the next wait
/// and hands it over with <see cref="Yield"/>, or returns false at the end.
/// </summary>
public abstract class KeptSequence : IEnumerator<Wait>
{
    public Wait Current { get; private set; }
    object System.Collections.IEnumerator.Current => Current;

    public abstract bool MoveNext();

    protected bool Yield(Wait wait)
    {
        Current = wait;
        return true;
    }

    void System.Collections.IEnumerator.Reset() => throw new NotSupportedException("Arm the sequence again instead.");

    public void Dispose() { }
}
