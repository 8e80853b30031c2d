namespace Net.Sessions;

/// <summary>A player of a session, numbered by the host; <see cref="None"/> is no player.</summary>
public readonly record struct PlayerId(int Value)
{
    public static PlayerId None => default;

    /// <summary>The player of the machine that hosts the session.</summary>
    public static PlayerId Host => new(1);

    public bool IsValid => Value > 0;

    public override string ToString() => IsValid ? $"Player {Value}" : "No player";
}
