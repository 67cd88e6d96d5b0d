namespace Kestrel;

public partial class UPak
{
    /// <summary>One entry of a pack: where its record and payload lie and what they hold.</summary>
    public sealed class UPakEntry
    {
        /// <summary>The plain entry name, a "/"-separated path relative to the packed root.</summary>
        public string filename = "";

        public uint version;

        /// <summary>1 when the payload is stored enciphered.</summary>
        public byte isEncrypt;

        /// <summary>Payload length as stored (for an encrypted entry, the cipher's length).</summary>
        public long length;

        /// <summary>Absolute file position of the payload's first byte.</summary>
        public long offset;

        /// <summary>While building: the source file. After indexing: the pack file that holds the entry.</summary>
        public string fullname = "";

        /// <summary>Absolute file position of the record's first byte.</summary>
        public long startPos;

        /// <summary>Size of the whole record, header fields and payload.</summary>
        public long totalLength;
    }
}
