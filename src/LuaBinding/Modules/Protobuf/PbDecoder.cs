/*
 * Turns protobuf wire bytes into Lua tables, guided by the loaded message descriptions.
 * ReadMessage loops over the tags and hands known fields to ReadField, which sends maps, repeated
 * fields and single values down separate paths that meet again in PushValue; sub-messages recurse
 * from there into ReadMessage. The target table is passed as an absolute stack index, because
 * values pile up above it during the work. The Read methods leave the stack as high as they found
 * it, while the Push methods add one value.
 */
using System.Globalization;
using Google.Protobuf;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Modules.Protobuf;

/// <summary>Decodes a message into a Lua table, building it with raw operations only.</summary>
internal sealed class PbDecoder(KeraLua.Lua state, PbOptions options)
{
    private const int MaxDepth = 100;

    /// <summary>Fills the table at <paramref name="table"/> from the message bytes.</summary>
    /// <exception cref="InvalidProtocolBufferException">The bytes are malformed.</exception>
    /// <exception cref="PbException">The bytes do not fit the message type.</exception>
    public void Decode(PbMessage message, byte[] bytes, int table) =>
        ReadMessage(message, new CodedInputStream(bytes), state.AbsIndex(table), 0);

    private void ReadMessage(PbMessage message, CodedInputStream input, int table, int depth)
    {
        // The root is depth 0, so depth 100 still passes and 101 throws. A message inside a map
        // costs two levels, one for the entry and one for the value.
        if (depth > MaxDepth)
            throw new PbException($"messages are nested deeper than {MaxDepth} levels");
        // An open level keeps its tables on the stack while deeper ones are read, so each reserves
        // its own slots; a map entry holds four at its peak: map, scratch table, key and value.
        state.CheckStack(6);
        uint tag;
        // ReadTag returns 0 at the end of the input, which ends the message because each one is
        // read from a stream of its own bytes.
        while ((tag = input.ReadTag()) != 0)
        {
            var field = message.Field(WireFormat.GetTagFieldNumber(tag));
            if (field == null)
                input.SkipLastField();
            else
                ReadField(field, input, WireFormat.GetTagWireType(tag), table, depth);
        }
        if (options.UseDefaultValues)
            SetDefaults(message, table);
    }

    private void ReadField(PbField field, CodedInputStream input, WireFormat.WireType wireType, int table, int depth)
    {
        if (field.Type == FieldType.Group)
        {
            input.SkipLastField();
            return;
        }
        // Maps are repeated fields as well, so this test has to come before the one for
        // IsRepeated.
        if (field.IsMap)
        {
            ReadMapEntry(field, ExpectBytes(field, input, wireType), table, depth);
            return;
        }
        if (field.IsRepeated)
        {
            ReadRepeated(field, input, wireType, table, depth);
            return;
        }
        CheckWireType(field, wireType);
        ClearOneofSiblings(field, table);
        state.PushString(field.Name);
        PushValue(field, input, depth);
        state.RawSet(table);
    }

    private void ReadRepeated(PbField field, CodedInputStream input, WireFormat.WireType wireType, int table, int depth)
    {
        int list = PushSubTable(table, field.Name);
        // A list may arrive in several pieces; after a packed 7, 8 the length is 2, so the next
        // element goes to index 3.
        long next = (long)state.RawLen(list) + 1;
        // The wire decides, not IsPacked: a length-delimited chunk for a numeric type holds packed
        // elements, while strings, bytes and messages are length-delimited anyway and arrive one
        // by one. An empty chunk still leaves an empty table in the field.
        if (wireType == WireFormat.WireType.LengthDelimited && field.WireType != WireFormat.WireType.LengthDelimited)
        {
            var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
            while (!packed.IsAtEnd)
            {
                PushValue(field, packed, depth);
                state.RawSetInteger(list, next++);
            }
        }
        else
        {
            CheckWireType(field, wireType);
            PushValue(field, input, depth);
            state.RawSetInteger(list, next);
        }
        state.Pop(1);
    }

    private void ReadMapEntry(PbField field, byte[] entryBytes, int table, int depth)
    {
        var entry = field.MessageType!;
        int map = PushSubTable(table, field.Name);
        // The entry is decoded as a message into a scratch table first, since its key and value
        // may come in either order or be missing. A duplicate key overwrites the earlier value.
        state.NewTable();
        int scratch = state.GetTop();
        ReadMessage(entry, new CodedInputStream(entryBytes), scratch, depth + 1);
        PushEntryPart(entry.Field(1)!, scratch);
        PushEntryPart(entry.Field(2)!, scratch);
        state.RawSet(map);
        state.Pop(2);
    }

    /// <summary>Pushes a map entry's key or value, or the field's default when the entry left it out.</summary>
    private void PushEntryPart(PbField field, int scratch)
    {
        state.PushString(field.Name);
        state.RawGet(scratch);
        if (state.Type(-1) != LuaType.Nil)
            return;
        state.Pop(1);
        // PushDefault has no case for messages and would push 0.
        if (field.Type == FieldType.Message)
            state.NewTable();
        else
            PushDefault(field);
    }

    private void PushValue(PbField field, CodedInputStream input, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Double: state.PushNumber(input.ReadDouble()); break;
            case FieldType.Float: state.PushNumber(input.ReadFloat()); break;
            case FieldType.Int64: PushInt64(input.ReadInt64()); break;
            case FieldType.Uint64: PushUInt64(input.ReadUInt64()); break;
            case FieldType.Int32: state.PushInteger(input.ReadInt32()); break;
            case FieldType.Fixed64: PushUInt64(input.ReadFixed64()); break;
            // Unsigned 32-bit values widen to a 64-bit integer, so 4294967295 stays positive.
            case FieldType.Fixed32: state.PushInteger(input.ReadFixed32()); break;
            case FieldType.Bool: state.PushBoolean(input.ReadBool()); break;
            case FieldType.String:
            case FieldType.Bytes: state.PushBuffer(input.ReadBytes().ToByteArray()); break;
            case FieldType.Message: PushSubMessage(field, input, depth); break;
            case FieldType.Uint32: state.PushInteger(input.ReadUInt32()); break;
            case FieldType.Enum: PushEnum(field, input.ReadEnum()); break;
            case FieldType.Sfixed32: state.PushInteger(input.ReadSFixed32()); break;
            case FieldType.Sfixed64: PushInt64(input.ReadSFixed64()); break;
            case FieldType.Sint32: state.PushInteger(input.ReadSInt32()); break;
            case FieldType.Sint64: PushInt64(input.ReadSInt64()); break;
            default: throw new PbException($"field '{field.Name}' has type {field.TypeLabel}, which cannot be decoded");
        }
    }

    private void PushSubMessage(PbField field, CodedInputStream input, int depth)
    {
        var type = field.MessageType ?? throw new PbException($"type {field.TypeName} of field '{field.Name}' is not loaded");
        var bytes = input.ReadBytes().ToByteArray();
        state.NewTable();
        ReadMessage(type, new CodedInputStream(bytes), state.GetTop(), depth + 1);
    }

    private void PushInt64(long value)
    {
        if (options.Int64AsString)
            state.PushString(value.ToString(CultureInfo.InvariantCulture));
        else
            state.PushInteger(value);
    }

    private void PushUInt64(ulong value)
    {
        // As a string the full range survives; as an integer, values from 2^63 up wrap to
        // negative, so 18446744073709551615 becomes -1.
        if (options.Int64AsString)
            state.PushString(value.ToString(CultureInfo.InvariantCulture));
        else
            state.PushInteger(unchecked((long)value));
    }

    private void PushEnum(PbField field, int number)
    {
        // A number the enum does not name is pushed as a number even when names are asked for.
        if (options.EnumAsName && field.EnumType?.Name(number) is { } name)
            state.PushString(name);
        else
            state.PushInteger(number);
    }

    /// <summary>Pushes the default a decoded table shows for an unset scalar or enum field.</summary>
    public void PushDefault(PbField field)
    {
        string? text = field.DefaultText;
        switch (field.Type)
        {
            case FieldType.Bool:
                state.PushBoolean(text == "true");
                break;
            case FieldType.String:
            case FieldType.Bytes:
                state.PushString(text ?? "");
                break;
            case FieldType.Enum:
                var type = field.EnumType;
                // Tried in turn: the number of the named default, the enum's DefaultNumber, and 0
                // when the enum type is not loaded.
                int number = text != null && type?.Number(text) is { } named ? named : type?.DefaultNumber ?? 0;
                PushEnum(field, number);
                break;
            case FieldType.Double:
            case FieldType.Float:
                state.PushNumber(text == null ? 0 : ParseDouble(text));
                break;
            default:
                // PushInt64 keeps the default in the same form as decoded values: the string "0"
                // with Int64AsString, the integer 0 without.
                if (field.Is64Bit)
                    PushInt64(text == null ? 0 : long.Parse(text, CultureInfo.InvariantCulture));
                else
                    state.PushInteger(text == null ? 0 : long.Parse(text, CultureInfo.InvariantCulture));
                break;
        }
    }

    private void SetDefaults(PbMessage message, int table)
    {
        foreach (var field in message.Fields)
        {
            // These fields stay nil when absent. A proto3 optional field has OneofIndex -1, so it
            // is not skipped and does get a default.
            if (field.IsRepeated || field.Type is FieldType.Message or FieldType.Group || field.OneofIndex >= 0)
                continue;
            state.PushString(field.Name);
            state.RawGet(table);
            bool unset = state.Type(-1) == LuaType.Nil;
            state.Pop(1);
            if (!unset)
                continue;
            state.PushString(field.Name);
            PushDefault(field);
            state.RawSet(table);
        }
    }

    /// <summary>
    /// Keeps at most one member of a oneof: if one arrives and then another, the first is set to
    /// nil before the second is stored. OneofIndex only has meaning within one message, hence the
    /// search through the owner's fields.
    /// </summary>
    private void ClearOneofSiblings(PbField field, int table)
    {
        if (field.OneofIndex < 0)
            return;
        foreach (var sibling in field.Owner.Fields)
        {
            if (sibling.OneofIndex != field.OneofIndex || sibling == field)
                continue;
            state.PushString(sibling.Name);
            state.PushNil();
            state.RawSet(table);
        }
    }

    /// <summary>
    /// Leaves the sub-table on the stack and returns its absolute index; the caller pops it. An
    /// existing table is reused, which lets later occurrences of a field add to it.
    /// </summary>
    private int PushSubTable(int table, string name)
    {
        state.PushString(name);
        state.RawGet(table);
        if (state.Type(-1) == LuaType.Table)
            return state.GetTop();
        state.Pop(1);
        state.NewTable();
        state.PushString(name);
        state.PushCopy(-2);
        state.RawSet(table);
        return state.GetTop();
    }

    private static byte[] ExpectBytes(PbField field, CodedInputStream input, WireFormat.WireType wireType)
    {
        CheckWireType(field, wireType);
        return input.ReadBytes().ToByteArray();
    }

    private static void CheckWireType(PbField field, WireFormat.WireType wireType)
    {
        if (wireType != field.WireType)
            throw new PbException($"field '{field.Owner.FullName}.{field.Name}' arrived with wire type {wireType}, expected {field.WireType}");
    }

    /// <summary>
    /// Descriptors write infinity as inf, which double.Parse rejects in the invariant culture,
    /// where it is spelled Infinity.
    /// </summary>
    private static double ParseDouble(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, CultureInfo.InvariantCulture),
    };
}
