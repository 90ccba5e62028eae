/*
 * Exercises the pb module from Lua: encoding, decoding, type queries, options and error results.
 * The constructor registers the module, hands over the path of the descriptor set supplied by the
 * class fixture, and loads it, so the message types are known before a test starts. Tests run Lua
 * chunks through Run and compare the returned values, using hexadecimal text where exact bytes
 * matter. Failing pb calls give nil and a message instead of raising, so chunks that expect
 * success wrap them in assert.
 */
using LuaBinding.Modules.Protobuf;
using LuaBinding.Tests.Fixtures;
using Xunit;

namespace LuaBinding.Tests;

public sealed class PbTests : IClassFixture<ProtoFixture>, IDisposable
{
    private readonly LuaEnv _env = new();

    public PbTests(ProtoFixture protos)
    {
        // The module has to be registered before the chunk below can require it.
        _env.AddBuildin("pb", new PbModule().Open);
        _env.Set("descriptorPath", protos.DescriptorSetPath);
        // pb stays a global, so later chunks in the same environment can use it without another
        // require.
        _env.DoString("pb = require('pb'); assert(pb.loadfile(descriptorPath))", "chunk");
    }

    public void Dispose() => _env.Dispose();

    private object?[] Run(string chunk) => _env.DoString(chunk, "chunk");

    [Fact]
    public void Proto3_message_round_trips_every_field_kind()
    {
        // The walk goes over the keys of the sent table only, so extra fields in the copy are not
        // reported. math.type is compared as well, because Lua treats 1 and 1.0 as equal. Some
        // values sit past common limits: 4000000000 does not fit a signed 32-bit integer, and
        // 9007199254740993 is 2^53 + 1. email stays nil because phone, in the same oneof, was the
        // member set.
        var result = Run("""
            local player = {
              id = 7, name = '勇者', gold = 9007199254740993, token = -1, delta = -5, big_delta = -9000000000,
              f32 = 4000000000, f64 = 12, sf32 = -3, sf64 = -4, speed = 1.5, ratio = 0.25, online = true,
              blob = '\0\1\255', job = 'MAGE', weapon = { id = 1, name = 'sword' },
              scores = { 1, 2, 300 }, loose = { 4, 5 }, bag = { { id = 2 }, { id = 3, name = 'potion' } },
              tags = { 'a', 'b' }, stats = { hp = 10, mp = 0 }, slots = { [1] = { id = 9 } },
              phone = 5551234, level = 0, pos = { x = -1, y = 2 },
            }
            local copy = assert(pb.decode('game.Player', assert(pb.encode('game.Player', player))))
            local mismatches = {}
            local function same(a, b, path)
              if type(a) == 'table' then
                for k, v in pairs(a) do same(v, b and b[k], path .. '.' .. tostring(k)) end
              elseif a ~= b or math.type(a) ~= math.type(b) then
                mismatches[#mismatches + 1] = path .. '=' .. tostring(b)
              end
            end
            same(player, copy, 'player')
            return table.concat(mismatches, ','), copy.email
            """);

        Assert.Equal(new object?[] { "", null }, result);
    }

    /// <summary>
    /// A key is field number * 8 + wire type, written as a varint with the low seven bits first.
    /// 150 becomes 96 01: 22 with the continuation bit, then 1. 8A 01 is 138 = 17 * 8 + 2, so
    /// scores is packed into one length-delimited block, while 90 01 is 144 = 18 * 8 + 0, so loose
    /// repeats its key for each element. A zero id is left out, but level is written even when it
    /// is zero.
    /// </summary>
    [Theory]
    [InlineData("game.Item", "{ id = 150 }", "08 96 01")]
    [InlineData(".game.Item", "{ id = 1, name = 'ab' }", "08 01 12 02 61 62")]
    [InlineData("game.Item", "{ id = 0, name = '' }", "")]
    [InlineData("game.Player", "{ scores = { 1, 2 } }", "8A 01 02 01 02")]
    [InlineData("game.Player", "{ loose = { 1, 2 } }", "90 01 01 90 01 02")]
    [InlineData("game.Player", "{ level = 0 }", "C8 01 00")]
    [InlineData("legacy.Config", "{ name = 'n', ports = { 1, 2 }, packed_ports = { 3 } }", "0A 01 6E 38 01 38 02 42 01 03")]
    public void Encode_writes_the_standard_wire_format(string type, string table, string hex)
    {
        Assert.Equal(hex, Run($"return pb.tohex(assert(pb.encode('{type}', {table})))")[0]);
    }

    [Fact]
    public void Decode_accepts_packed_and_unpacked_repeated_fields()
    {
        // Both inputs use field 18: 90 01 has wire type 0, one element per key, and 92 01 is 146 =
        // 18 * 8 + 2, one packed block of two bytes. The decoder must follow the wire type found,
        // not the declared form.
        var result = Run("""
            local a = pb.decode('game.Player', pb.fromhex('90 01 01 90 01 02'))
            local b = pb.decode('game.Player', pb.fromhex('92 01 02 01 02'))
            return table.concat(a.loose, ','), table.concat(b.loose, ',')
            """);

        Assert.Equal(new object?[] { "1,2", "1,2" }, result);
    }

    [Fact]
    public void Oneof_keeps_the_last_member_decoded()
    {
        // Joining two encoded messages gives one valid message in which later fields win, so phone
        // replaces email. The third argument of decode is a table to fill, and its name survives
        // because the bytes carry none.
        var result = Run("""
            local bytes = pb.encode('game.Player', { email = 'a@b' }) .. pb.encode('game.Player', { phone = 12 })
            local player = pb.decode('game.Player', bytes)
            return player.email, player.phone, pb.decode('game.Player', bytes, { name = 'kept' }).name
            """);

        Assert.Equal(new object?[] { null, 12L, "kept" }, result);
    }

    [Fact]
    public void Proto2_defaults_and_options()
    {
        // The options stay in force until they are changed, so the order matters: numeric is
        // decoded with defaults still switched on, which is why its mode is 4 even though the
        // bytes hold only a name. The last two option calls switch back before the results are
        // returned.
        var result = Run("""
            local d = pb.defaults('legacy.Config')
            local bytes = pb.encode('legacy.Config', { name = 'x' })
            local plain = pb.decode('legacy.Config', bytes)
            pb.option('use_default_values')
            local filled = pb.decode('legacy.Config', bytes)
            pb.option('enum_as_value')
            local numeric = pb.decode('legacy.Config', bytes)
            pb.option('no_default_values')
            pb.option('enum_as_name')
            return d.retries, d.mode, d.verbose, d.scale, plain.retries, filled.retries, filled.mode, numeric.mode, filled.note
            """);

        Assert.Equal(new object?[] { 5L, "SLOW", true, 1.5, null, 5L, "SLOW", 4L, "" }, result);
    }

    [Fact]
    public void Int64_as_string_option_keeps_large_values_exact()
    {
        // 18446744073709551615 is 2^64 - 1, whose 64 bits read as a signed integer are -1. As a
        // string, the unsigned value comes back in full.
        var result = Run("""
            local bytes = pb.encode('game.Player', { gold = '9223372036854775807', token = '18446744073709551615' })
            local asNumber = pb.decode('game.Player', bytes)
            pb.option('int64_as_string')
            local asString = pb.decode('game.Player', bytes)
            pb.option('int64_as_number')
            return asNumber.gold, asNumber.token, asString.gold, asString.token
            """);

        Assert.Equal(new object?[] { long.MaxValue, -1L, "9223372036854775807", "18446744073709551615" }, result);
    }

    [Fact]
    public void Types_and_fields_are_described()
    {
        // pb.types and pb.fields are used as iterators. In a list of expressions, a call that is
        // not last yields exactly one value, so pb.type('nope') adds a single nil, and select
        // counts the three results of pb.type for a known name. The default from pb.field is the
        // text '5', whereas pb.defaults gives the number.
        var result = Run("""
            local names = {}
            for name, basename, kind in pb.types() do names[#names + 1] = name .. ':' .. basename .. ':' .. kind end
            local fields = {}
            for name, number, type in pb.fields('legacy.Config') do fields[#fields + 1] = name .. number .. type end
            local fname, fnumber, ftype, fdefault, flabel = pb.field('.legacy.Config', 'retries')
            local _, _, _, _, mapLabel = pb.field('game.Player', 'stats')
            local _, _, _, _, _, oneof = pb.field('game.Player', 'phone')
            return table.concat(names, ' '), table.concat(fields, ' '), fname, fnumber, ftype, fdefault, flabel,
              mapLabel, oneof, select('#', pb.type('game.Player')), pb.type('nope'),
              pb.enum('game.Job', 'MAGE'), pb.enum('.game.Job', 1), (pb.enum('game.Job', 99))
            """);

        Assert.Contains(".game.Player:Player:message", (string)result[0]!);
        Assert.Contains(".game.Player.Pos:Pos:message", (string)result[0]!);
        Assert.Contains(".legacy.Mode:Mode:enum", (string)result[0]!);
        Assert.Equal("name1string retries2int32 mode3.legacy.Mode verbose4bool scale5double note6string ports7int32 packed_ports8int32", result[1]);
        Assert.Equal(new object?[] { "retries", 2L, "int32", "5", "optional", "map", "contact", 3L, null, 2L, "WARRIOR", null }, result[2..]);
    }

    [Fact]
    public void Clear_forgets_one_type_or_all()
    {
        // The first clear must remove one type and leave the other. encode is the last expression,
        // so both its nil and its message are returned, at indexes 2 and 3.
        var result = Run("""
            pb.clear('game.Item')
            local itemGone = pb.type('game.Item') == nil and pb.type('game.Player') ~= nil
            pb.clear()
            return itemGone, pb.type('game.Player'), pb.encode('game.Player', {})
            """);

        Assert.Equal(true, result[0]);
        Assert.Null(result[1]);
        Assert.Null(result[2]);
        Assert.Contains("no message type 'game.Player'", (string)result[3]!);
    }

    /// <summary>
    /// The byte rows break in different places. 08 is a key without a value, and 12 05 61 announces
    /// five bytes but has one. 0D is 13 = 1 * 8 + 5, a fixed 32-bit wire type on a varint field. 82
    /// 01 03 opens a packed block of three bytes whose varint never ends, and ten FF bytes are a
    /// key that never ends.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('game.Item', pb.fromhex('08'))", "malformed game.Item")]
    [InlineData("pb.decode('game.Item', pb.fromhex('12 05 61'))", "malformed game.Item")]
    [InlineData("pb.decode('game.Item', pb.fromhex('0D 01 02 03 04'))", "wire type")]
    [InlineData("pb.decode('game.Player', pb.fromhex('82 01 03 FF FF FF'))", "malformed game.Player")]
    [InlineData("pb.decode('game.Player', pb.fromhex('FF FF FF FF FF FF FF FF FF FF'))", "malformed game.Player")]
    [InlineData("pb.decode('game.Nope', '')", "no message type 'game.Nope'")]
    [InlineData("pb.encode('game.Item', { id = 'seven' })", "integer expected, got string")]
    [InlineData("pb.encode('game.Item', { id = 1.5 })", "integer expected, got 1.5")]
    [InlineData("pb.encode('game.Player', { job = 'CHEF' })", "'CHEF' is no value of enum game.Job")]
    [InlineData("pb.encode('game.Player', { weapon = 3 })", "table expected for message game.Item")]
    [InlineData("pb.encode('game.Player', { scores = 'x' })", "table expected, got string")]
    [InlineData("pb.load('not a descriptor set')", "not a descriptor set")]
    [InlineData("pb.loadfile('/no/such/file.pb')", "cannot read '/no/such/file.pb'")]
    [InlineData("pb.option('fastest')", "unknown option 'fastest'")]
    [InlineData("pb.fromhex('0G')", "hexadecimal")]
    public void Malformed_input_gives_nil_and_a_message(string call, string expected)
    {
        var result = Run("return " + call);

        Assert.Null(result[0]);
        Assert.Contains(expected, (string)result[1]!);
    }

    [Fact]
    public void Deep_nesting_is_refused_not_overflowed()
    {
        // The bytes are built from the inside out: '\10' is 1 * 8 + 2, the key of length-delimited
        // field 1, and each round wraps the previous message. varint is needed because lengths
        // soon pass 127; 300, for example, becomes 172 and 2. Both directions need a depth limit,
        // since a stack overflow in .NET ends the process and cannot be caught.
        var result = Run("""
            local function varint(n)
              local s = ''
              repeat
                local b = n % 128
                n = n // 128
                s = s .. string.char(n > 0 and b + 128 or b)
              until n == 0
              return s
            end
            local bytes = ''
            for _ = 1, 200 do bytes = '\10' .. varint(#bytes) .. bytes end
            local node = {}
            for _ = 1, 200 do node = { child = node } end
            local decoded, decodeError = pb.decode('game.Node', bytes)
            local encoded, encodeError = pb.encode('game.Node', node)
            return decoded, decodeError, encoded, encodeError
            """);

        Assert.Null(result[0]);
        Assert.Contains("nested deeper", (string)result[1]!);
        Assert.Null(result[2]);
        Assert.Contains("nested deeper", (string)result[3]!);
    }

    [Fact]
    public void Hex_helpers_round_trip()
    {
        // The doubled backslashes reach Lua as decimal escapes, so the string is the three bytes
        // 0, 127 and 255.
        Assert.Equal(new object?[] { "00 7F FF", true }, Run("local h = pb.tohex('\\0\\127\\255') return h, pb.fromhex(h) == '\\0\\127\\255'"));
    }
}
