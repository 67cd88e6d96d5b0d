/*
 * Decodes damaged and random protocol-buffer bytes with the Lua pb module and checks that the
 * script gets a status back. Schema builds the message description in C#, and a Lua setup function
 * loads it, encodes one valid sample and defines the global FuzzDecode. The fuzz cases then send
 * mutated copies of that sample, or plain noise, through FuzzDecode. Its pcall turns a Lua error
 * into a false status, so only an exception that gets past it counts as a crash.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Kestrel.Lua;
using Xunit.Abstractions;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Kestrel.Fuzz.Tests;

/// <summary>Protocol-buffer bytes, damaged encodings and noise, decoded by the scripts' pb module: a value or a Lua error.</summary>
public sealed class PbFuzzTests(ITestOutputHelper output)
{
    /// <summary>A schema with a field of most kinds: scalars, text, bytes, packed and unpacked lists, a nested message, an enum.</summary>
    private static byte[] Schema()
    {
        var file = new FileDescriptorProto { Name = "fuzz.proto", Package = "fuzz", Syntax = "proto2" };
        // The numbers leave a gap between 0 and 5, so a damaged value can easily name no member;
        // the sample's "B" is written as 5.
        file.EnumType.Add(new EnumDescriptorProto { Name = "Kind", Value = { new EnumValueDescriptorProto { Name = "A", Number = 0 }, new EnumValueDescriptorProto { Name = "B", Number = 5 } } });
        var inner = new DescriptorProto { Name = "Inner" };
        // Sint64 uses zigzag coding, so the sample's -3 is written as 5 in a single byte.
        inner.Field.Add(Field("v", 1, Type.Sint64, Label.Optional));
        inner.Field.Add(Field("s", 2, Type.String, Label.Optional));
        var m = new DescriptorProto { Name = "M" };
        // A negative int32 is sign-extended to 64 bits on the wire, so the sample's -5 takes ten
        // bytes, a long varint for the damage to hit.
        m.Field.Add(Field("i32", 1, Type.Int32, Label.Optional));
        m.Field.Add(Field("u64", 2, Type.Uint64, Label.Optional));
        m.Field.Add(Field("f", 3, Type.Float, Label.Optional));
        m.Field.Add(Field("d", 4, Type.Double, Label.Optional));
        m.Field.Add(Field("b", 5, Type.Bool, Label.Optional));
        m.Field.Add(Field("text", 6, Type.String, Label.Optional));
        m.Field.Add(Field("raw", 7, Type.Bytes, Label.Optional));
        var packed = Field("packed", 8, Type.Int32, Label.Repeated);
        // Syntax proto2 does not pack repeated numbers unless told to. This field becomes one
        // length-prefixed block, while "list" below writes a tag before each value.
        packed.Options = new FieldOptions { Packed = true };
        m.Field.Add(packed);
        m.Field.Add(Field("list", 9, Type.Fixed32, Label.Repeated));
        // The leading dot makes the type name fully qualified: package "fuzz", message "Inner".
        // Field takes no type name, so this field and the enum are built directly.
        m.Field.Add(new FieldDescriptorProto { Name = "inner", Number = 10, Type = Type.Message, Label = Label.Repeated, TypeName = ".fuzz.Inner" });
        m.Field.Add(new FieldDescriptorProto { Name = "kind", Number = 11, Type = Type.Enum, Label = Label.Optional, TypeName = ".fuzz.Kind" });
        file.MessageType.Add(inner);
        file.MessageType.Add(m);
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    private static FieldDescriptorProto Field(string name, int number, Type type, Label label) =>
        new() { Name = name, Number = number, Type = type, Label = label };

    [Fact]
    public void Damaged_and_random_bytes_decode_to_a_value_or_a_Lua_error()
    {
        using var lua = new LuaState(Kestrel.Lua.Protobuf.ProtobufModules.AddTo(new LuaStateOptions()));
        using var setup = (LuaFunction)lua.DoString("""
            local pb = require "pb"
            return function(schema)
              assert(pb.load(schema))
              local sample = assert(pb.encode("fuzz.M", {
                i32 = -5, u64 = 7, f = 1.5, d = -2.25, b = true, text = "héllo", raw = "\0\1\2",
                packed = { 1, -2, 300 }, list = { 9, 10 }, inner = { { v = -3, s = "x" }, { v = 4 } }, kind = "B" }))
              function FuzzDecode(bytes) return pcall(pb.decode, "fuzz.M", bytes) end
              return sample
            end
            """)[0]!;
        // Must run before GetFunction, because this call is what defines FuzzDecode.
        byte[] sample = setup.Invoke<byte[], byte[]>(Schema());
        using var decode = lua.GetFunction("FuzzDecode")!;

        var counts = FuzzRun.Run("pb bytes", 5000, r =>
        {
            // A quarter of the inputs are noise of 0 to 64 bytes; the rest stay close to a valid
            // message, so the damage reaches deeper into the decoder.
            byte[] input = r.Next(4) == 0 ? FuzzRun.RandomBytes(r, 64) : FuzzRun.Mutate(r, sample);
            var answer = decode.Call(input);
            // Both true and false pass: the check is that pcall returned a status, not that the
            // bytes decoded.
            return answer.Length >= 1 && answer[0] is bool ? null : "pcall gave no status";
        }, output);
        FuzzRun.AssertClean(counts);
    }
}
