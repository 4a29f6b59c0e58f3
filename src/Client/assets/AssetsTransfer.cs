using Kiln;

namespace Tovrik.Asset
{
    /// <summary>
    /// Writes byte arrays to files one after the other, each as one asynchronous write completing on an I/O
    /// thread. A failed write is logged and the queue goes on.
    /// </summary>
    public sealed class AssetsTransfer : IDisposable
    {
        public const int BLOCK_SIZ = 102400;

        private static readonly object s_Lock = new();
        private static readonly Queue<AssetsTransfer> queTransfer = new();
        private static AssetsTransfer? handling;
        private static long memoryUsed;
        public static int Count, Total;

        private byte[] srcBytes;
        private readonly string dstFile;
        private FileStream? stream;
        private bool m_Disposed;

        public AssetsTransfer(byte[] bytes, string path)
        {
            srcBytes = bytes ?? Array.Empty<byte>();
            dstFile = path;
            Interlocked.Add(ref memoryUsed, srcBytes.LongLength);
        }

        public string target => dstFile;

        /// <summary>Queues the write, unless the target exists already.</summary>
        public void Begin()
        {
            if (File.Exists(dstFile))
            {
                // Never written: its bytes no longer count.
                Interlocked.Add(ref memoryUsed, -srcBytes.LongLength);
                srcBytes = Array.Empty<byte>();
                return;
            }
            bool start;
            lock (s_Lock)
            {
                queTransfer.Enqueue(this);
                start = handling is null;
            }
            if (start) StartTransfer();
        }

        /// <summary>Closes the transfer being written and drops the waiting ones.</summary>
        public static void StopTransfer()
        {
            AssetsTransfer[] dropped;
            AssetsTransfer? current;
            lock (s_Lock)
            {
                current = handling;
                dropped = queTransfer.ToArray();
                queTransfer.Clear();
            }
            current?.Dispose();
            foreach (var t in dropped) Interlocked.Add(ref memoryUsed, -t.srcBytes.LongLength);
        }

        public static bool IsTransfering()
        {
            lock (s_Lock) return handling is not null;
        }

        public static long Memories() => Interlocked.Read(ref memoryUsed);

        public static bool IsLock() => Count < Total;

        private static void StartTransfer()
        {
            while (true)
            {
                AssetsTransfer? next;
                lock (s_Lock)
                {
                    handling?.Dispose();
                    next = queTransfer.Count > 0 ? queTransfer.Dequeue() : null;
                    handling = next;
                }
                if (next is null || next.Transfer()) return;
                // The write could not start: go on with the next one.
            }
        }

        /// <summary>Begins the write; false when it could not be started.</summary>
        private bool Transfer()
        {
            try
            {
                string? dir = Path.GetDirectoryName(dstFile);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                stream = new FileStream(dstFile, FileMode.Create, FileAccess.Write, FileShare.None, 4096, useAsync: true);
                var write = stream.WriteAsync(srcBytes, 0, srcBytes.Length);
                write.ContinueWith(OnWritten, TaskScheduler.Default);
                return true;
            }
            catch (Exception e)
            {
                LogMgr.E("{0}", e.ToString());
                Interlocked.Add(ref memoryUsed, -srcBytes.LongLength);
                Dispose();
                return false;
            }
        }

        private void OnWritten(Task write)
        {
            if (write.IsFaulted) LogMgr.E("{0}", write.Exception!.ToString());
            Interlocked.Add(ref memoryUsed, -srcBytes.LongLength);
            Dispose();
            StartTransfer();
        }

        public void Dispose()
        {
            lock (this)
            {
                if (m_Disposed) return;
                m_Disposed = true;
                try { stream?.Dispose(); }
                catch (Exception e) { LogMgr.E("{0}", e.ToString()); }
                stream = null;
            }
        }
    }
}

/// <summary>
/// The plain writer: queues every transfer as soon as it is made and writes the queue one file after the other.
/// Failures are logged and the queue goes on.
/// </summary>
public sealed class AssetsTransfer
{
    public const int BLOCK_SIZ = 102400;

    private static readonly object s_Lock = new();
    private static readonly Queue<AssetsTransfer> queTransfer = new();
    private static AssetsTransfer? handling;
    private static long memoryUsed;
    public static int Count, Total;

    private readonly byte[] srcBytes;
    private readonly string dstFile;
    private FileStream? stream;

    public AssetsTransfer(byte[] bytes, string path)
    {
        srcBytes = bytes ?? Array.Empty<byte>();
        dstFile = path;
        Interlocked.Add(ref memoryUsed, srcBytes.LongLength);
        bool start;
        lock (s_Lock)
        {
            queTransfer.Enqueue(this);
            start = handling is null;
        }
        if (start) StartTransfer();
    }

    public static void StopTransfer()
    {
        AssetsTransfer[] dropped;
        lock (s_Lock)
        {
            dropped = queTransfer.ToArray();
            queTransfer.Clear();
        }
        foreach (var t in dropped) Interlocked.Add(ref memoryUsed, -t.srcBytes.LongLength);
    }

    public static bool IsTransfering()
    {
        lock (s_Lock) return handling is not null;
    }

    public static long Memories() => Interlocked.Read(ref memoryUsed);

    public static bool IsLock() => Count < Total;

    private static void StartTransfer()
    {
        while (true)
        {
            AssetsTransfer? next;
            lock (s_Lock)
            {
                next = queTransfer.Count > 0 ? queTransfer.Dequeue() : null;
                handling = next;
            }
            if (next is null || next.Transfer()) return;
        }
    }

    private bool Transfer()
    {
        try
        {
            stream = new FileStream(dstFile, FileMode.Create, FileAccess.Write, FileShare.None, 4096, useAsync: true);
            stream.WriteAsync(srcBytes, 0, srcBytes.Length).ContinueWith(OnWritten, TaskScheduler.Default);
            return true;
        }
        catch (Exception e)
        {
            LogMgr.E("{0}", e.ToString());
            Interlocked.Add(ref memoryUsed, -srcBytes.LongLength);
            stream?.Dispose();
            stream = null;
            return false;
        }
    }

    private void OnWritten(Task write)
    {
        if (write.IsFaulted) LogMgr.E("{0}", write.Exception!.ToString());
        Interlocked.Add(ref memoryUsed, -srcBytes.LongLength);
        stream?.Dispose();
        stream = null;
        StartTransfer();
    }
}
