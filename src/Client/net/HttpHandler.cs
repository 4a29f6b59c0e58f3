using System.Collections;
using Kiln;

namespace Tovrik.NetEngine;

public delegate void DelegateHttpResponse(string tag, WebRequest response, bool isDone, string? error);

/// <summary>error: null, a number (an HTTP status, or 408 after a stall) or a text.</summary>
public delegate void DelegateHttpDownload(string url, uint current, uint total, object? error);

/// <summary>
/// Runs GET and POST requests and resumable downloads as routines on the main thread, each with a time-out in real
/// seconds, and reports through two callbacks (the network manager points them at its script).
/// </summary>
public class HttpHandler : SceneBehavior
{
    public const int StallStatus = 408;

    public DelegateHttpResponse? onHttpResp;
    public DelegateHttpDownload? onHttpDL;

    /// <summary>Makes the transfer of a download (the resumable requester unless a test gives another).</summary>
    public Func<string, string, IHttpTransfer> downloadFactory = (url, savePath) => HttpRequester.Download(url, 0, savePath, null, null);

    private static double Now => Time.realtimeSinceStartupAsDouble;

    public void StartGet(string tag, string url, string? param, float timeout)
        => StartCoroutine(Request(tag, () => WebRequest.Get(string.IsNullOrEmpty(param) ? url : url + "?" + param), timeout));

    public void StartPost(string tag, string url, byte[]? body, IReadOnlyDictionary<string, string>? headers, float timeout)
        => StartCoroutine(Request(tag, () => WebRequest.Post(url, body, headers), timeout));

    public void StartDownload(string url, string savePath, float timeout) => StartCoroutine(Download(url, savePath, timeout));

    private IEnumerator Request(string tag, Func<WebRequest> begin, float timeout)
    {
        double deadline = Now + timeout;
        var request = begin();
        try
        {
            while (true)
            {
                if (request.error != null || request.isDone)
                {
                    HandleHttpResp(request, tag);
                    yield break;
                }
                if (deadline < Now)
                {
                    // abandoned at its deadline: reported as not done, and the answer, should it come, is never read
                    onHttpResp?.Invoke(tag, request, false, null);
                    request.Abort();
                    yield break;
                }
                yield return null;
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    public void HandleHttpResp(WebRequest response, string tag)
    {
        if (onHttpResp == null) return;
        bool done = response.isDone;
        string? error = response.error;
        if (done && error == null) onHttpResp(tag, response, true, null);
        else onHttpResp(tag, response, done, error);
    }

    private IEnumerator Download(string url, string savePath, float timeout)
    {
        double deadline = Now + timeout;
        float last = 0f;
        var transfer = downloadFactory(url, savePath);
        try
        {
            while (true)
            {
                if (transfer.error != null)
                {
                    transfer.Dispose();
                    yield return null;
                    break;
                }
                float p = transfer.progress;
                bool changed = p != last;
                if (changed)
                {
                    deadline = Now + timeout;
                    last = p;
                    uint total = (uint)transfer.total, c = (uint)transfer.current;
                    // completion is told only by the final report
                    if (c == total) c = total - 1;
                    onHttpDL?.Invoke(url, c, total, null);
                }
                if (p == 1f && transfer.isDone)
                {
                    transfer.Dispose();
                    yield return null;
                    break;
                }
                if (!changed && Now > deadline) transfer.error = StallStatus;
                yield return null;
            }
            onHttpDL?.Invoke(url, (uint)transfer.current, (uint)transfer.total, transfer.error);
        }
        finally
        {
            // a stopped routine still closes the file and aborts the request
            transfer.Dispose();
        }
    }
}
