using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Orrin.DevTools.Content;

/// <summary>Writes a <see cref="CannedResponse"/> as it says: status, headers, a body cut short,
/// announced wrong, stalled, endless or trickled, and the connection closed after it.</summary>
internal static class FaultInjection
{
    public static async Task WriteAsync(HttpContext context, CannedResponse canned)
    {
        bool isHead = HttpMethods.IsHead(context.Request.Method);
        long announced = canned.DeclaredLength ?? canned.Body.Length;
        bool cut = canned.TruncateAfter is not null || (canned.SendContentLength && canned.Writer is null && announced != canned.Body.Length);
        if (cut && !isHead && context.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket)
        {
            await WriteBrokenAsync(context, socket, canned, announced);
            return;
        }

        var response = context.Response;
        response.StatusCode = canned.Status;
        if (context.Features.Get<IHttpResponseFeature>() is { } feature) feature.ReasonPhrase = canned.Reason;
        if (canned.SendContentLength && canned.Writer is null) response.ContentLength = announced;
        foreach (var (name, value) in canned.Headers) response.Headers.Append(name, value);
        if (cut || canned.CloseAfter || !canned.SendContentLength) response.Headers.Connection = "close";
        if (isHead) return;
        var aborted = context.RequestAborted;
        try
        {
            if (canned.Writer is { } writer)
            {
                await response.StartAsync(aborted);
                await writer(response.Body, aborted);
            }
            else
            {
                await response.Body.WriteAsync(canned.Body, aborted);
                await response.Body.FlushAsync(aborted);
            }
            if (canned.StallFor is { } stall) await Task.Delay(stall, aborted);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
    }

    /// <summary>A body that ends short of what was announced, written straight to the connection as
    /// a broken server would: every byte sent is delivered, then the server's side closes (FIN, not a
    /// reset that could make the client throw away bytes it has not read yet).</summary>
    private static async Task WriteBrokenAsync(HttpContext context, Socket socket, CannedResponse canned, long announced)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(canned.Status).Append(' ').Append(canned.Reason).Append("\r\n");
        if (canned.SendContentLength) head.Append("Content-Length: ").Append(announced).Append("\r\n");
        foreach (var (k, v) in canned.Headers) head.Append(k).Append(": ").Append(v).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        int count = canned.TruncateAfter is { } after ? Math.Min(after, canned.Body.Length) : canned.Body.Length;
        var aborted = context.RequestAborted;
        try
        {
            await socket.SendAsync(Encoding.ASCII.GetBytes(head.ToString()), SocketFlags.None, aborted);
            for (int sent = 0; sent < count;)
                sent += await socket.SendAsync(canned.Body.AsMemory(sent, count - sent), SocketFlags.None, aborted);
            if (canned.StallFor is { } stall) await Task.Delay(stall, aborted);
            socket.Shutdown(SocketShutdown.Send);
            // Wait (bounded) for the client to close its side, then let the connection go.
            await Task.Delay(TimeSpan.FromSeconds(5), aborted);
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { }
        context.Abort();
    }
}
