using System.Buffers;

namespace Flipside.Platform;

/// <summary>
/// Shared scratch arrays, so rendering many sprites does not churn the large-object heap. Only arrays
/// up to 16 MB are kept; bigger one-off canvases allocate and let the GC have them back.
/// </summary>
internal static class RasterPool
{
    private const int MaxPooled = 1 << 22;
    private static ArrayPool<float> Floats = NewFloats();
    private static ArrayPool<int> Ints = NewInts();

    private static ArrayPool<float> NewFloats() => ArrayPool<float>.Create(MaxPooled, 8);
    private static ArrayPool<int> NewInts() => ArrayPool<int>.Create(MaxPooled, 16);

    /// <summary>Lets go of every kept array (arrays still out are simply not taken back).</summary>
    public static void Release()
    {
        Volatile.Write(ref Floats, NewFloats());
        Volatile.Write(ref Ints, NewInts());
    }

    /// <summary>At least <paramref name="length"/> floats, contents undefined.</summary>
    public static float[] RentFloats(int length) => length <= MaxPooled ? Floats.Rent(length) : new float[length];

    public static void Return(float[] array)
    {
        if (array.Length > 0 && array.Length <= MaxPooled) Floats.Return(array);
    }

    public static int[] RentInts(int length) => length <= MaxPooled ? Ints.Rent(length) : new int[length];

    public static void Return(int[] array)
    {
        if (array.Length > 0 && array.Length <= MaxPooled) Ints.Return(array);
    }
}
