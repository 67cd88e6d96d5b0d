namespace Kestrel.DevServer.Game;

/// <summary>A frame the server received, with the session that sent it and when (seconds since the server started).</summary>
public sealed record ReceivedFrame(int SessionId, GameFrame Frame, double At);
