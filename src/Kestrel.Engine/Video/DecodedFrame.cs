namespace Kestrel.Engine;

/// <summary>One decoded picture: its number from the start of the video and its RGBA pixels, top row first.</summary>
internal sealed record DecodedFrame(long Index, byte[] Pixels);
