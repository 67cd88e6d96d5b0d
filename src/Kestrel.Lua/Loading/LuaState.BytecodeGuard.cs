namespace Kestrel.Lua;

/// <summary>
/// Lua's own ways into bytecode go through the same check as the host's: <c>load</c> and
/// <c>loadstring</c> hand a precompiled chunk to LuaJIT only once its seal matches (see
/// <see cref="BytecodeCheck"/>), and <c>string.dump</c> seals what it writes, so a script that dumps and
/// loads its own functions goes on working while a damaged or foreign chunk gets a Lua error.
/// </summary>
public sealed unsafe partial class LuaState
{
    private const string BytecodeGuardSource = """
        local open, seal = ...
        local rawload, rawloadstring, rawdump = load, loadstring, string.dump
        local byte, concat, type = string.byte, table.concat, type
        -- The part LuaJIT may read: source as it is, sealed bytecode without its seal; nil and why otherwise.
        local function checked(s, name)
          if byte(s, 1) ~= 27 then return s end
          return open(s, name)
        end
        function loadstring(s, name)
          if type(s) ~= "string" then return rawloadstring(s, name) end
          local code, err = checked(s, name)
          if not code then return nil, err end
          return rawloadstring(code, name)
        end
        function load(chunk, name, ...)
          if type(chunk) == "function" then
            -- A reader function: its pieces are gathered first, so that the whole chunk is checked.
            local parts, n = {}, 0
            while true do
              local piece = chunk()
              if piece == nil or piece == "" then break end
              if type(piece) ~= "string" then return nil, "reader function must return a string" end
              n = n + 1
              parts[n] = piece
            end
            chunk = concat(parts)
          end
          if type(chunk) ~= "string" then return rawload(chunk, name, ...) end
          local code, err = checked(chunk, name)
          if not code then return nil, err end
          return rawload(code, name, ...)
        end
        function string.dump(f, strip)
          return seal(rawdump(f, strip))
        end
        """;

    private void InstallBytecodeGuard()
    {
        IntPtr L = m_L;
        PushErrorHandler(L);
        LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(BytecodeGuardSource), "=bytecode guard");
        PushFunction(L, OpenBytecode, LuaResults.Any);
        PushFunction(L, SealBytecode, LuaResults.One);
        ProtectedCall(L, 2, 0, 1);
        LuaApi.lua_settop(L, 0);
    }

    /// <summary>(chunk, name) → the bytecode without its seal, or nil and what is wrong (named after the chunk).</summary>
    private int OpenBytecode(LuaStack stack)
    {
        byte[] chunk = stack.CheckBytes(1);
        string name = stack.ToString(2) ?? "=?";
        if (BytecodeCheck.Problem(chunk, AcceptUnsealedBytecode, out int code) is { } problem)
        {
            stack.PushNil();
            stack.PushString($"{ChunkLabel(name)}: {problem}");
            return 2;
        }
        stack.PushBytes(chunk.AsSpan(0, code));
        return 1;
    }

    private static int SealBytecode(LuaStack stack)
    {
        stack.PushBytes(BytecodeCheck.Seal(stack.CheckBytes(1)));
        return 1;
    }
}
