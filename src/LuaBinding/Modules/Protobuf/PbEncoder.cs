/*
 * Turns a Lua table into protobuf wire bytes. Encode starts a walk in which WriteMessage looks up
 * each declared field by name in the table, WriteField picks the map, repeated or single form, and
 * WriteValue converts the Lua value and writes it. Anything that carries a length prefix goes
 * through Nested first, and sub-messages lead back into WriteMessage one level deeper. The methods
 * pass values to each other as absolute stack indices, so each must leave the Lua stack as high as
 * it found it. A value that does not fit throws PbException, which drops the whole buffer.
 */
using System.Globalization;
using Google.Protobuf;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Modules.Protobuf;

/// <summary>Encodes the Lua table at a stack index as a message, reading the stack with raw operations only.</summary>
internal sealed class PbEncoder(KeraLua.Lua state)
{
    /// <summary>
    /// The outermost message has depth 0, so depth 100 is still written and 101 throws. The limit
    /// also ends the walk of a table that contains itself, which would otherwise recurse until the
    /// stack overflows.
    /// </summary>
    private const int MaxDepth = 100;

    /// <exception cref="PbException">A field's value does not fit its type.</exception>
    public byte[] Encode(PbMessage message, int index)
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        // The index is made absolute because every push below would shift what a relative one such
        // as -1 refers to.
        WriteMessage(output, message, state.AbsIndex(index), 0);
        output.Flush();
        return buffer.ToArray();
    }

    private void WriteMessage(CodedOutputStream output, PbMessage message, int table, int depth)
    {
        if (depth > MaxDepth)
            throw new PbException($"messages are nested deeper than {MaxDepth} levels");
        if (state.Type(table) != LuaType.Table)
            throw new PbException($"table expected for message {message.FullName}, got {state.TypeName(state.Type(table))}");
        // Each nesting level keeps its values on the Lua stack while deeper ones run: the field's
        // value, plus an element or a map's key and value. Room is therefore requested per level,
        // not once.
        state.CheckStack(6);
        foreach (var field in message.Fields)
        {
            // The loop runs over the declared fields, not the table's keys, so output follows
            // declaration order and keys unknown to the message are ignored. A nil field counts as
            // unset.
            state.PushString(field.Name);
            state.RawGet(table);
            if (state.Type(-1) != LuaType.Nil)
                WriteField(output, field, state.GetTop(), depth);
            state.Pop(1);
        }
    }

    private void WriteField(CodedOutputStream output, PbField field, int value, int depth)
    {
        // Maps are tested first because a map field is also repeated. A single field without
        // presence is skipped at its default, so a plain proto3 int32 of 0 writes nothing, while
        // one with presence is written even when 0.
        if (field.IsMap)
            WriteMap(output, field, value, depth);
        else if (field.IsRepeated)
            WriteRepeated(output, field, value, depth);
        else if (field.HasPresence || !IsDefault(field, value))
            WriteTagged(output, field, value, depth);
    }

    private void WriteRepeated(CodedOutputStream output, PbField field, int list, int depth)
    {
        RequireTable(field, list);
        long length = (long)state.RawLen(list);
        if (field.IsPacked)
        {
            // An empty packed list writes nothing at all, not a tag with length 0. Otherwise one
            // tag and one length cover all the elements: {1, 2, 300} as int32 field 4 becomes 22
            // 04 01 02 AC 02.
            if (length == 0)
                return;
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(Nested(packed =>
            {
                for (long i = 1; i <= length; i++)
                    WithElement(list, i, element => WriteValue(packed, field, element, depth));
            }));
            return;
        }
        // Unpacked elements each get their own tag and skip the default check, since leaving out a
        // 0 or an empty string would shorten the list. A nil inside the range fails as a mismatch.
        for (long i = 1; i <= length; i++)
            WithElement(list, i, element => WriteTagged(output, field, element, depth));
    }

    private void WriteMap(CodedOutputStream output, PbField field, int map, int depth)
    {
        RequireTable(field, map);
        var entry = field.MessageType!;
        var keyField = entry.Field(1)!;
        var valueField = entry.Field(2)!;
        // A nil key starts the traversal. Next swaps the key for the following key and value, so
        // the loop pops only the value and leaves the key for the next step.
        state.PushNil();
        while (state.Next(map))
        {
            int top = state.GetTop();
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(Nested(nested =>
            {
                // The key lies just below the value. Both are written even when they hold
                // defaults: {a = 1} in a map of string to int32 with number 3 becomes 1A 05 0A 01
                // 61 10 01. The key must not be converted in place, or Next would lose its
                // position; the helpers check the Lua type before they read a string.
                WriteTagged(nested, keyField, top - 1, depth);
                WriteTagged(nested, valueField, top, depth);
            }));
            state.Pop(1);
        }
    }

    private void WriteTagged(CodedOutputStream output, PbField field, int value, int depth)
    {
        output.WriteTag(field.Number, field.WireType);
        WriteValue(output, field, value, depth);
    }

    private void WriteValue(CodedOutputStream output, PbField field, int value, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Double: output.WriteDouble(Number(field, value)); break;
            case FieldType.Float: output.WriteFloat((float)Number(field, value)); break;
            case FieldType.Int64: output.WriteInt64(Integer(field, value)); break;
            // Lua integers are signed 64-bit, so unsigned and narrower types take the low bits
            // unchecked: -1 becomes 18446744073709551615 here, and 4294967295 becomes -1 for an
            // int32.
            case FieldType.Uint64: output.WriteUInt64(unchecked((ulong)Integer(field, value))); break;
            case FieldType.Int32: output.WriteInt32(unchecked((int)Integer(field, value))); break;
            case FieldType.Fixed64: output.WriteFixed64(unchecked((ulong)Integer(field, value))); break;
            case FieldType.Fixed32: output.WriteFixed32(unchecked((uint)Integer(field, value))); break;
            case FieldType.Bool: output.WriteBool(Boolean(field, value)); break;
            case FieldType.String:
            // Strings and bytes share one wire form, so the Lua string's bytes are copied without
            // any text conversion.
            case FieldType.Bytes: output.WriteBytes(ByteString.CopyFrom(Bytes(field, value))); break;
            case FieldType.Message: WriteSubMessage(output, field, value, depth); break;
            case FieldType.Uint32: output.WriteUInt32(unchecked((uint)Integer(field, value))); break;
            case FieldType.Enum: output.WriteEnum(EnumNumber(field, value)); break;
            case FieldType.Sfixed32: output.WriteSFixed32(unchecked((int)Integer(field, value))); break;
            case FieldType.Sfixed64: output.WriteSFixed64(Integer(field, value)); break;
            case FieldType.Sint32: output.WriteSInt32(unchecked((int)Integer(field, value))); break;
            case FieldType.Sint64: output.WriteSInt64(Integer(field, value)); break;
            default: throw new PbException($"field '{field.Name}' has type {field.TypeLabel}, which cannot be encoded");
        }
    }

    private void WriteSubMessage(CodedOutputStream output, PbField field, int value, int depth)
    {
        var type = field.MessageType ?? throw new PbException($"type {field.TypeName} of field '{field.Name}' is not loaded");
        // Only here does the depth grow; lists and map entries pass on the depth of the message
        // that holds them.
        output.WriteBytes(Nested(nested => WriteMessage(nested, type, value, depth + 1)));
    }

    /// <summary>
    /// The wire format puts the length before the content, so the content is written to a buffer of
    /// its own to learn its size. The flush must come before the copy, and only Length bytes are
    /// taken because GetBuffer returns the whole, usually larger, array.
    /// </summary>
    private static ByteString Nested(Action<CodedOutputStream> write)
    {
        using var buffer = new MemoryStream();
        var nested = new CodedOutputStream(buffer);
        write(nested);
        nested.Flush();
        return ByteString.CopyFrom(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// The callback gets the element's absolute index and must leave the stack balanced, because
    /// the pop removes whatever is on top.
    /// </summary>
    private void WithElement(int list, long i, Action<int> write)
    {
        state.RawGetInteger(list, i);
        write(state.GetTop());
        state.Pop(1);
    }

    /// <summary>
    /// A value of the wrong Lua type is not treated as a default, so it goes on to WriteTagged and
    /// raises the mismatch there; for enums EnumNumber raises it at once.
    /// </summary>
    private bool IsDefault(PbField field, int value) => field.Type switch
    {
        FieldType.Bool => state.Type(value) == LuaType.Boolean && !state.ToBoolean(value),
        FieldType.String or FieldType.Bytes => state.Type(value) == LuaType.String && state.RawLen(value) == 0,
        FieldType.Enum => state.Type(value) == LuaType.Number ? state.ToNumber(value) == 0 : EnumNumber(field, value) == 0,
        _ => state.Type(value) == LuaType.Number && state.ToNumber(value) == 0,
    };

    private long Integer(PbField field, int value)
    {
        // Real integers are read first, since going through a double would lose digits above 2^53.
        if (state.IsInteger(value))
            return state.ToInteger(value);
        if (state.Type(value) == LuaType.Number)
        {
            double number = state.ToNumber(value);
            // Floats pass only when whole and in range: 3.0 gives 3, while 3.5, NaN and infinity
            // throw. The upper bound is 2^63 and exclusive, because long.MaxValue itself has no
            // exact double.
            if (Math.Floor(number) == number && number >= long.MinValue && number < 9.2233720368547758e18)
                return (long)number;
            throw new PbException($"field '{field.Name}': integer expected, got {number.ToString(CultureInfo.InvariantCulture)}");
        }
        if (state.Type(value) == LuaType.String)
        {
            string text = state.ToString(value, false);
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed))
                return parsed;
            // Decimal strings carry values too large for a signed integer: "18446744073709551615"
            // is kept as the bit pattern of -1, which the uint64 case casts back.
            if (ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong unsigned))
                return unchecked((long)unsigned);
        }
        throw Mismatch(field, value, "integer");
    }

    private double Number(PbField field, int value) =>
        state.Type(value) == LuaType.Number ? state.ToNumber(value) : throw Mismatch(field, value, "number");

    private bool Boolean(PbField field, int value) =>
        state.Type(value) == LuaType.Boolean ? state.ToBoolean(value) : throw Mismatch(field, value, "boolean");

    private byte[] Bytes(PbField field, int value) =>
        state.Type(value) == LuaType.String ? state.ToBuffer(value, false) : throw Mismatch(field, value, "string");

    private int EnumNumber(PbField field, int value)
    {
        // A number is taken without looking up the enum, so it works for undeclared values and for
        // an enum type that is not loaded. Only names need the type.
        if (state.Type(value) == LuaType.Number)
            return unchecked((int)Integer(field, value));
        var type = field.EnumType ?? throw new PbException($"type {field.TypeName} of field '{field.Name}' is not loaded");
        if (state.Type(value) == LuaType.String)
        {
            string name = state.ToString(value, false);
            return type.Number(name) ?? throw new PbException($"field '{field.Name}': '{name}' is no value of enum {type.FullName}");
        }
        throw Mismatch(field, value, "enum name or number");
    }

    private void RequireTable(PbField field, int value)
    {
        if (state.Type(value) != LuaType.Table)
            throw Mismatch(field, value, "table");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in a throw
    /// expression.
    /// </summary>
    private PbException Mismatch(PbField field, int value, string expected) =>
        new($"field '{field.Owner.FullName}.{field.Name}': {expected} expected, got {state.TypeName(state.Type(value))}");
}
