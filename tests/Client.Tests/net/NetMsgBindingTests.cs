/*
 * Checks that Lua scripts can build, serialize and read NetMsg objects, that the generic parser
 * readers are not offered to them, and that an exception from the host is logged while the script
 * receives nil.
 */
using Client.Tests.Lua;

namespace Client.Tests.Net;

[Collection("Lua")]
public class NetMsgBindingTests : LuaTest
{
    [Fact]
    public void Scripts_build_and_read_messages()
    {
        // The end position is taken before serialization, which moves it back to the head. The
        // body starts at 6, so its length is pos - 6. The large 64-bit value is passed and
        // returned as text to keep all its digits.
        var r = Run(@"
            local NetMsg = import('clientlib.net.NetMsg')
            local m = NetMsg.createMsg(5):writeU32(7):writeString('你好'):writeU64(-1):writeU64('123456789012345678')
            local pos = m.posession
            m:serialization(17)
            local r = NetMsg.createReadMsg(pos - 6)
            r:write(m.buffer.array, 6, pos)
            r.buffer.position = 0
            r:deserialization()
            return r.type, r:readU32(), r:readString(), r:readU64(), r:readU64()");
        // Script numbers may come back as float or int, so both are widened to double before
        // comparing.
        Assert.Equal(new object?[] { 5.0, 7.0, "你好", "-1", "123456789012345678" }, r.Select(v => v is float f ? (double)f : v is int i ? (double)i : v));
        foreach (var member in new[] { "readParser", "readParsers" })
            Assert.Contains(member + " does not exist", ErrorOf("local _ = import('clientlib.net.NetMsg').createMsg(1)." + member));
        // a host failure is contained: logged with its text, the script goes on with nil
        Assert.Equal(new object?[] { true }, Run("return import('clientlib.net.NetMsg').createMsg(0) == nil"));
        Assert.Contains(Lines(Kiln.LogType.Error).Concat(Lines(Kiln.LogType.Exception)), l => l.Contains("msg type mast > 0!"));
    }
}
