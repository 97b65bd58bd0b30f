namespace Kite.Bench.Update;

/// <summary>One comparison: our code path and a peer tool doing the same work on the same files.</summary>
public interface IScenario
{
    string Name { get; }

    string OursLabel { get; }

    string PeerLabel { get; }

    /// <summary>Largest acceptable ratio of our time to the peer's; null when there is no goal.</summary>
    double? Limit { get; }

    string Goal { get; }

    /// <summary>Bytes moved by one run, for a throughput column; 0 when it means nothing.</summary>
    long Bytes { get; }

    /// <summary>Untimed: clears what the previous run left, so both sides start from the same state.</summary>
    void Reset();

    void RunOurs();

    void RunPeer();

    /// <summary>Untimed: throws when the run did not produce the expected result.</summary>
    void Verify();
}
