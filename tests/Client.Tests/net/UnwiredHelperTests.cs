/*
 * Covers two helpers apart from the connection handler. ProtoBufSyntax turns a schema text into a
 * field list, by which PushMessage then reads a received message into a Lua table. TcpConnector is
 * run against a loopback server that takes three bytes, answers with two and closes. The Lua state
 * L and the captured log lines come from the base class.
 */
using Client.Tests.Lua;
using clientlib.net;
using Tools.Net;
using Tovrik.NetEngine;

namespace Client.Tests.Net;

[Collection("Lua")]
public class UnwiredHelperTests : LuaTest
{
    [Fact]
    public void Schemas_parse_into_fields_sorted_by_index()
    {
        var a = ProtoBufSyntax.Parse(" message 12 { Int32 hp = 1; String name = 2; } ")!;
        Assert.Equal(new[] { ("hp", PB_Type.Int32, 1, false), ("name", PB_Type.String, 2, false) }, a.Select(f => (f.name, f.type, f.index, f.repeated)));
        // The looser spelling: keyword in capitals, types in small letters, no spaces around the
        // sign, no last semicolon. The fields stand as 3, 1 and must come out as 1, 3.
        var b = ProtoBufSyntax.Parse("MESSAGE 12 { int64[] ids = 3; float x=1 }")!;
        Assert.Equal(new[] { ("x", PB_Type.Float, 1, false), ("ids", PB_Type.Int64, 3, true) }, b.Select(f => (f.name, f.type, f.index, f.repeated)));
    }

    /// <summary>
    /// Each line is the smallest piece at fault, a colon and the reason. In the last row the body
    /// ends at the first closing brace, leaving "{0", which must reach the log as plain text and
    /// not as a format placeholder.
    /// </summary>
    [Theory]
    [InlineData("msg 12 { Int32 hp = 1 }", "msg 12 { Int32 hp = 1 }:Invalid proto head")]
    [InlineData("message twelve { Int32 hp = 1 }", "twelve:Invalid Message ID")]
    [InlineData("message 12 { Int32 hp = one }", "Int32 hp = one:Invalid index.")]
    [InlineData("message 12 { Int32 hp }", "Int32 hp:Invalid field.")]
    [InlineData("message 12 { Double hp = 1 }", "Double hp = 1:Requested value 'Double' was not found.")]
    [InlineData("message 12 { {0} hp = 1 }", "{0:Invalid field.")]
    public void Schema_errors_are_logged_with_the_offending_text(string text, string line)
    {
        Assert.Null(ProtoBufSyntax.Parse(text));
        Assert.Contains("E " + line, Lines(Kiln.LogType.Error));
    }

    [Fact]
    public void A_message_fills_the_table_at_slot_one()
    {
        var fields = ProtoBufSyntax.Parse("message 1 { Int32 hp = 1; Int64 id = 2; Float x = 3; String name = 4; Int32[] list = 5 }")!;
        // After the first group the bytes follow the schema's field order; 00000064, for example,
        // must come out as hp 100.
        var m = NetMsgTests.Received(Convert.FromHexString(
            "00000001" + "00000064" + "00000000075BCD15" + "3FC00000" + "00000003E4BDA0" + "00000003" + "00000001" + "00000002" + "00000003"));
        // PushMessage works on the table at slot 1, so the stack is emptied first to make the new
        // table land there.
        LuaAPI.SetTop(L, 0);
        LuaAPI.NewTable(L);
        ProtoBufSyntax.PushMessage(L, m, fields);
        Assert.Equal(2, LuaAPI.GetTop(L));
        // Takes the value on top of the stack as the global "t", through which the script below
        // reads the fields.
        LuaAPI.SetGlobal(L, "t");
        LuaAPI.SetTop(L, 0);
        // Numbers are brought to double because they may come back as float or int. The Int64 is
        // expected as text, not as a number.
        Assert.Equal(new object?[] { 100.0, "123456789", 1.5, "你", 3.0, 1.0, 3.0 },
            Run("return t.hp, t.id, t.x, t.name, #t.list, t.list[1], t.list[3]").Select(v => v is float f ? (double)f : v is int i ? (double)i : v));
    }

    [Fact]
    public void The_connector_sends_what_was_pushed_and_refuses_too_much()
    {
        using var server = new LoopbackTcpServer(async c =>
        {
            await c.ReadExactly(3);
            await c.Write(new byte[] { 9, 8 });
        }, lifetime: TimeSpan.FromSeconds(20));
        var connector = new TcpConnector("t");
        var connected = new ManualResetEventSlim();
        connector.Connect(server.Host, (ushort)server.Port, (_, _, _, ok) => { if (ok) connected.Set(); });
        Assert.True(connected.Wait(5000));
        connector.SendStart();
        connector.PushData(new byte[] { 1, 2 });
        // Too large to fit: the push is refused with a warning, and the bytes pushed before and
        // after it still go out together as 1, 2, 3.
        connector.PushData(new byte[1025]);
        connector.PushData(new byte[] { 3 });
        connector.SendEnd();
        Assert.True(Wait.Until(() => connector.TotalSize == 2));
        Assert.True(Wait.Done(server.Connections[0].Done));
        Assert.Equal(new byte[] { 1, 2, 3 }, server.Connections[0].Log.Where(e => e.fromClient).SelectMany(e => e.bytes));
        Assert.True(Wait.Until(() => Lines(Kiln.LogType.Warning).Any(l => l.Contains("[TCP=127.0.0.1:" + server.Port + "] Remote connection closed."))));
        Assert.Contains(Lines(Kiln.LogType.Warning), l => l.Contains("1025 bytes do not fit"));
        // Bytes received before the remote side closed can still be taken afterwards.
        Assert.Equal(new byte[] { 9, 8 }, connector.TakeReceived());
    }
}
