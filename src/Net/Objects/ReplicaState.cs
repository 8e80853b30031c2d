namespace Net.Objects;

/// <summary>
/// An object's state words as the host last sent them, kept alike by the host and by every client
/// (state goes reliably and in order), with the change each word made in the object's last update.
/// Updates are coded against it: a word is predicted to repeat its last change when the object was
/// also updated in the tick before, and to stay put otherwise.
/// </summary>
internal sealed class ReplicaState
{
    public const int NoTick = int.MinValue;

    public ReplicaState(int wordCount)
    {
        Words = new int[wordCount];
        Changes = new int[wordCount];
    }

    public int[] Words { get; }

    /// <summary>Per word, how much the last update moved it (0 for words it left alone).</summary>
    public int[] Changes { get; }

    /// <summary>The tick of the last update, or <see cref="NoTick"/>.</summary>
    public int Tick { get; private set; } = NoTick;

    public int Count => Words.Length;

    /// <summary>The value an update at <paramref name="tick"/> is coded against.</summary>
    public int Predict(int word, int tick) => unchecked(Words[word] + ChangeBefore(word, tick));

    /// <summary>The change that still predicts the next tick, as a late joiner must be told it.</summary>
    public int ChangeBefore(int word, int tick) => Tick == tick - 1 ? Changes[word] : 0;

    /// <summary>Takes an update at <paramref name="tick"/> of the listed words; every other word is taken as unmoved.</summary>
    public void Advance(IReadOnlyList<int> words, IReadOnlyList<int> values, int tick)
    {
        Array.Clear(Changes);
        for (var i = 0; i < words.Count; i++)
        {
            var word = words[i];
            Changes[word] = unchecked(values[i] - Words[word]);
            Words[word] = values[i];
        }

        Tick = tick;
    }

    /// <summary>Starts from words and changes as the host holds them at <paramref name="tick"/> (a spawn or a late join).</summary>
    public void Load(ReadOnlySpan<int> words, ReadOnlySpan<int> changes, int tick)
    {
        words.CopyTo(Words);
        changes.CopyTo(Changes);
        Tick = tick;
    }
}
