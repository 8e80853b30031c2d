namespace Net.Tests;

/// <summary>Hostile input for the decoders: random noise, or a real packet with flipped bytes, often cut short.</summary>
internal static class PacketMutator
{
    public static byte[] Mutate(Random random, byte[] seed)
    {
        if (random.Next(4) == 0)
        {
            var noise = new byte[random.Next(0, 80)];
            random.NextBytes(noise);
            return noise;
        }

        var bytes = seed.ToArray();
        for (var flips = random.Next(1, 4); flips > 0 && bytes.Length > 0; flips--)
        {
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        }

        return random.Next(3) == 0 ? bytes[..random.Next(bytes.Length + 1)] : bytes;
    }
}
