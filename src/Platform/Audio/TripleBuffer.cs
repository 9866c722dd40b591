namespace Kartwheel.Platform.Audio;

/// <summary>
/// Hands whole frames of state from one writer thread to one reader thread without locks or
/// allocation: the writer fills its own buffer and swaps it into the middle; the reader swaps
/// the middle out when it holds something new. Each side only ever touches its own buffer.
/// </summary>
internal sealed class TripleBuffer<T> where T : class
{
    const int Fresh = 4, IndexMask = 3;

    readonly T[] buffers;
    int back, front, middle;

    public TripleBuffer(Func<T> make)
    {
        buffers = new[] { make(), make(), make() };
        back = 0;
        middle = 1;
        front = 2;
    }

    /// <summary>The writer's buffer, to fill before <see cref="Publish"/>.</summary>
    public T Back => buffers[back];

    /// <summary>The reader's buffer: the newest one it has acquired.</summary>
    public T Front => buffers[front];

    public void Publish() => back = Interlocked.Exchange(ref middle, back | Fresh) & IndexMask;

    /// <summary>Takes the newest published buffer, if there is one the reader has not seen; true when it changed.</summary>
    public bool Acquire()
    {
        if ((Volatile.Read(ref middle) & Fresh) == 0) return false;
        front = Interlocked.Exchange(ref middle, front) & IndexMask;
        return true;
    }
}
