using clientlib.net;
using Tools.Net;

namespace Client.Tests.Net;

/// <summary>Tests that open sockets or touch the process-wide address family run one at a time.</summary>
[CollectionDefinition("Net", DisableParallelization = true)]
public sealed class NetCollection { }

/// <summary>A fact that is skipped, saying why, where the machine has no IPv6 loopback.</summary>
public sealed class IPv6FactAttribute : FactAttribute
{
    public IPv6FactAttribute()
    {
        if (!LoopbackTcpServer.HasIPv6Loopback()) Skip = "this machine has no IPv6 loopback ([::1])";
    }
}

internal static class Wait
{
    /// <summary>Polls until the condition holds; false after the time-out.</summary>
    public static bool Until(Func<bool> condition, int ms = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Polls until the task ends; false after the time-out. A failed task throws its exception.</summary>
    public static bool Done(Task task, int ms = 5000)
    {
        if (!Until(() => task.IsCompleted, ms)) return false;
        task.GetAwaiter().GetResult();
        return true;
    }
}

/// <summary>A client with its queue, recording its callbacks and logged error texts.</summary>
internal sealed class ClientProbe
{
    public readonly NetMsgQueue queue = new();
    public readonly NetClient client;
    public readonly List<string> events = new();
    public readonly List<string> logged = new();

    public ClientProbe()
    {
        client = new NetClient(queue,
            c => { lock (events) events.Add("connected"); },
            c => { lock (events) events.Add("disconnected"); },
            t => { lock (logged) logged.Add(t); });
    }

    public string[] Events { get { lock (events) return events.ToArray(); } }
    public string[] Logged { get { lock (logged) return logged.ToArray(); } }

    public List<NetMsg> Drain()
    {
        var list = new List<NetMsg>();
        while (queue.TryDequeue(out var m)) list.Add((NetMsg)m);
        return list;
    }
}
