using Kiln;

namespace Tovrik.Asset
{
    /// <summary>
    /// The one queue of file writes behind both transfer faces: byte arrays written to files one after
    /// the other, each as one asynchronous write completing on an I/O thread. Each goes through an
    /// <see cref="AtomicFile"/>, so a failed or stopped write never leaves a partial target. A failed write
    /// is logged and the queue goes on.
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
        private AtomicFile? m_File;
        private bool m_Disposed;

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
                var file = AtomicFile.Begin(m_Path, 4096, FileOptions.Asynchronous);
                lock (this) m_File = file;
                file.Stream.WriteAsync(m_Bytes, 0, m_Bytes.Length).ContinueWith(OnWritten, TaskScheduler.Default);
                return true;
            }
            catch (Exception e)
            {
                LogMgr.Exception(e, m_Path);
                Interlocked.Add(ref s_MemoryUsed, -m_Bytes.LongLength);
                Dispose();
                return false;
            }
        }

        private void OnWritten(Task write)
        {
            // Whoever takes the file from m_File finishes it: this, or a Dispose that stopped the write.
            bool stopped;
            AtomicFile? file;
            lock (this)
            {
                stopped = m_Disposed;
                m_Disposed = true;
                file = m_File;
                m_File = null;
            }
            if (write.IsFaulted) LogMgr.Exception(write.Exception!.GetBaseException(), m_Path);
            Interlocked.Add(ref s_MemoryUsed, -m_Bytes.LongLength);
            if (!write.IsFaulted && !stopped && file != null)
            {
                try
                {
                    // The last bytes reach the disk before the move; when they cannot, the target stays as it was.
                    file.Commit();
                }
                catch (Exception e)
                {
                    LogMgr.Exception(e, m_Path);
                }
            }
            file?.Dispose();
            StartNext();
        }

        /// <summary>Closes the file being written; its temporary file goes and the target stays as it was.</summary>
        public void Dispose()
        {
            AtomicFile? file;
            lock (this)
            {
                if (m_Disposed) return;
                m_Disposed = true;
                file = m_File;
                m_File = null;
            }
            file?.Dispose();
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
