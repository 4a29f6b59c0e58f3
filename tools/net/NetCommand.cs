/*
 * Sends one message through the TCP client, waits for one back and prints the bytes of both with
 * their meaning. Run hands the arguments to Dispatch, which picks the protocol; Tcp then drives
 * the client itself or passes on to TcpHandler for the Lua route. Client callbacks set events and
 * a failure text, which Tcp waits on and reads, while messages arrive through a queue. Answer
 * plays the server's side when no host is given. PrintWire, Print and PrintBody split the logged
 * bytes into frames and fields, and Line formats each row.
 */
using System.Globalization;
using System.Text;
using clientlib.net;

namespace Tools.Net;

/// <summary>
/// tools net tcp [--ipv6] [--host H --port P]: one message each way through the client, every byte shown with its meaning.
/// Without --host the loopback server answers; with it, the given server does.
/// </summary>
public static partial class NetCommand
{
    public const string Usage = "usage: tools net tcp [--ipv6] [--host H --port P] [--handler] | net http | net lib   (one TCP exchange, every byte shown; a cut download resumed; the network library's requests and an exception report)";
    /// <summary>
    /// Sent to the client in the handshake reply and mixed into the flag byte of its heads: with
    /// this sign, a flag of 1 shows on the wire as 0x10.
    /// </summary>
    private const byte Sign = 0x11;

    public static int Run(string[] args) => CommandLine.Run("net", Usage, args, Dispatch);

    private static int Dispatch(string[] args)
    {
        if (args.Length == 0) throw new UsageException("which protocol: tcp, http or lib");
        return args[0] switch
        {
            "tcp" => Tcp(args[1..]),
            "http" => Http(args[1..]),
            "lib" => Lib(args[1..]),
            "--help" or "-h" => throw new HelpRequested(),
            _ => throw new UsageException($"unknown protocol '{args[0]}'"),
        };
    }

    private static int Tcp(string[] args)
    {
        var line = CommandLine.Parse(args, 0, ("--ipv6", false), ("--host", true), ("--port", true), ("--handler", false));
        bool ipv6 = line.Has("--ipv6");
        string? host = line.Value("--host");
        int port = line.PositiveInt("--port", 0, 65535);
        // Port 0 stands for an option not given, so this rejects one without the other.
        if ((host == null) != (port == 0)) throw new UsageException("--host and --port go together");
        if (line.Has("--handler")) return TcpHandler(ipv6, host, port);

        LoopbackTcpServer? server = null;
        try
        {
            if (host == null)
            {
                // One connection is enough, and 20 seconds outlast the three 5-second waits below.
                server = new LoopbackTcpServer(Answer, ipv6, maxConnections: 1, lifetime: TimeSpan.FromSeconds(20));
                host = server.Host;
                port = server.Port;
                Console.WriteLine($"loopback server on {(ipv6 ? "[::1]" : "127.0.0.1")}:{port}");
            }
            string? address = NetSession.RefreshAddressFamily(host);
            Console.WriteLine($"address {address} ({(NetSession.IsIPV6 ? "IPv6" : "IPv4")})");

            var queue = new NetMsgQueue();
            using var connected = new ManualResetEventSlim();
            using var ended = new ManualResetEventSlim();
            // The client tells a failure twice, its message and then its full description: the message is the line.
            string? failure = null;
            var client = new NetClient(queue, _ => connected.Set(), _ => ended.Set(), t => failure ??= t);
            client.Connect(host, port);
            // Both events may be set when the connection opens and drops at once; WaitAny then
            // still reports success, so the client's state is checked too.
            if (!WaitAny(connected, ended, 5000) || !client.Connected)
                return Fail("no handshake with " + host + ":" + port + (failure != null ? ": " + failure : ""));

            var msg = NetMsg.createMsg(5).writeU32(7).writeString("hi");
            // Read before the send, so the line shows the value as it stood when the message went
            // out.
            int flag = NetMsg.sendNum;
            if (!client.send(msg)) return Fail("send refused");
            Console.WriteLine($"sent type 5 (U32 7, string \"hi\") with flag {flag}");
            var until = DateTime.UtcNow.AddSeconds(5);
            // The loop tries the queue before it looks at the end event, so a reply that arrived
            // just before the connection ended is still taken.
            INetMsg? reply = null;
            while (DateTime.UtcNow < until && !queue.TryDequeue(out reply!) && !ended.IsSet) Thread.Sleep(5);
            if (reply == null) return Fail("no message came back" + (failure != null ? ": " + failure : ""));
            // Closing comes before the wait on the server: Answer holds the connection until the
            // client leaves, and its log is read only after it has ended.
            client.Close();

            if (server != null)
            {
                server.Connections[0].Done.Wait(5000);
                PrintWire(server.Connections[0]);
            }
            else
            {
                Console.WriteLine("client → server (after the 12-byte handshake, 48 53 01 + 9 random bytes):");
                // With an outside server there is no log, so the client's own buffers are shown:
                // the sent one includes its head, the received one is a bare body and goes to
                // PrintBody.
                Print("  ", msg.buffer.array[msg.posession..msg.limit], fromClient: true);
                Console.WriteLine("server → client body:");
                PrintBody("  ", ((NetMsg)reply).buffer.array[..((NetMsg)reply).readSize], fromClient: false);
            }
            return 0;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or NetException or IOException)
        {
            return Fail(e.Message);
        }
        finally
        {
            server?.Dispose();
            if (NetSession.IsIPV6) NetSession.RefreshAddressFamily("127.0.0.1");
        }
    }

    /// <summary>The loopback side of the exchange: the reply, then a message of type 9 (U32 100, string "好") for the client's.</summary>
    private static async Task Answer(ServerConn c)
    {
        await c.Accept(Sign).ConfigureAwait(false);
        await c.ReadFrame().ConfigureAwait(false);
        var body = new List<byte>(ServerConn.Body(9, 100));
        byte[] text = Encoding.UTF8.GetBytes("好");
        // Body without values is just one 4-byte big-endian number, used here as the string's
        // count: 00 00 00 03, as the character takes three bytes in UTF-8.
        body.AddRange(ServerConn.Body(text.Length)[..4]);
        body.AddRange(text);
        // The body is 8 + 4 + 3 = 15 bytes, which fits one length byte, so the frame starts 11 00
        // 0f.
        await c.Write(ServerConn.Frame(body.ToArray(), n: 1)).ConfigureAwait(false);
        // Returning right after the write would close the connection while the client may still be
        // reading.
        await c.WaitClosed(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
    }

    /// <summary>
    /// True only when the first event is set: the second alone gives index 1, and a time-out gives
    /// neither. With both set, the lower index wins.
    /// </summary>
    private static bool WaitAny(ManualResetEventSlim a, ManualResetEventSlim b, int ms)
        => WaitHandle.WaitAny(new[] { a.WaitHandle, b.WaitHandle }, ms) == 0;

    private static int Fail(string text)
    {
        Console.Error.WriteLine("tools net: " + text);
        return 1;
    }

    /// <summary>Every byte the loopback server read and wrote, in order, with its meaning.</summary>
    private static void PrintWire(ServerConn c)
    {
        var log = c.Log;
        // the server reads in protocol steps: handshake, then head + body per frame
        var fromClient = log.Where(e => e.fromClient).SelectMany(e => e.bytes).ToArray();
        // Joining the writes drops their borders; Print finds the frames again from their lengths.
        // The slices below need at least 12 client bytes and 4 server bytes.
        var fromServer = log.Where(e => !e.fromClient).SelectMany(e => e.bytes).ToArray();
        Console.WriteLine("client → server:");
        Line("  handshake", fromClient[..12], "'H' 'S' version 1, 9 random bytes");
        Print("  ", fromClient[12..], fromClient: true);
        Console.WriteLine("server → client:");
        Line("  reply", fromServer[..4], $"'O' 'K', sign 0x{fromServer[2]:X2}, 0");
        Print("  ", fromServer[4..], fromClient: false);
    }

    /// <summary>Frames in the direction's head form, then their bodies.</summary>
    private static void Print(string indent, byte[] bytes, bool fromClient)
    {
        // Expects whole frames one after another; the position moves past head, length and body in
        // turn and ends exactly at the array's end.
        int at = 0;
        while (at < bytes.Length)
        {
            int n, length;
            if (fromClient)
            {
                n = 3;
                Line(indent + "head", bytes[at..(at + 2)], $"version 1, {n} length bytes; flag ^ sign = 0x{bytes[at + 1]:X2}");
            }
            else
            {
                // The low four bits give the number of length bytes and the high four the version:
                // 0x11 is version 1 with one length byte.
                n = bytes[at] & 0x0F;
                Line(indent + "head", bytes[at..(at + 2)], $"version {bytes[at] >> 4}, {n} length bytes; free byte");
            }
            at += 2;
            length = 0;
            // Big-endian: 00 00 0e gives 14, and a single 0f gives 15.
            for (int i = 0; i < n; i++) length = (length << 8) | bytes[at + i];
            Line(indent + "length", bytes[at..(at + n)], $"{length} bytes of body");
            at += n;
            PrintBody(indent, bytes[at..(at + length)], fromClient);
            at += length;
        }
    }

    /// <summary>A body as the exchange's messages lay it out: the type, a U32, then a string.</summary>
    private static void PrintBody(string indent, byte[] body, bool fromClient)
    {
        Line(indent + "body", body, $"{body.Length} bytes");
        var m = NetMsg.createReadMsg(body.Length);
        body.CopyTo(m.buffer.array, 0);
        // Reads the type and leaves the position at byte 4, so the U32 and the string must be read
        // after it, in that order.
        m.deserialization();
        Line(indent + "  type", body[..4], m.type.ToString(CultureInfo.InvariantCulture));
        if (body.Length < 8) return;
        Line(indent + "  U32", body[4..8], m.readU32().ToString(CultureInfo.InvariantCulture));
        if (body.Length < 12) return;
        // Kept to measure the string: in a 15-byte body it starts at 8 and ends at 15, and without
        // its 4-byte count that leaves 3, a number of bytes and not of characters.
        int start = m.posession;
        string s = m.readString();
        Line(indent + "  string", body[start..m.posession], $"count {m.posession - start - 4}, \"{s}\"");
        _ = fromClient;
    }

    /// <summary>
    /// Bytes print as spaced pairs, such as 11 00 0f. Up to 13 bytes fit the 40 columns; longer
    /// rows push the meaning to the right.
    /// </summary>
    private static void Line(string what, byte[] bytes, string meaning)
        => Console.WriteLine($"{what,-12} {Convert.ToHexString(bytes).ToLowerInvariant().Chunk(2).Select(c => new string(c)).Aggregate("", (a, b) => a.Length == 0 ? b : a + " " + b),-40}  {meaning}");
}
