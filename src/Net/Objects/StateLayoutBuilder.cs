using Net.Sessions;

namespace Net.Objects;

/// <summary>
/// Declares the fields of a component's state block once, in order, and hands out their words:
/// each field starts where the one before it ended. <see cref="Build"/> gives the finished
/// <see cref="StateLayout"/>; nothing can be declared after it. A declaration that would make the
/// block larger than a session carries for one object, reuses a name or has no words is refused.
/// </summary>
public sealed class StateLayoutBuilder
{
    /// <summary>Words of a reference: the object id and the component's index plus one.</summary>
    public const int ReferenceWords = 2;

    /// <summary>The most words a block may take: what a session carries for a whole object.</summary>
    public const int MaxWords = SessionHandle.MaxWordsPerObject;

    private readonly string _name;
    private readonly object _key = new();
    private readonly List<StateField> _fields = [];
    private int _next;
    private StateLayout? _built;

    public StateLayoutBuilder(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _name = name;
    }

    /// <summary>A whole number, or a coding of the caller's own in one word, which <paramref name="coding"/> names for the layout's description.</summary>
    public StateInt Int(string name, string? coding = null) => Add(new StateInt(Claim(name, 1), _next, coding, _key));

    public StateBool Bool(string name) => Add(new StateBool(Claim(name, 1), _next, _key));

    /// <summary>A float kept as whole steps of <paramref name="resolution"/>.</summary>
    public StateFloat Float(string name, float resolution)
    {
        if (!float.IsFinite(resolution) || resolution <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(resolution), resolution, $"{_name}.{name}: a float's steps must be a positive number.");
        }

        return Add(new StateFloat(Claim(name, 1), _next, resolution, _key));
    }

    public StateTimer Timer(string name) => Add(new StateTimer(Claim(name, 1), _next, _key));

    public StateReference<T> Reference<T>(string name) where T : NetworkedComponent =>
        Add(new StateReference<T>(Claim(name, ReferenceWords), _next, _key));

    /// <summary>Text of up to <paramref name="capacity"/> UTF-16 units: one length word and <paramref name="capacity"/> character words.</summary>
    public StateText Text(string name, int capacity)
    {
        RequirePositive(name, capacity, "a text's capacity");
        return Add(new StateText(Claim(name, capacity + 1), _next, capacity, _key));
    }

    /// <summary>
    /// A run of <paramref name="length"/> words: an array of ints, or a coding of the caller's own,
    /// which <paramref name="coding"/> names ("name") for the layout's description.
    /// </summary>
    public StateWords Words(string name, int length, string? coding = null)
    {
        RequirePositive(name, length, "a run of words");
        return Add(new StateWords(Claim(name, length), _next, length, coding, _key));
    }

    /// <summary>The finished layout; the same one when called again.</summary>
    public StateLayout Build() => _built ??= new StateLayout(_name, _fields.ToArray(), _key);

    private void RequirePositive(string name, int count, string what)
    {
        if (count < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, $"{_name}.{name}: {what} needs at least one word.");
        }
    }

    /// <summary>Checks that <paramref name="name"/> may take <paramref name="words"/> more words; gives the name back.</summary>
    private string Claim(string name, int words)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_built is not null)
        {
            throw new InvalidOperationException($"{_name}.{name}: the layout is already built, so its words are handed out.");
        }

        if (_fields.Any(f => f.Name == name))
        {
            throw new ArgumentException($"{_name} declares {name} twice.", nameof(name));
        }

        if ((long)_next + words > MaxWords)
        {
            throw new ArgumentOutOfRangeException(nameof(words), words,
                $"{_name}.{name} would end at word {(long)_next + words - 1}, past the {MaxWords} words a session carries for one object.");
        }

        return name;
    }

    private T Add<T>(T field) where T : StateField
    {
        _fields.Add(field);
        _next += field.Count;
        return field;
    }
}
