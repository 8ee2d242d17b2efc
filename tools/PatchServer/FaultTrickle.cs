using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace PatchServer;

/// <summary>Applies a <see cref="FaultKind.Trickle"/> fault: the whole file with status 200, a few bytes at a time.</summary>
/// <remarks>Ranges are not honoured (a trickling server is seldom a careful one): the client gets the file from byte 0.</remarks>
internal static class FaultTrickle
{
    /// <summary>Sends the file at <paramref name="path"/> in steps; false when there is no such file (it is then served normally).</summary>
    public static async Task<bool> SendAsync(HttpContext context, IFileProvider files, string path, Fault fault)
    {
        var file = files.GetFileInfo(path);
        if (!file.Exists || file.IsDirectory) return false;
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = new FileExtensionContentTypeProvider().TryGetContentType(path, out string? type) ? type : "application/octet-stream";
        context.Response.ContentLength = file.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return true;

        var buffer = new byte[fault.TrickleBytes];
        try
        {
            await using var stream = file.CreateReadStream();
            int read;
            while ((read = await stream.ReadAsync(buffer, context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted).ConfigureAwait(false);
                await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                await Task.Delay(fault.TrickleInterval, context.RequestAborted).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client gave up, as it should on a line this slow.
        }
        return true;
    }
}
