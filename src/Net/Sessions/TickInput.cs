using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Net.Sessions;

/// <summary>This machine's input record for one tick, handed over by the input callback.</summary>
public sealed class TickInput
{
    public const int MaxBytes = 64;

    internal byte[]? Bytes { get; private set; }

    public bool HasValue => Bytes is not null;

    /// <summary>Sets the record: a plain struct of at most 64 bytes.</summary>
    public void Set<T>(T value) where T : unmanaged
    {
        if (Unsafe.SizeOf<T>() > MaxBytes)
        {
            throw new ArgumentException($"An input record may hold at most {MaxBytes} bytes; {typeof(T).Name} has {Unsafe.SizeOf<T>()}.");
        }

        Bytes = MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)).ToArray();
    }

    internal void Clear() => Bytes = null;

    internal static bool TryDecode<T>(byte[]? bytes, out T value) where T : unmanaged
    {
        value = default;
        if (bytes is null || bytes.Length != Unsafe.SizeOf<T>())
        {
            return false;
        }

        value = MemoryMarshal.Read<T>(bytes);
        return true;
    }
}
