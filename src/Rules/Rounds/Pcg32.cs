namespace Hwatu.Rules;

/// <summary>Small seeded generator: the same seed gives the same rounds on every runtime version.</summary>
internal struct Pcg32
{
    private ulong state;
    private const ulong Increment = 1442695040888963407UL;

    public Pcg32(ulong seed)
    {
        state = 0;
        NextUInt();
        state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = state;
        state = old * 6364136223846793005UL + Increment;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>Uniform in [0, bound).</summary>
    public int Next(int bound)
    {
        if (bound <= 1) return 0;
        uint threshold = (0u - (uint)bound) % (uint)bound;
        while (true)
        {
            uint r = NextUInt();
            if (r >= threshold) return (int)(r % (uint)bound);
        }
    }

    public void Shuffle<T>(IList<T> items)
    {
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>Mixes a seed with a counter into a new seed (one per round of a table).</summary>
    public static int Derive(int seed, int counter)
    {
        ulong z = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)(uint)counter * 0xBF58476D1CE4E5B9UL + 0x94D049BB133111EBUL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }
}
