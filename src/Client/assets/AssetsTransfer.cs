using Kiln;

namespace Tovrik.Asset
{
    /// <summary>
    /// The one queue of file writes behind both transfer faces: byte arrays written to files one after
    /// the other, each as one asynchronous write completing on an I/O thread. Each goes to a temporary
    /// name beside its target and is moved into place once complete, so a failed or stopped write never
    /// leaves a partial target. A failed write is logged and the queue goes on.
    /// </summary>
    internal sealed class TransferQueue : IDisposable
    {
        private static readonly object s_Lock = new();
        private static readonly Queue<TransferQueue> s_Waiting = new();
        private static TransferQueue? s_Handling;
        private static long s_MemoryUsed;

        private byte[] m_Bytes;
        private readonly string m_Path;
        private readonly bool m_MakeFolder;
        private FileStream? m_Stream;
        private string? m_Temp;
        private bool m_Disposed;
        private bool m_CloseFailed;

        /// <summary>The bytes count as held from here until written or dropped.</summary>
        public TransferQueue(byte[]? bytes, string path, bool makeFolder)
        {
            m_Bytes = bytes ?? Array.Empty<byte>();
            m_Path = path;
            m_MakeFolder = makeFolder;
            Interlocked.Add(ref s_MemoryUsed, m_Bytes.LongLength);
        }

        public string path => m_Path;

        /// <summary>Whether the target holds these bytes already: a shorter or different one is written again.</summary>
        public bool TargetIsCurrent()
        {
            try
            {
                var info = new FileInfo(m_Path);
                if (!info.Exists || info.Length != m_Bytes.LongLength) return false;
                return File.ReadAllBytes(m_Path).AsSpan().SequenceEqual(m_Bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        public void Enqueue()
        {
            bool start;
            lock (s_Lock)
            {
                s_Waiting.Enqueue(this);
                start = s_Handling is null;
            }
            if (start) StartNext();
        }

        /// <summary>Never written: its bytes no longer count.</summary>
        public void Drop()
        {
            Interlocked.Add(ref s_MemoryUsed, -m_Bytes.LongLength);
            m_Bytes = Array.Empty<byte>();
        }

        /// <summary>Drops the waiting writes; closes the one being written when asked.</summary>
        public static void Stop(bool closeCurrent)
        {
            TransferQueue[] dropped;
            TransferQueue? current;
            lock (s_Lock)
            {
                current = s_Handling;
                dropped = s_Waiting.ToArray();
                s_Waiting.Clear();
            }
            if (closeCurrent) current?.Dispose();
            foreach (var t in dropped) Interlocked.Add(ref s_MemoryUsed, -t.m_Bytes.LongLength);
        }

        public static bool Busy()
        {
            lock (s_Lock) return s_Handling is not null;
        }

        public static long Memories() => Interlocked.Read(ref s_MemoryUsed);

        private static void StartNext()
        {
            while (true)
            {
                TransferQueue? next;
                lock (s_Lock)
                {
                    s_Handling?.Dispose();
                    next = s_Waiting.Count > 0 ? s_Waiting.Dequeue() : null;
                    s_Handling = next;
                }
                if (next is null || next.Write()) return;
                // The write could not start: go on with the next one.
            }
        }

        /// <summary>Begins the write; false when it could not be started.</summary>
        private bool Write()
        {
            try
            {
                if (m_MakeFolder)
                {
                    string? dir = Path.GetDirectoryName(m_Path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                }
                if (Directory.Exists(m_Path)) throw new IOException("a folder is in the way");
                // A fixed-length hidden name beside the target: long names must not push it past the limit.
                m_Temp = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(m_Path)) ?? ".", ".transfer-" + Guid.NewGuid().ToString("N")[..16] + ".part");
                m_Stream = new FileStream(m_Temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true);
                m_Stream.WriteAsync(m_Bytes, 0, m_Bytes.Length).ContinueWith(OnWritten, TaskScheduler.Default);
                return true;
            }
            catch (Exception e)
            {
                LogMgr.Exception(e, m_Path);
                Interlocked.Add(ref s_MemoryUsed, -m_Bytes.LongLength);
                Dispose();
                RemoveTemp();
                return false;
            }
        }

        private void OnWritten(Task write)
        {
            bool stopped;
            lock (this) stopped = m_Disposed;
            if (write.IsFaulted) LogMgr.Exception(write.Exception!.GetBaseException(), m_Path);
            Interlocked.Add(ref s_MemoryUsed, -m_Bytes.LongLength);
            Dispose();
            if (!write.IsFaulted && !stopped && !m_CloseFailed)
            {
                try
                {
                    File.Move(m_Temp!, m_Path, overwrite: true);
                    m_Temp = null;
                }
                catch (Exception e)
                {
                    LogMgr.Exception(e, m_Path);
                }
            }
            RemoveTemp();
            StartNext();
        }

        private void RemoveTemp()
        {
            if (m_Temp == null) return;
            try { File.Delete(m_Temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            m_Temp = null;
        }

        public void Dispose()
        {
            lock (this)
            {
                if (m_Disposed) return;
                m_Disposed = true;
                try { m_Stream?.Dispose(); }
                catch (Exception e)
                {
                    // The last bytes did not reach the disk: the temporary file is not moved into place.
                    m_CloseFailed = true;
                    LogMgr.Exception(e, m_Path);
                }
                m_Stream = null;
            }
        }
    }

    /// <summary>A write queued by <see cref="Begin"/> unless its target is current; its folder is made when missing.</summary>
    public sealed class AssetsTransfer : IDisposable
    {
        public const int BLOCK_SIZ = 102400;
        public static int Count, Total;

        private readonly TransferQueue m_Write;

        public AssetsTransfer(byte[] bytes, string path) => m_Write = new TransferQueue(bytes, path, makeFolder: true);

        public string target => m_Write.path;

        /// <summary>Queues the write, unless the target holds these bytes already.</summary>
        public void Begin()
        {
            if (m_Write.TargetIsCurrent()) m_Write.Drop();
            else m_Write.Enqueue();
        }

        /// <summary>Closes the transfer being written and drops the waiting ones.</summary>
        public static void StopTransfer() => TransferQueue.Stop(closeCurrent: true);

        public static bool IsTransfering() => TransferQueue.Busy();

        public static long Memories() => TransferQueue.Memories();

        public static bool IsLock() => Count < Total;

        public void Dispose() => m_Write.Dispose();
    }
}

/// <summary>
/// The plain writer: queues every transfer as soon as it is made, on the same queue as
/// <see cref="Tovrik.Asset.AssetsTransfer"/>. Failures are logged and the queue goes on.
/// </summary>
public sealed class AssetsTransfer
{
    public const int BLOCK_SIZ = 102400;
    public static int Count, Total;

    public AssetsTransfer(byte[] bytes, string path) => new Tovrik.Asset.TransferQueue(bytes, path, makeFolder: false).Enqueue();

    /// <summary>Drops the waiting writes; the one being written finishes.</summary>
    public static void StopTransfer() => Tovrik.Asset.TransferQueue.Stop(closeCurrent: false);

    public static bool IsTransfering() => Tovrik.Asset.TransferQueue.Busy();

    public static long Memories() => Tovrik.Asset.TransferQueue.Memories();

    public static bool IsLock() => Count < Total;
}
