namespace NetRelay;

/// <summary>How the relay treats every datagram, in each direction.</summary>
public sealed record RelayConditions
{
    /// <summary>Delay added to each datagram in each direction (half the added round trip), in milliseconds.</summary>
    public double OneWayDelayMs { get; init; }

    /// <summary>Each datagram's delay varies by up to this much either way (uniformly), so datagrams can overtake each other.</summary>
    public double JitterMs { get; init; }

    /// <summary>Share of datagrams dropped (0 to 1).</summary>
    public double Loss { get; init; }

    /// <summary>Share of datagrams delivered twice (0 to 1); the copy gets a delay of its own.</summary>
    public double Duplication { get; init; }

    /// <summary>Seed of the relay's random choices, so that one run can be repeated.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>No delay, loss or duplication: a bare relay.</summary>
    public static RelayConditions Clean { get; } = new();

    /// <summary>Checks the ranges; throws <see cref="ArgumentException"/> naming the bad one.</summary>
    public void Validate()
    {
        if (OneWayDelayMs is < 0 or > 10_000 || double.IsNaN(OneWayDelayMs)) throw new ArgumentException($"delay {OneWayDelayMs} ms is not from 0 to 10000");
        if (JitterMs is < 0 or > 10_000 || double.IsNaN(JitterMs)) throw new ArgumentException($"jitter {JitterMs} ms is not from 0 to 10000");
        if (Loss is < 0 or > 1 || double.IsNaN(Loss)) throw new ArgumentException($"loss {Loss} is not from 0 to 1");
        if (Duplication is < 0 or > 1 || double.IsNaN(Duplication)) throw new ArgumentException($"duplication {Duplication} is not from 0 to 1");
    }
}
