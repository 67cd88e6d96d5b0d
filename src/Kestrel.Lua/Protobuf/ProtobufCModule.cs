using System.Runtime.CompilerServices;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// <c>protobuf_c</c>: the protocol-buffer library in the shape of pbc's Lua API, for scripts written
/// against it. It keeps its own types, apart from "pb". What it covers:
/// <code>
/// protobuf_c.register(data)           → true; data is a serialized FileDescriptorSet (a bad one is an error)
/// protobuf_c.register_file(name)      → the same, read from a file
/// protobuf_c.encode(type, table)      → bytes (a field of the wrong Lua type is an error)
/// protobuf_c.decode(type, data[, n])  → table | false, message; n limits the bytes read
/// protobuf_c.enum_id(enum, name)      → the value's number (nil when unknown); given a number, its name
/// protobuf_c.check(type)              → whether the message type is registered
/// protobuf_c.default(type)            → the type's defaults table
/// protobuf_c.extract(table)           → table (decoding is not lazy here, so there is nothing left to expand)
/// protobuf_c.clear()                  → forgets every type
/// </code>
/// Decoded tables hold what the bytes carry: enums as names, 64-bit integers as numbers, repeated fields
/// as arrays; absent scalar fields read their defaults through the table's metatable (the defaults table).
/// Not covered: pbc's low-level functions that its protobuf.lua wrapper calls (environments, read and write
/// message objects, patterns, pack and unpack, extensions).
/// </summary>
public static class ProtobufCModule
{
    private static readonly ConditionalWeakTable<LuaState, PbState> s_States = new();

    private static PbState StateOf(LuaStack stack) => s_States.GetValue(stack.State, _ =>
    {
        var state = new PbState();
        state.Options.Defaults = DefaultsMode.Metatable;
        return state;
    });

    public static int Open(LuaStack stack)
    {
        LuaLibrary.Push(stack,
            ("register", Register), ("register_file", RegisterFile), ("encode", Encode), ("decode", Decode),
            ("enum_id", EnumId), ("check", Check), ("default", Default), ("extract", Extract), ("clear", Clear));
        return 1;
    }

    private static int Register(LuaStack stack)
    {
        var data = LuaLibrary.CheckData(stack, 1).ToArray();
        return Registered(stack, StateOf(stack).Schema.Load(data));
    }

    private static int RegisterFile(LuaStack stack)
    {
        string name = stack.CheckString(1);
        byte[] data;
        try { data = File.ReadAllBytes(name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return stack.Error($"protobuf_c.register_file: cannot read '{name}': {e.Message}");
        }
        return Registered(stack, StateOf(stack).Schema.Load(data));
    }

    private static int Registered(LuaStack stack, (int Position, string Message)? failure)
    {
        if (failure is { } f) return stack.Error($"protobuf_c.register: {f.Message} (at byte {f.Position})");
        stack.PushBoolean(true);
        return 1;
    }

    private static ProtoMessageType CheckMessage(LuaStack stack, PbState state)
    {
        string name = stack.CheckString(1);
        return state.Schema.FindMessage(name) ?? throw new ProtoWireException($"message type '{name}' is not registered");
    }

    private static int Encode(LuaStack stack)
    {
        var state = StateOf(stack);
        var type = CheckMessage(stack, state);
        if (stack.TypeOf(2) != LuaType.Table) throw LuaArgumentException.Expected(2, "table", stack.TypeNameOf(2));
        stack.SetTop(2);
        stack.EnsureSpace(4);
        state.Cache.PushNames(stack);
        using var writer = new WireWriter();
        try
        {
            new LuaProtoEncoder(stack, state.Options, writer).Encode(type, 2, 3);
        }
        catch (ProtoWireException e)
        {
            return stack.Error($"protobuf_c.encode '{type.FullName}': {e.Message}");
        }
        stack.PushBytes(writer.WrittenSpan);
        return 1;
    }

    private static int Decode(LuaStack stack)
    {
        var state = StateOf(stack);
        string name = stack.CheckString(1);
        var type = state.Schema.FindMessage(name);
        if (type is null) return DecodeFailure(stack, $"message type '{name}' is not registered");
        var data = LuaLibrary.CheckData(stack, 2);
        if (!stack.IsNoneOrNil(3))
        {
            long n = stack.CheckInteger(3);
            if (n < 0 || n > data.Length) return DecodeFailure(stack, $"length {n} is outside the data ({data.Length} bytes)");
            data = data[..(int)n];
        }
        stack.SetTop(3);
        stack.EnsureSpace(6);
        state.Cache.PushNames(stack);
        state.PushDefaults(stack);
        try
        {
            new LuaProtoDecoder(stack.L, state.Options, 4, 5).Decode(type, data, 0);
            return 1;
        }
        catch (ProtoWireException e)
        {
            return DecodeFailure(stack, e.Message);
        }
    }

    private static int DecodeFailure(LuaStack stack, string message)
    {
        stack.SetTop(0);
        stack.PushBoolean(false);
        stack.PushString(message);
        return 2;
    }

    private static int EnumId(LuaStack stack)
    {
        string name = stack.CheckString(1);
        var e = StateOf(stack).Schema.FindEnum(name) ?? throw new ProtoWireException($"enum type '{name}' is not registered");
        if (stack.TypeOf(2) == LuaType.Number)
        {
            string? valueName = e.NameOf((int)stack.ToNumber(2));
            if (valueName is null) return 0;
            stack.PushString(valueName);
            return 1;
        }
        if (!e.TryGetNumber(stack.CheckString(2), out int number)) return 0;
        stack.PushNumber(number);
        return 1;
    }

    private static int Check(LuaStack stack)
    {
        stack.PushBoolean(StateOf(stack).Schema.FindMessage(stack.CheckString(1)) is not null);
        return 1;
    }

    private static int Default(LuaStack stack)
    {
        var state = StateOf(stack);
        var type = CheckMessage(stack, state);
        stack.SetTop(1);
        stack.EnsureSpace(4);
        state.PushDefaults(stack);
        LuaProtoCache.PushDefaultsTable(stack.L, 2, type, state.Options, asMetatable: true);
        return 1;
    }

    private static int Extract(LuaStack stack)
    {
        if (stack.TypeOf(1) != LuaType.Table) throw LuaArgumentException.Expected(1, "table", stack.TypeNameOf(1));
        stack.SetTop(1);
        return 1;
    }

    private static int Clear(LuaStack stack)
    {
        StateOf(stack).Schema.Clear();
        return 0;
    }
}
