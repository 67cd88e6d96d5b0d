using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Protobuf.Protoc;

/// <summary>
/// The table <c>p:parse</c> returns: a FileDescriptorProto as a Lua table keyed by field names, with labels and
/// types as their numbers, the streaming flags of methods as the word "stream", range ends as written (the
/// descriptor keeps extension and message reserved ends one past), and each options table holding the options
/// as the file wrote them (names without parentheses, dotted parts joined; aggregates as tables, lists as
/// arrays). Options the compiler made itself (map_entry) are their descriptor fields.
/// </summary>
internal static class DescriptorTable
{
    private const int MaxDepth = 256;
    private const int MaxFieldNumber = 1 << 29;

    public static void Push(LuaStack stack, FileDescriptorProto file) => PushMessage(stack, file, 0);

    private static void PushMessage(LuaStack stack, IMessage message, int depth)
    {
        if (depth > MaxDepth) throw new LuaException("descriptor nested too deeply");
        stack.EnsureSpace(4);
        stack.NewTable();
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                if (list.Count == 0) continue;
                stack.NewTable(list.Count, 0);
                for (int i = 0; i < list.Count; i++)
                {
                    PushValue(stack, field, list[i]!, depth);
                    stack.RawSetIndex(-2, i + 1);
                }
            }
            else
            {
                if (!field.Accessor.HasValue(message)) continue;
                object value = field.Accessor.GetValue(message);
                if (field.Name == "options" && WrittenOptions.Of(value) is { } written) PushWritten(stack, written, depth);
                else if (field.Name == "end" && message is DescriptorProto.Types.ExtensionRange or DescriptorProto.Types.ReservedRange)
                    stack.PushNumber((int)value == MaxFieldNumber && message is DescriptorProto.Types.ExtensionRange ? (int)value : (int)value - 1);
                else if (field.Name is "client_streaming" or "server_streaming") PushStreaming(stack, (bool)value);
                else PushValue(stack, field, value, depth);
            }
            stack.RawSetField(-2, field.Name);
        }
    }

    private static void PushStreaming(LuaStack stack, bool value)
    {
        if (value) stack.PushString("stream");
        else stack.PushBoolean(false);
    }

    private static void PushValue(LuaStack stack, FieldDescriptor field, object value, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Message or FieldType.Group: PushMessage(stack, (IMessage)value, depth + 1); break;
            case FieldType.Enum: stack.PushNumber(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case FieldType.Bool: stack.PushBoolean((bool)value); break;
            case FieldType.String: stack.PushString((string)value); break;
            case FieldType.Bytes: stack.PushBytes(((ByteString)value).Span); break;
            default: stack.PushNumber(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    private static void PushWritten(LuaStack stack, List<(string Key, object? Value)> written, int depth)
    {
        stack.EnsureSpace(4);
        stack.NewTable(0, written.Count);
        foreach (var (key, value) in written)
        {
            PushConstant(stack, value, depth + 1);
            stack.RawSetField(-2, key);
        }
    }

    /// <summary>An option value as Lua holds it: booleans, numbers, strings; identifiers as their word ("none"
    /// is nil); aggregates as tables by field name, lists as arrays.</summary>
    private static void PushConstant(LuaStack stack, object? value, int depth)
    {
        if (depth > MaxDepth) throw new LuaException("option value nested too deeply");
        stack.EnsureSpace(4);
        switch (value)
        {
            case bool b: stack.PushBoolean(b); break;
            case byte[] bytes: stack.PushBytes(bytes); break;
            case Word { Text: "none" }: stack.PushNil(); break;
            case Word w: stack.PushString(w.Text); break;
            case string number:
                if (CustomOptionWriter.Integer(number) is { } integer) stack.PushNumber((double)integer);
                else if (CustomOptionWriter.Real(number) is { } d) stack.PushNumber(d);
                else stack.PushString(number);
                break;
            case OptionAggregate aggregate:
                stack.NewTable(0, aggregate.Entries.Count);
                foreach (var entry in aggregate.Entries)
                {
                    PushConstant(stack, entry.Value, depth + 1);
                    stack.RawSetField(-2, entry.Name);
                }
                break;
            case OptionList list:
                stack.NewTable(list.Items.Count, 0);
                for (int i = 0; i < list.Items.Count; i++)
                {
                    PushConstant(stack, list.Items[i].Value, depth + 1);
                    stack.RawSetIndex(-2, i + 1);
                }
                break;
            default: stack.PushNil(); break;
        }
    }
}
