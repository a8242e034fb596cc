/*
 * Gives each Kestrel request an HttpContext that the shared accessor also exposes while the
 * composed pipeline runs, and clears both when the request is over.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Kiln.ResourceServer;

/// <summary>What Kestrel runs for each request: a context over its features, handed to the composed pipeline.</summary>
internal sealed class RequestPipeline(RequestDelegate pipeline, HttpContextAccessor requests) : IHttpApplication<HttpContext>
{
    public HttpContext CreateContext(IFeatureCollection contextFeatures)
    {
        var context = new DefaultHttpContext(contextFeatures) { RequestServices = RequestServices.Instance };
        // ContainedFileProvider reads this accessor to tie an opened file to the response, so it
        // must be set before the pipeline runs.
        requests.HttpContext = context;
        return context;
    }

    public Task ProcessRequestAsync(HttpContext context) => pipeline(context);

    public void DisposeContext(HttpContext context, Exception? exception)
    {
        requests.HttpContext = null;
        ((DefaultHttpContext)context).Uninitialize();
    }
}
