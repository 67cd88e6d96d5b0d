namespace Kestrel;

/// <summary>
/// The 28-byte header in front of every frame on the game-server connection. Every field is
/// little-endian: magic, message id, total length (header + body), sequence check, target id
/// (the role id), user data.
/// </summary>
public static class PacketHeader
{
    public const int SIZE = 28;
    public const uint MAGIC = 0x88888888;

    public const int MAGIC_OFFSET = 0;
    public const int MSG_ID_OFFSET = 4;
    public const int LENGTH_OFFSET = 8;
    public const int SEQUENCE_OFFSET = 12;
    public const int TARGET_ID_OFFSET = 16;
    public const int USER_DATA_OFFSET = 24;

    /// <summary>Received frames carry their length in 16 bits, so none is longer than this.</summary>
    public const int MAX_RECEIVED_FRAME = ushort.MaxValue;
}
