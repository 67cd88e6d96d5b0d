namespace Kestrel.Lua.Protobuf;

/// <summary>Bytes that are not a valid message, or a value that cannot be encoded; the message says what and where.</summary>
public sealed class ProtoWireException(string message) : LuaException(message);
