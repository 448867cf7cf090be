namespace StandIns;

/// <summary>How the game-server stand-in behaves; set before <see cref="GameServerStandIn.Start"/>.</summary>
public sealed class StandInOptions
{
    /// <summary>The plain variant: no flags, checksum, compression or scrambling, unsigned numbers.</summary>
    public bool Plain { get; init; }

    /// <summary>Send the certification body when a client connects.</summary>
    public bool Certify { get; init; } = true;

    /// <summary>Seed of the client-to-server direction (sent first).</summary>
    public int ClientSeed { get; init; } = 0x1234_5678;

    /// <summary>Seed of the server-to-client direction (sent second).</summary>
    public int ServerSeed { get; init; } = unchecked((int)0x9ABC_DEF0);

    /// <summary>Echo every command back with its number and payload.</summary>
    public bool Echo { get; init; } = true;

    /// <summary>Answer "myping" with "myping", the same number and no payload.</summary>
    public bool AnswerPing { get; init; } = true;

    /// <summary>Flags of the frames the stand-in sends, unless a send names its own.</summary>
    public bool Scramble { get; init; } = true;

    public bool Checksum { get; init; } = true;

    /// <summary>Compress payloads of 32 bytes or more.</summary>
    public bool Compress { get; init; } = true;

    /// <summary>How frames go out: whole, or head byte by byte and body in pieces.</summary>
    public Delivery Delivery { get; init; } = Delivery.Whole;

    /// <summary>Body bytes per write with <see cref="Delivery.Pieces"/>.</summary>
    public int PieceSize { get; init; } = 7;
}

public enum Delivery
{
    Whole,
    Pieces,
}
