/*
 * Checks how the protocol-buffer modules are added to a state and where loaded types live. AddTo
 * fills the options with preloads, which run on the first require, and with protobuf_c, which is
 * open as soon as the state exists. The second test uses two states to show that a schema belongs
 * to one state.
 */
using Kestrel.Lua.Protobuf;

namespace Kestrel.Lua.Tests.Protobuf;

public class ProtobufRegistrationTests
{
    [Fact]
    public void The_five_preloads_come_in_order_then_the_later_ones_and_protobuf_c_opens_with_the_state_before_lpeg()
    {
        Assert.Equal(["pb", "pb.io", "pb.buffer", "pb.conv", "pb.slice", "pb.unsafe", "protoc"], ProtobufModules.Preloads.Select(m => m.Name));
        var options = ProtobufModules.AddTo(new LuaStateOptions());
        Assert.Equal(ProtobufModules.Preloads, options.Preloads);
        Assert.Equal([ProtobufModules.ProtobufC], options.Libraries);

        using var lua = new LuaState(options);
        // package.loaded is sampled before the first require, since requiring a module would fill
        // its entry.
        var r = lua.DoString(@"
            local opened_before = {}
            for _, name in ipairs({ 'pb', 'pb.io', 'pb.buffer', 'pb.conv', 'pb.slice' }) do
              opened_before[#opened_before + 1] = tostring(package.loaded[name] ~= nil)
            end
            local pb, io, buffer, conv, slice = require 'pb', require 'pb.io', require 'pb.buffer', require 'pb.conv', require 'pb.slice'
            return table.concat(opened_before, ','), type(pb.encode), type(io.read), type(buffer.new), type(conv.encode_sint32),
                   type(slice.new), require('pb') == pb, type(protobuf_c), package.loaded.protobuf_c == protobuf_c,
                   type(protobuf_c.decode)");
        Assert.Equal(new object?[] { "false,false,false,false,false", "function", "function", "function", "function", "function", true, "table", true, "function" }, r);
    }

    [Fact]
    public void A_state_keeps_its_own_types_and_require_after_a_reload_of_the_module_sees_them()
    {
        using var one = ProtoTestUtil.NewState();
        using var two = ProtoTestUtil.NewState(load: false);
        // Clearing package.loaded makes require build a new module table. That table still finds
        // the type, so the schema is not kept in the old one.
        var r = one.DoString("package.loaded.pb = nil local again = require 'pb' return again ~= pb, again.type('kestrel.test.Player')");
        Assert.Equal(new object?[] { true, ".kestrel.test.Player", "Player", "message" }, r);
        // For an unknown type the function returns no values at all, not a single nil.
        Assert.Empty(two.DoString("return require('pb').type('kestrel.test.Player')"));
    }
}
